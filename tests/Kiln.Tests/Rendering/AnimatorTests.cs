/*
 * Tests animator playback by stepping frames of chosen length and reading back state information
 * and the position of an animated child. Slide makes clips whose x position reveals the clip time,
 * Controller joins three of them into a small state graph, and Rig attaches a controller to a root
 * with a child named "box". Tests then set parameters or modes, call Frame and compare numbers. A
 * frame of zero length applies pending changes without moving time.
 */
namespace Kiln.Tests.Rendering;

/// <summary>Animators on the manual clock: states, transitions, cross-fades, events, culling and update modes.</summary>
public class AnimatorTests : EngineTest
{
    /// <summary>A clip moving the child "box" along x from 0 to <paramref name="to"/> over one second.</summary>
    private static AnimationClip Slide(string name, float to, WrapMode wrap = WrapMode.Loop)
    {
        var clip = new AnimationClip { name = name, wrapMode = wrap };
        // With keys at 0 and 1 second, x equals the end value times the time, so a clip to 10
        // stands at 2.5 after a quarter second. The path "box" is relative to the animator's
        // object and has to match the child's name in Rig.
        clip.SetTransformKeys("box", TransformChannel.LocalPosition, new[] { 0f, 1f }, new[] { Vector4.zero, new Vector4(to, 0, 0, 0) });
        return clip;
    }

    /// <summary>
    /// Records the calls made by animation events. The methods are private and are reached by name,
    /// and each signature selects what is passed: the event's string, its float, or the whole
    /// event.
    /// </summary>
    private sealed class Receiver : ScriptBehaviour
    {
        public readonly List<string> calls = new();

        private void Step(string what) => calls.Add("step " + what);

        private void Hit(float strength) => calls.Add("hit " + strength);

        /// <summary>
        /// Also records whether the event carries the state that fired it, not just its own
        /// parameters.
        /// </summary>
        private void Whole(AnimationEvent e) => calls.Add($"whole {e.intParameter} {e.animatorStateInfo.IsName("walk")}");
    }

    /// <summary>
    /// Each call builds a separate object tree, so one test can run two animators side by side.
    /// </summary>
    private (Animator animator, Transform box) Rig(AnimatorController controller)
    {
        var root = new SceneObject("rig");
        var box = new SceneObject("box");
        box.transform.SetParent(root.transform, false);
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return (animator, box.transform);
    }

    /// <summary>
    /// Builds the shared graph. Idle is added first and is the state that plays at the start. Speed
    /// above 0.5 fades idle to walk over 0.2 s, speed below 0.5 cuts back at once, and the attack
    /// trigger cuts in from any state. The distinct end values 1, 10 and -5 let a test tell from x
    /// which clip is posing the box.
    /// </summary>
    private static AnimatorController Controller(out AnimatorState idle, out AnimatorState walk, out AnimatorState attack)
    {
        var c = new AnimatorController();
        c.AddParameter("speed", AnimatorControllerParameterType.Float);
        c.AddParameter("attack", AnimatorControllerParameterType.Trigger);
        idle = c.AddState("idle", Slide("idle", 1));
        walk = c.AddState("walk", Slide("walk", 10));
        attack = c.AddState("attack", Slide("attack", -5, WrapMode.Once));
        idle.AddTransition(walk).AddCondition(AnimatorConditionMode.Greater, 0.5f, "speed").duration = 0.2f;
        walk.AddTransition(idle).AddCondition(AnimatorConditionMode.Less, 0.5f, "speed").duration = 0;
        c.AddAnyStateTransition(attack).AddCondition(AnimatorConditionMode.If, 0, "attack").duration = 0;
        // This transition has no condition; it leaves only on exit time, which at 1 means once the
        // attack clip has played through.
        var back = attack.AddTransition(idle);
        back.hasExitTime = true;
        back.exitTime = 1;
        back.duration = 0;
        return c;
    }

    [Fact]
    public void Default_state_plays_with_normalised_time_counting_loops_and_speed_scaling_it()
    {
        var (animator, box) = Rig(Controller(out _, out _, out _));
        Frame(0.25);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("idle"));
        Assert.True(info.IsName("Base Layer.idle"));
        Assert.Equal(Animator.StringToHash("Base Layer.idle"), info.fullPathHash);
        Assert.Equal(0.25f, info.normalizedTime, 3);
        Assert.Equal(1f, info.length, 3);
        Assert.Equal(0.25f, box.localPosition.x, 3);

        animator.speed = 2;
        for (var i = 0; i < 4; i++) Frame(0.25);
        info = animator.GetCurrentAnimatorStateInfo(0);
        // Four frames of 0.25 s at speed 2 add 2.0 to the earlier 0.25. The whole part of
        // normalised time counts finished loops, and the fraction places the pose, so x is 0.25
        // again.
        Assert.Equal(2.25f, info.normalizedTime, 3);
        Assert.Equal(0.25f, box.localPosition.x, 3);
        // The reported length is in playing time: a 1 s clip at speed 2 lasts 0.5 s.
        Assert.Equal(0.5f, info.length, 3);

        animator.enabled = false;
        Frame(0.5);
        // Disabling freezes the box in its last pose; it is not put back to its starting position.
        Assert.Equal(0.25f, box.localPosition.x, 3);
    }

    [Fact]
    public void Parameters_move_between_states_with_a_cross_fade_and_triggers_are_used_once()
    {
        var (animator, box) = Rig(Controller(out _, out _, out _));
        Frame(0.1);
        animator.SetFloat("speed", 1);
        // This frame sees the condition and starts the fade, with walk still at time 0. The fade's
        // 0.2 s are used up by the two frames that follow.
        Frame(0.1);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("walk"));
        Frame(0.1);
        // Halfway through the 0.2 s fade: idle at 0.3 s (0.3) and walk at 0.1 s (1.0), half each.
        Assert.Equal(0.65f, box.localPosition.x, 2);
        Frame(0.1);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("walk"));

        animator.SetTrigger("attack");
        Frame(0.1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("attack"));
        // Taking the transition clears the trigger; left set, it would send the any-state
        // transition to attack again.
        Assert.False(animator.GetBool("attack"));
        // Half a second leaves the attack short of its exit time, so it must still be playing; the
        // next two frames carry it to the end.
        Frame(0.25);
        Frame(0.25);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("attack"));
        Frame(0.25);
        Frame(0.25);
        // The attack clip ended (exit time 1): back to idle, then on to walk since speed is still 1.
        Assert.False(animator.GetCurrentAnimatorStateInfo(0).IsName("attack"));
        Assert.Empty(loggedErrors);
    }

    [Fact]
    public void Play_and_CrossFade_by_name_and_unknown_names_warn_without_changing_state()
    {
        var (animator, box) = Rig(Controller(out _, out _, out _));
        var warnings = new List<string>();
        Debug.logMessageReceived += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        Frame(0.1);
        // The third argument is a normalised start time: half of a clip that runs to -5 gives x =
        // -2.5. The zero-length frame writes that pose without advancing it.
        animator.Play("attack", 0, 0.5f);
        Frame(0.0);
        Assert.Equal(-2.5f, box.localPosition.x, 3);
        animator.CrossFadeInFixedTime("idle", 0.5f);
        // The cross-fade is visible straight after the call, before another frame runs.
        Assert.True(animator.IsInTransition(0));
        animator.Play("nowhere");
        Assert.Contains(warnings, w => w.Contains("'nowhere' could not be found"));
        Assert.True(animator.HasState(0, Animator.StringToHash("attack")));
        Assert.False(animator.HasState(0, Animator.StringToHash("nowhere")));
    }

    [Fact]
    public void Events_call_methods_by_name_with_the_parameter_their_signature_takes_once_per_pass()
    {
        var c = new AnimatorController();
        var clip = Slide("walk", 1);
        clip.AddEvent(new AnimationEvent { time = 0f, functionName = "Step", stringParameter = "left" });
        clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "Step", stringParameter = "right" });
        clip.AddEvent(new AnimationEvent { time = 0.75f, functionName = "Hit", floatParameter = 2.5f });
        clip.AddEvent(new AnimationEvent { time = 0.9f, functionName = "Whole", intParameter = 7 });
        c.AddState("walk", clip);
        var (animator, _) = Rig(c);
        var receiver = animator.sceneObject.AddComponent<Receiver>();

        Frame(0.2);
        Frame(0.2);
        // Clip time is now 0.4. The event at time 0 fired on the first frame, even though playback
        // began exactly on it, and did not fire again on the second.
        Assert.Equal(new[] { "step left" }, receiver.calls);
        Frame(0.2);
        Frame(0.2);
        // At 0.8 the events at 0.5 and 0.75 have passed, and the one at 0.9 has not.
        Assert.Equal(new[] { "step left", "step right", "hit 2.5" }, receiver.calls);
        // Past the loop's end: the late event of this pass and the first of the next, in order.
        Frame(0.3);
        Assert.Equal(new[] { "step left", "step right", "hit 2.5", "whole 7 True", "step left" }, receiver.calls);
        Assert.Empty(loggedErrors);

        // Added while the clip is playing, this event is still noticed: the next frame runs from
        // 1.1 to 1.3 and crosses 0.2 of the second pass. No component has a method of that name,
        // which is logged as an error, not thrown.
        clip.AddEvent(new AnimationEvent { time = 0.2f, functionName = "Nobody" });
        Frame(0.2);
        Assert.Contains(loggedErrors, e => e.Contains("'Nobody'") && e.Contains("no receiver"));
    }

    [Theory]
    // update mode, time scale, seconds the clip advanced over one 0.25 s frame
    [InlineData(AnimatorUpdateMode.Normal, 1f, 0.25f)]
    [InlineData(AnimatorUpdateMode.Normal, 0f, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0f, 0.25f)]
    public void Update_mode_picks_scaled_or_real_time(AnimatorUpdateMode mode, float timeScale, float expected)
    {
        var (animator, _) = Rig(Controller(out _, out _, out _));
        animator.updateMode = mode;
        // Starts the default state at time 0 before the time scale changes, so the next frame
        // alone is measured.
        Frame(0.0);
        Time.timeScale = timeScale;
        Frame(0.25);
        Assert.Equal(expected, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Theory]
    // frames, seconds per frame, time scale, normalised time of the 1 s idle clip afterwards (20 ms fixed steps)
    [InlineData(1, 0.05, 1f, 0.04f)] // two steps fit, the 10 ms left waits for the next frame
    [InlineData(2, 0.05, 1f, 0.10f)]
    [InlineData(1, 0.01, 1f, 0f)] // a frame shorter than a step: no step, no advance
    [InlineData(3, 0.01, 1f, 0.02f)]
    [InlineData(1, 0.25, 0.5f, 0.12f)] // 125 ms of scaled time: six steps
    [InlineData(4, 0.25, 0f, 0f)]
    public void AnimatePhysics_advances_by_whole_fixed_steps_not_by_frames(int frames, double secondsPerFrame, float timeScale, float expected)
    {
        var (physics, box) = Rig(Controller(out _, out _, out _));
        physics.updateMode = AnimatorUpdateMode.AnimatePhysics;
        // A second rig in the default mode runs through the same frames, to show that the two
        // modes differ only in how time reaches them.
        var (normal, _) = Rig(Controller(out _, out _, out _));
        Frame(0.0);
        Time.timeScale = timeScale;
        PlayerLoop.Step(frames, secondsPerFrame);
        // With 20 ms steps, one 50 ms frame gives two steps, or 0.04; two such frames make 100 ms
        // and five steps, or 0.10. The remainder therefore has to carry over between frames. Idle
        // moves to x = 1 in one second, so the box's x must equal the same number.
        Assert.Equal(expected, physics.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(expected, box.localPosition.x, 4);
        // The frame-step animator beside it follows the frames' scaled time instead.
        Assert.Equal((float)(frames * secondsPerFrame * timeScale), normal.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Theory]
    // culling mode, whether the renderer is in view, whether time advances, whether the pose is written
    [InlineData(AnimatorCullingMode.AlwaysAnimate, false, true, true)]
    [InlineData(AnimatorCullingMode.CullUpdateTransforms, false, true, false)]
    [InlineData(AnimatorCullingMode.CullCompletely, false, false, false)]
    [InlineData(AnimatorCullingMode.CullCompletely, true, true, true)]
    public void Culling_modes_stop_what_they_say_while_no_renderer_shows(AnimatorCullingMode mode, bool inView, bool advances, bool poses)
    {
        // Visibility depends on a camera drawing the scene, so this test needs a backend, a screen
        // size and a renderer with both mesh and material.
        PlayerLoop.SetBackend(new DrawOnlyBackend());
        Screen.SetSize(640, 360);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var (animator, box) = Rig(Controller(out _, out _, out _));
        // At x = 500 the box is far outside the view of a camera 10 units back from the origin.
        animator.transform.position = inView ? Vector3.zero : new Vector3(500, 0, 0);
        box.sceneObject.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(1, 1);
        box.sceneObject.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Kiln/Unlit")!);
        animator.cullingMode = mode;
        // Zero-length frames let the renderer's visibility settle while the clip stays at its
        // start.
        Frame(0.0);
        Frame(0.0);
        var before = animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        Frame(0.25);
        Assert.Equal(advances, animator.GetCurrentAnimatorStateInfo(0).normalizedTime > before);
        // A written pose would put x at 0.25 after this frame, and an unwritten one leaves it at
        // 0, so 0.2 separates them. CullUpdateTransforms is the mode where the clock runs on but
        // the pose is held.
        Assert.Equal(poses, box.localPosition.x > 0.2f);
    }

    [Fact]
    public void Material_curves_drive_the_renderers_own_material_and_leave_the_shared_one()
    {
        var c = new AnimatorController();
        var clip = new AnimationClip { name = "fade" };
        // Alpha falls from 1 to 0 and the dissolve value rises from 0 to 1 over one second, so
        // after 0.25 s they should read 0.75 and 0.25.
        clip.SetCurve("box", typeof(MeshRenderer), "material._Color.a", AnimationCurve.Linear(0, 1, 1, 0));
        clip.SetCurve("box", typeof(MeshRenderer), "material._Dissolve", AnimationCurve.Linear(0, 0, 1, 1));
        c.AddState("fade", clip);
        var (_, box) = Rig(c);
        var shared = new Material(Shader.Find("Kiln/Effect")!);
        var r = box.sceneObject.AddComponent<MeshRenderer>();
        r.sharedMaterial = shared;
        Frame(0.25);
        // Animating gives the renderer a material of its own; writing to the shared one would
        // change every object that uses it.
        Assert.NotSame(shared, r.sharedMaterial);
        Assert.Equal(0.75f, r.sharedMaterial!.color.a, 2);
        Assert.Equal(0.25f, r.sharedMaterial.GetFloat("_Dissolve"), 2);
        Assert.Equal(1f, shared.color.a);
    }

    /// <summary>
    /// Each row is refused for a different reason: a rotation component, an unknown axis letter, a
    /// renderer property without its required prefix, and a component type that cannot be animated.
    /// The message is checked because the exception type is the same for all four.
    /// </summary>
    [Theory]
    [InlineData(typeof(Transform), "localRotation.x", "cannot be curved")]
    [InlineData(typeof(Transform), "localPosition.q", "not a component")]
    [InlineData(typeof(MeshRenderer), "color", "must start with")]
    [InlineData(typeof(Camera), "fieldOfView", "not animated")]
    public void Curves_on_properties_the_engine_cannot_animate_are_refused(Type type, string property, string reason)
    {
        // The refusal comes from SetCurve itself, before the clip is given to an animator.
        var e = Assert.Throws<ArgumentException>(() => new AnimationClip().SetCurve("", type, property, AnimationCurve.Linear(0, 0, 1, 1)));
        Assert.Contains(reason, e.Message);
    }
}
