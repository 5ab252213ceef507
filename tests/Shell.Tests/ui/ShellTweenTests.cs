/*
 * Checks the tweens for fill amount, time scale, shader values, moving targets and waypoint paths.
 * A static Begin method puts the tween on an object and returns it; the tests then either call
 * Sample with a chosen factor or step frames on the manual clock until the duration has passed.
 * With a duration of zero the end value is applied inside Begin, yet onFinished waits for the next
 * frame, so a callback assigned after Begin is still called. Step sizes and frame counts are
 * picked so that the run goes past the tween's duration.
 */
using Kiln;
using Kiln.UI;
using Shell.UI;
using Shell.World;

namespace Shell.Tests.UI;

public class ShellTweenTests : EngineFixture
{
    [Fact]
    public void A_fill_amount_begun_with_time_zero_is_set_at_once_leaves_the_tween_disabled_and_still_finishes()
    {
        var go = new SceneObject("img");
        go.AddComponent<RectTransform>();
        var img = go.AddComponent<Image>();
        img.fillAmount = 1f;
        var t = TweenImageFillAmount.Begin(go, 0f, 0.25f)!;
        Assert.Equal(0.25f, img.fillAmount, 4);
        Assert.False(t.enabled);
        var finished = 0;
        t.onFinished = () => finished++;
        // The callback was attached after Begin had already set the value and disabled the tween,
        // so the finish must come from this frame and not from Begin.
        Frame();
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_fill_amount_interpolation_is_clamped_to_its_ends()
    {
        var go = new SceneObject("img");
        go.AddComponent<RectTransform>();
        var img = go.AddComponent<Image>();
        var t = TweenImageFillAmount.Begin(go, 1f, 0.5f)!;
        // The curve ends at 2, so at factor 1 an unclamped interpolation would run past the end
        // value of 0.5.
        t.animationCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 2f));
        t.Sample(1f, false);
        Assert.Equal(0.5f, img.fillAmount, 4);
    }

    [Fact]
    public void A_time_scale_tween_to_zero_completes_on_its_duration_because_it_runs_on_the_unscaled_clock()
    {
        var t = TweenTimeScale.Begin(new SceneObject("ts"), 0.2f, 1f, 0f)!;
        t.useScaledTime = true; // even a script asking for the scaled clock gets the unscaled one on the next Begin
        // The first assignment would tie the tween to the very scale it is lowering: as the scale
        // nears 0 the scaled clock slows down and the end would not be reached in time.
        TweenTimeScale.Begin(t.sceneObject, 0.2f, 1f, 0f);
        // 15 frames of 0.02 s make 0.3 s of unscaled time, more than the 0.2 s duration.
        for (var i = 0; i < 15; i++) Frame();
        Assert.Equal(0f, Time.timeScale);
        Assert.False(t.enabled);
    }

    [Fact]
    public void Shader_value_writes_every_material_and_remembers_the_value()
    {
        var shader = Shader.Define("Test/TweenShader", 2000, new Dictionary<string, string>(), new[] { ("_Cutoff", ShaderPropertyType.Float, new Vector4(0, 0, 0, 0), (string?)null) });
        var a = new Material(shader);
        var b = new Material(shader);
        var t = TweenShaderValue.Begin(new SceneObject("sv"), 0f, new[] { a, b }, "_Cutoff", 0f, 0.75f)!;
        // The duration is 0, so the end value is in both materials as soon as Begin returns,
        // without a frame.
        Assert.Equal(0.75f, t.value);
        Assert.Equal(0.75f, a.GetFloat("_Cutoff"), 4);
        Assert.Equal(0.75f, b.GetFloat("_Cutoff"), 4);
    }

    public static TheoryData<string, string[], bool> RendererForms => new()
    {
        // form, the renderers whose copies it tweens, whether the start value shows before the first sample
        { "skin", new[] { "skinned", "skinned (inactive)" }, false },
        { "mesh", new[] { "mesh", "mesh (inactive)" }, false },
        { "renderer", new[] { "mesh", "mesh (inactive)", "skinned", "skinned (inactive)" }, true },
    };

    [Theory]
    [MemberData(nameof(RendererForms))]
    public void Renderer_forms_tween_the_own_copies_of_their_renderers_under_the_object_inactive_ones_included(string form, string[] tweened, bool fromAtOnce)
    {
        var shader = Shader.Define("Test/TweenShaderRenderers", 2000, new Dictionary<string, string>(), new[] { ("_Cutoff", ShaderPropertyType.Float, new Vector4(0, 0, 0, 0), (string?)null) });
        var asset = new Material(shader);
        // 0.5 lies apart from both the start value 0.1 and the end value 0.9, so a material still
        // at 0.5 has not been written by a tween.
        asset.SetFloat("_Cutoff", 0.5f);
        var root = new SceneObject("root");
        var renderers = new Dictionary<string, Renderer>();
        // Hangs a renderer of the given type below the root with the shared asset as its material;
        // the object is switched off only after the component is set up.
        void Add<T>(string name, bool active) where T : Renderer
        {
            var child = new SceneObject(name);
            child.transform.SetParent(root.transform, false);
            var r = child.AddComponent<T>();
            r.sharedMaterial = asset;
            child.SetActive(active);
            renderers[name] = r;
        }
        Add<MeshRenderer>("mesh", true);
        Add<MeshRenderer>("mesh (inactive)", false);
        Add<SkinnedMeshRenderer>("skinned", true);
        Add<SkinnedMeshRenderer>("skinned (inactive)", false);

        var t = form switch
        {
            "skin" => TweenShaderValue.BeginWithSkin(root, 1f, "_Cutoff", 0.1f, 0.9f),
            "mesh" => TweenShaderValue.BeginWithMesh(root, 1f, "_Cutoff", 0.1f, 0.9f),
            _ => TweenShaderValue.BeginWithRenderer(root, 1f, "_Cutoff", 0.1f, 0.9f),
        };
        Assert.NotNull(t);
        Assert.Equal(tweened.Length, t!.materials!.Length);
        // The renderer form writes the start value within Begin, while skin and mesh leave the
        // copied 0.5 in place until the first sample.
        foreach (var name in tweened) Assert.Equal(fromAtOnce ? 0.1f : 0.5f, renderers[name].sharedMaterial!.GetFloat("_Cutoff"), 4);

        // 60 frames of 0.02 s make 1.2 s, past the duration of 1 s.
        for (var i = 0; i < 60; i++) Frame();
        foreach (var (name, r) in renderers)
        {
            var expected = tweened.Contains(name) ? 0.9f : 0.5f;
            Assert.Equal(expected, r.sharedMaterial!.GetFloat("_Cutoff"), 4);
            // A tweened renderer must hold its own copy, and one outside the form must still point
            // at the shared asset; otherwise the tween would change every object using that
            // material.
            Assert.Equal(tweened.Contains(name), !ReferenceEquals(r.sharedMaterial, asset));
        }
        Assert.Equal(0.5f, asset.GetFloat("_Cutoff"), 4);
    }

    [Fact]
    public void A_renderer_form_begun_with_time_zero_ends_on_the_end_value()
    {
        var shader = Shader.Define("Test/TweenShaderZero", 2000, new Dictionary<string, string>(), new[] { ("_Cutoff", ShaderPropertyType.Float, new Vector4(0, 0, 0, 0), (string?)null) });
        var root = new SceneObject("root");
        var r = root.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(shader);
        var t = TweenShaderValue.BeginWithRenderer(root, 0f, "_Cutoff", 0.1f, 0.9f)!;
        // The renderer form writes the start value at once, so with a zero duration the end value
        // has to be written after it, or 0.1 would remain.
        Assert.Equal(0.9f, r.sharedMaterial!.GetFloat("_Cutoff"), 4);
        Assert.False(t.enabled);
    }

    [Fact]
    public void A_target_tween_follows_a_target_that_moves()
    {
        var mover = new SceneObject("m");
        var target = new SceneObject("t");
        target.transform.position = new Vector3(10f, 0f, 0f);
        var t = TweenTarget.Begin(mover, 1f, target.transform, true)!;
        t.Sample(0.5f, false);
        Assert.Equal(5f, mover.transform.position.x, 4);
        target.transform.position = new Vector3(20f, 0f, 0f);
        // The same factor gives 5 and then 10, because the target's position is read on each
        // sample while the starting point stays at 0.
        t.Sample(0.5f, false);
        Assert.Equal(10f, mover.transform.position.x, 4);
    }

    /// <summary>
    /// Starts a walker at the origin and records the time of each finish, so a test can check both
    /// that it ended and that it ended once. Speed is a pace in seconds per unit of distance, so a
    /// larger value walks more slowly and 0 arrives at once.
    /// </summary>
    private static (TweenPath t, List<float> finishTimes) Walk(Vector3[] path, float speed, float jump = 0f, SceneObject? visual = null)
    {
        var mover = new SceneObject("walker");
        var t = TweenPath.Begin(mover, visual, speed, path, jump, 0f, 0f)!;
        var finishTimes = new List<float>();
        t.onFinished = () => finishTimes.Add(Time.time);
        return (t, finishTimes);
    }

    [Fact]
    public void A_path_runs_one_segment_per_waypoint_with_its_own_duration_and_finishes_once_after_the_last()
    {
        // Horizontal distances 2, 4 and 0 at half a second per unit: 1 s, 2 s and 0 s.
        var (t, finishes) = Walk(new[] { new Vector3(2f, 0f, 0f), new Vector3(2f, 0f, 4f), new Vector3(2f, 0f, 4f) }, 0.5f);
        // The first segment's duration is already set when Begin returns; the loop adds one more
        // each time pathIndex moves on.
        var durations = new List<float> { t.duration };
        var lastIndex = 0;
        // At most 200 frames of 0.05 s, that is 10 s for a walk of 3 s, so a path that never ends
        // fails the assertions below instead of hanging.
        for (var i = 0; i < 200 && t.enabled; i++)
        {
            Frame(0.05);
            if (t.pathIndex != lastIndex)
            {
                durations.Add(t.duration);
                lastIndex = t.pathIndex;
            }
        }

        // The index ends at 3, one past the last waypoint, and that last change may add an entry
        // of its own, which Take(3) leaves out.
        Assert.Equal(new[] { 1f, 2f, 0f }, durations.Take(3).ToArray());
        Assert.Single(finishes);
        Assert.Equal(new Vector3(2f, 0f, 4f), t.transform.position);
        Assert.Equal(3, t.pathIndex);
    }

    [Fact]
    public void A_path_puts_its_points_on_the_ground_the_probe_reports()
    {
        // The waypoint has a height of 0 and the probe answers 3, so the final y of 3 can only
        // come from the probe. The fixture sets the static probe back to null.
        GroundProbe.probe = (x, z) => new Vector3(x, 3f, z);
        var (t, _) = Walk(new[] { new Vector3(1f, 0f, 0f) }, 0.1f);
        for (var i = 0; i < 20; i++) Frame(0.05);
        Assert.Equal(new Vector3(1f, 3f, 0f), t.transform.position);
    }

    [Fact]
    public void A_hop_restarts_on_every_segment_and_the_visual_is_back_on_the_ground_when_one_ends()
    {
        var visual = new SceneObject("visual");
        var (t, _) = Walk(new[] { new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f) }, 1f, 2f, visual);
        // Parented with its local placement kept, so the local y read below is the height of the
        // hop above the walker.
        visual.transform.SetParent(t.transform, false);
        var heights = new List<float>();
        for (var i = 0; i < 60 && t.enabled; i++)
        {
            Frame(0.1);
            heights.Add(visual.transform.localPosition.y);
        }

        Assert.Equal(0f, visual.transform.localPosition.y);
        // Rising twice: a peak, a return to 0 at the segment's end, a second rise.
        var drops = heights.Zip(heights.Skip(1)).Count(p => p.Second < p.First);
        // Each segment takes 1 s, sampled every 0.1 s. One fall per segment means the height
        // climbs until the segment's end and then returns to 0 in a single frame; an arc that also
        // came down gradually would count several.
        Assert.Equal(2, drops);
    }

    [Fact]
    public void Approach_fires_once_in_the_first_frame_within_its_distance_with_that_distance()
    {
        var mover = new SceneObject("walker");
        // The last argument is the approach distance, 3. The walk covers 10 units in 1 s, about
        // half a unit in each 0.05 s frame, so the first distance inside the limit is still above
        // 2.
        var t = TweenPath.Begin(mover, null, 0.1f, new[] { new Vector3(10f, 0f, 0f) }, 0f, 0f, 3f)!;
        var got = new List<(float d, float x)>();
        t.onApproach = d => got.Add((d, mover.transform.position.x));
        for (var i = 0; i < 30; i++) Frame(0.05);
        Assert.Single(got);
        Assert.True(got[0].d <= 3f && got[0].d > 2f);
        // The reported value is the distance left at the moment of the call, which is why the
        // mover's x is captured inside the callback.
        Assert.Equal(10f - got[0].x, got[0].d, 3);
    }

    [Fact]
    public void Setting_speed_to_its_value_changes_nothing_and_a_new_value_recomputes_the_duration()
    {
        var (t, _) = Walk(new[] { new Vector3(4f, 0f, 0f) }, 0.5f);
        // 7 is a marker that no computation would give: 4 units at pace 0.5 make 2 s, and at pace
        // 1 they make 4 s. It survives only if setting an equal speed returns without recomputing.
        t.duration = 7f;
        t.Speed = 0.5f;
        Assert.Equal(7f, t.duration);
        t.Speed = 1f;
        Assert.Equal(4f, t.duration);
    }

    [Fact]
    public void An_empty_path_leaves_the_object_where_it_stands_and_still_finishes()
    {
        var mover = new SceneObject("walker");
        mover.transform.position = new Vector3(5f, 0f, 6f);
        var t = TweenPath.Begin(mover, null, 1f, Array.Empty<Vector3>(), 0f, 0f, 0f)!;
        var finished = 0;
        t.onFinished = () => finished++;
        // With no waypoints there is nothing to walk, but the finish callback still comes, so
        // callers waiting on it are not left hanging.
        Frame();
        Assert.Equal(new Vector3(5f, 0f, 6f), mover.transform.position);
        Assert.False(t.enabled);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_pace_of_zero_puts_the_object_on_the_last_waypoint_at_once_and_finishes()
    {
        var (t, finishes) = Walk(new[] { new Vector3(1f, 0f, 0f), new Vector3(3f, 0f, 0f) }, 0f);
        // Both segments last 0 s, so Begin passes through the first waypoint and stops on the last
        // without a frame being run.
        Assert.Equal(new Vector3(3f, 0f, 0f), t.transform.position);
        Assert.False(t.enabled);
        Frame();
        Assert.Single(finishes);
    }
}
