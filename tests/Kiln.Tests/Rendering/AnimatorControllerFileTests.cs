/*
 * Tests animator controllers as assets, from building through a bundle file to playback. The
 * round-trip test builds a controller in code, writes it and its clips to a temporary bundle, then
 * compares the loaded copy field by field before playing it on a small rig. The other tests feed
 * hand-written JSON to the builder: a malformed or inconsistent controller throws while it is
 * being added, whereas a missing clip shows up only on load, as a null asset and a logged error.
 */
namespace Kiln.Tests.Rendering;

/// <summary>Animator controllers in their text form: written, stored in a bundle, loaded and played; bad ones refused with the reason.</summary>
public class AnimatorControllerFileTests : EngineTest
{
    /// <summary>
    /// Makes a one second clip with two keys that move the child "box" along x from 0 to the given
    /// value, so the box position tells which clip is playing and how far it has got.
    /// </summary>
    private static AnimationClip Slide(string name, float to, WrapMode wrap = WrapMode.Loop)
    {
        var clip = new AnimationClip { name = name, wrapMode = wrap };
        clip.SetTransformKeys("box", TransformChannel.LocalPosition, new[] { 0f, 1f }, new[] { Vector4.zero, new Vector4(to, 0, 0, 0) });
        return clip;
    }

    /// <summary>
    /// Writes the bytes under a unique name so that tests running side by side do not collide. The
    /// caller owns the file and deletes it in a finally block.
    /// </summary>
    private static string Temp(byte[] bytes)
    {
        var path = Path.Combine(Path.GetTempPath(), "controller-bundle-" + Guid.NewGuid().ToString("N") + ".ab");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_controller_round_trips_through_a_bundle_with_its_clips_by_name_and_plays_the_same()
    {
        var idleClip = Slide("idle", 1);
        var walkClip = Slide("walk", 10);
        var attackClip = Slide("attack", -5, WrapMode.Once);
        // The values set below differ from one another and cover the four parameter types, so a
        // field lost or swapped in the text form shows up in the comparisons after loading.
        var c = new AnimatorController();
        c.AddParameter("speed", AnimatorControllerParameterType.Float).defaultFloat = 0.25f;
        c.AddParameter("attack", AnimatorControllerParameterType.Trigger);
        c.AddParameter("armed", AnimatorControllerParameterType.Bool).defaultBool = true;
        c.AddParameter("combo", AnimatorControllerParameterType.Int).defaultInt = 2;
        // A state without a clip must survive too; it is expected back with a null motion.
        var rest = c.AddState("rest");
        var idle = c.AddState("idle", idleClip);
        idle.tag = "calm";
        var walk = c.AddState("walk", walkClip);
        walk.speed = 2;
        var attack = c.AddState("attack", attackClip);
        // The default is deliberately not the first state added, so a loader that simply took the
        // first one would fail.
        c.defaultState = idle;
        var go = idle.AddTransition(walk).AddCondition(AnimatorConditionMode.Greater, 0.5f, "speed");
        // AddCondition returns the transition, which is why conditions can be chained and the
        // duration set at the end of the chain.
        go.duration = 0;
        walk.AddTransition(idle).AddCondition(AnimatorConditionMode.Less, 0.5f, "speed").AddCondition(AnimatorConditionMode.NotEqual, 3, "combo").duration = 0.1f;
        c.AddAnyStateTransition(attack).AddCondition(AnimatorConditionMode.If, 0, "attack").AddCondition(AnimatorConditionMode.IfNot, 0, "armed").duration = 0;
        // No duration is set on this transition, so the 0.25 expected after loading is the value a
        // new transition starts with.
        var back = attack.AddTransition(rest);
        back.hasExitTime = true;
        back.exitTime = 0.75f;
        back.AddCondition(AnimatorConditionMode.Equals, 2, "combo");

        var names = new Dictionary<AnimationClip, string> { [idleClip] = "anim/idle", [walkClip] = "anim/walk", [attackClip] = "anim/attack" };
        var builder = new AssetBundleBuilder("hero.ab");
        foreach (var (clip, name) in names) builder.AddAnimationClip(name, clip);
        // The controller refers to its clips by asset name, and this callback supplies the name
        // for each clip. A clip absent from the dictionary would throw here.
        builder.AddAnimatorController("anim/hero.controller", c, x => names[x]);
        var path = Temp(builder.ToBytes());
        try
        {
            var bundle = AssetBundle.LoadFromFile(path)!;
            // Describe works on the raw bytes and lists name and kind pairs, so the entry can be
            // checked apart from loading it.
            Assert.Contains(("anim/hero.controller", "animatorcontroller"), AssetBundle.Describe(File.ReadAllBytes(path)));
            var loaded = bundle.LoadAsset<AnimatorController>("anim/hero.controller")!;
            // Asking by the base type must give the same instance, not a second copy.
            Assert.Same(loaded, bundle.LoadAsset<RuntimeAnimatorController>("anim/hero.controller"));
            // The name comes from the asset path without its folder and extension:
            // "anim/hero.controller" gives "hero".
            Assert.Equal("hero", loaded.name);
            Assert.Equal(new[] { "rest", "idle", "walk", "attack" }, loaded.states.Select(s => s.name));
            Assert.Equal("idle", loaded.defaultState!.name);
            Assert.Null(loaded.states[0].motion);
            // The stored clip name has to resolve to the very clip object the bundle hands out, so
            // clip and controller share one instance.
            Assert.Same(bundle.LoadAsset<AnimationClip>("anim/walk"), loaded.states[2].motion);
            Assert.Equal((2f, "calm"), (loaded.states[2].speed, loaded.states[1].tag));
            // The default is printed according to the parameter type; a trigger has none and falls
            // to the last arm, which gives just name and type.
            Assert.Equal(
                new[] { "speed Float 0.25", "attack Trigger", "armed Bool True", "combo Int 2" },
                loaded.parameters.Select(p => p.type switch
                {
                    AnimatorControllerParameterType.Float => $"{p.name} {p.type} {p.defaultFloat}",
                    AnimatorControllerParameterType.Int => $"{p.name} {p.type} {p.defaultInt}",
                    AnimatorControllerParameterType.Bool => $"{p.name} {p.type} {p.defaultBool}",
                    _ => $"{p.name} {p.type}",
                }));

            // Flattens a transition to one line: target, duration, exit time or "-" when there is
            // none, then the conditions in order. For example, a fade of 0.1 s to idle without
            // exit time starts with "idle 0.1 -".
            static string Describe(AnimatorStateTransition t) =>
                $"{t.destinationState.name} {t.duration} {(t.hasExitTime ? t.exitTime.ToString() : "-")} " +
                string.Join(",", t.conditions.Select(k => $"{k.parameter} {k.mode} {k.threshold}"));
            Assert.Equal(new[] { "walk 0 - speed Greater 0.5" }, loaded.states[1].transitions.Select(Describe));
            Assert.Equal(new[] { "idle 0.1 - speed Less 0.5,combo NotEqual 3" }, loaded.states[2].transitions.Select(Describe));
            Assert.Equal(new[] { "rest 0.25 0.75 combo Equals 2" }, loaded.states[3].transitions.Select(Describe));
            Assert.Equal(new[] { "attack 0 - attack If 0,armed IfNot 0" }, loaded.anyStateTransitions.Select(Describe));

            // Played, it behaves as the code-built one: the default state, then walk once speed rises.
            var root = new SceneObject("rig");
            var box = new SceneObject("box");
            box.transform.SetParent(root.transform, false);
            var animator = root.AddComponent<Animator>();
            animator.runtimeAnimatorController = loaded;
            Frame(0.25);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
            // Nothing has set speed yet, so this is the loaded default. It is below 0.5, which is
            // why idle was still playing above.
            Assert.Equal(0.25f, animator.GetFloat("speed"));
            // 1 is greater than the 0.5 threshold, and the transition to walk has zero duration,
            // so walk becomes the current state without a fade to wait for.
            animator.SetFloat("speed", 1);
            Frame(0.05);
            Frame(0.05);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("walk"));
            Assert.Empty(loggedErrors);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// A clip may live in a bundle loaded earlier, so the builder accepts a name it cannot resolve
    /// and the check has to wait until the controller is loaded.
    /// </summary>
    [Fact]
    public void A_controller_whose_clip_is_missing_when_loaded_is_refused_with_the_clip_named()
    {
        var json = """{ "states": [ { "name": "idle", "clip": "anim/gone" } ] }""";
        var path = Temp(new AssetBundleBuilder("lonely.ab").AddAnimatorController("anim/lonely.controller", json).ToBytes());
        try
        {
            var bundle = AssetBundle.LoadFromFile(path)!;
            // The refusal is a null result plus one logged error naming state and clip, not an
            // exception.
            Assert.Null(bundle.LoadAsset<AnimatorController>("anim/lonely.controller"));
            var error = Assert.Single(loggedErrors);
            Assert.Contains("state 'idle': its clip 'anim/gone' is not in this bundle or the bundles loaded before it", error);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Each row holds a label, the JSON and a fragment of the expected message. Apart from the
    /// fault named by the label the JSON is kept minimal, so that the intended check is the one
    /// that fires.
    /// </summary>
    public static TheoryData<string, string, string> Bad => new()
    {
        { "not JSON", "{ states: ", "not a readable controller" },
        { "not an object", "[]", "a controller is a JSON object" },
        { "no states", """{ "states": [] }""", "the controller has no states" },
        { "a misspelt key", """{ "states": [ { "name": "idle", "clips": "x" } ] }""", "a state has the unknown key 'clips'" },
        { "a state without a name", """{ "states": [ { "clip": "x" } ] }""", "a state has no \"name\"" },
        { "a state twice", """{ "states": [ { "name": "idle" }, { "name": "idle" } ] }""", "state 'idle' is declared twice" },
        { "an unknown default state", """{ "defaultState": "run", "states": [ { "name": "idle" } ] }""", "the default state 'run' is not one of the states" },
        { "a transition to nowhere", """{ "states": [ { "name": "idle", "transitions": [ { "to": "run" } ] } ] }""", "a transition of state 'idle' goes to 'run', which is not one of the states" },
        { "an any-state transition to nowhere", """{ "states": [ { "name": "idle" } ], "anyState": [ { "to": "run" } ] }""", "an any-state transition goes to 'run'" },
        { "an undeclared parameter", """{ "states": [ { "name": "idle", "transitions": [ { "to": "idle", "conditions": [ { "parameter": "speed", "mode": "greater" } ] } ] } ] }""", "tests 'speed', which is not one of the parameters" },
        { "a mode that does not fit", """{ "parameters": [ { "name": "speed", "type": "float" } ], "states": [ { "name": "idle", "transitions": [ { "to": "idle", "conditions": [ { "parameter": "speed", "mode": "if" } ] } ] } ] }""", "uses 'if', which does not apply to a float parameter" },
        { "an unknown mode", """{ "parameters": [ { "name": "n", "type": "int" } ], "states": [ { "name": "idle", "transitions": [ { "to": "idle", "conditions": [ { "parameter": "n", "mode": "atLeast" } ] } ] } ] }""", "the unknown mode 'atLeast'" },
        { "an unknown parameter type", """{ "parameters": [ { "name": "n", "type": "double" } ], "states": [ { "name": "idle" } ] }""", "parameter 'n' has the unknown type 'double'" },
        { "a parameter twice", """{ "parameters": [ { "name": "n", "type": "int" }, { "name": "n", "type": "bool" } ], "states": [ { "name": "idle" } ] }""", "parameter 'n' is declared twice" },
        { "a trigger with a default", """{ "parameters": [ { "name": "go", "type": "trigger", "default": true } ], "states": [ { "name": "idle" } ] }""", "parameter 'go' is a trigger and has no default" },
        { "a fractional int default", """{ "parameters": [ { "name": "n", "type": "int", "default": 1.5 } ], "states": [ { "name": "idle" } ] }""", "parameter 'n' default must be a whole number" },
        { "a speed that is text", """{ "states": [ { "name": "idle", "speed": "fast" } ] }""", "state 'idle' speed must be a number" },
        { "a negative fade", """{ "states": [ { "name": "idle", "transitions": [ { "to": "idle", "duration": -1 } ] } ] }""", "has a negative duration" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void A_bad_controller_is_refused_when_added_with_the_reason(string why, string json, string reason)
    {
        var builder = new AssetBundleBuilder("bad.ab");
        // The text is checked as it is added, so a bad controller is stopped before a bundle is
        // built from it.
        var e = Assert.Throws<FormatException>(() => builder.AddAnimatorController("anim/bad.controller", json));
        // Assert.True is used for its message argument: on failure it prints the row's label and
        // the actual text.
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{why}: {e.Message}");
    }
}
