/*
 * Times Animator.UpdateAll over a crowd of model instances and sets it against a loop that only
 * samples and writes. Run builds the scene, takes one PlayerLoop step, then calls the local
 * functions Ours and Plain, each of which times a batch of frames and returns microseconds per
 * frame. Their counters, frame and time, live outside them, so a later call carries the motion on
 * from where the last one stopped. Each runs once as warm-up before the two runs whose minimum is
 * reported. Allocation is counted last, in a loop of its own.
 */
using System.Diagnostics;
using Kiln;

namespace Bench.KilnBench;

/// <summary>
/// 500 copies of the demo character (content/models/character.ab), each with an animator walking, and every tenth
/// cross-fading between idle and walk: the animation step of a frame against a plain loop that samples the same
/// tracks and writes the same transforms; and the bytes a frame allocates (goal 0).
/// </summary>
public sealed class AnimatorBench : IBench
{
    public string Name => "kiln.animators";

    public string Description => "500 animated characters: µs per frame of animation vs sampling the tracks by hand; bytes per frame";

    public void Run(BenchContext context)
    {
        var frames = context.Scaled(500);
        global::Kiln.Debug.terminalEnabled = false;
        PlayerLoop.Reset(new ManualClock());
        var path = Find();
        var bundle = AssetBundle.LoadFromFile(path) ?? throw new InvalidOperationException("cannot load " + path);
        // Single makes the asset's shape a precondition: a bundle with no model or several throws
        // here, as does a missing or duplicate clip name in Clip.
        var model = bundle.LoadAllAssets<Model>().Single();
        AnimationClip Clip(string name) => model.clips.Single(c => c.name == name);
        var controller = new AnimatorController();
        // Ours fades to states by the names "idle" and "walk", so a rename here has to be made
        // there too.
        var idle = controller.AddState("idle", Clip("idle"));
        var walk = controller.AddState("walk", Clip("walk"));
        controller.defaultState = walk;
        _ = idle;
        var animators = new List<Animator>();
        var roots = new List<SceneObject>();
        for (var i = 0; i < 500; i++)
        {
            var root = model.Instantiate();
            root.transform.position = new Vector3(i % 25, 0, i / 25);
            var a = root.AddComponent<Animator>();
            a.runtimeAnimatorController = controller;
            animators.Add(a);
            roots.Add(root);
        }

        PlayerLoop.Step(0.016);
        var frame = 0;

        double Ours()
        {
            var sw = Stopwatch.StartNew();
            for (var f = 0; f < frames; f++)
            {
                frame++;
                // Because frame runs on between calls, even a quick run of 50 frames per call sees
                // fades: none in frames 1 to 50, one to idle at 60, one back to walk at 120.
                if (frame % 60 == 0)
                {
                    for (var i = 0; i < animators.Count; i += 10) animators[i].CrossFadeInFixedTime(frame % 120 == 0 ? "walk" : "idle", 0.2f);
                }

                Animator.UpdateAll();
            }

            return sw.Elapsed.TotalMilliseconds * 1000 / frames;
        }

        // By hand: the walk clip's tracks bound once, sampled at the frame's time and written to the transforms.
        var walkClip = Clip("walk");
        // Targets are looked up by path here, outside the stopwatch, so Plain pays only for
        // sampling and writing.
        var bound = roots.Select(r => walkClip.transformTracks.Select(t => (track: t, target: r.transform.Find(t.path)!)).ToArray()).ToArray();
        var time = 0f;
        double Plain()
        {
            var sw = Stopwatch.StartNew();
            for (var f = 0; f < frames; f++)
            {
                time += 0.016f;
                var t = walkClip.ClipTime(time);
                foreach (var character in bound)
                {
                    foreach (var (track, target) in character)
                    {
                        var v = track.Sample(t);
                        // A channel other than LocalRotation is written as a position, so this
                        // loop fits clips that hold only rotation and position tracks.
                        if (track.channel == TransformChannel.LocalRotation) target.localRotation = new Quaternion(v.x, v.y, v.z, v.w);
                        else target.localPosition = new Vector3(v.x, v.y, v.z);
                    }
                }
            }

            return sw.Elapsed.TotalMilliseconds * 1000 / frames;
        }

        // Time.deltaTime stays at the last frame's 16 ms while UpdateAll is called alone.
        Ours();
        Plain();
        var ours = Math.Min(Ours(), Ours());
        var plain = Math.Min(Plain(), Plain());
        // The counter covers this thread only, and the loop starts no fades, so the cost of
        // CrossFadeInFixedTime stays out of the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < frames; f++) Animator.UpdateAll();
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        context.Report("tracks per character", walkClip.transformTracks.Count, "");
        context.Report("500 animators, one frame: µs", ours, "µs");
        context.Report("sampling by hand: µs", plain, "µs");
        context.Ratio("animators / by hand", ours, plain);
        context.Report("bytes allocated per frame (goal 0)", perFrame, "B");
        bundle.Unload(true);
        PlayerLoop.Reset(new ManualClock());
    }

    private static string Find() => Path.Combine(Repo.Root, "content", "models", "character.ab");
}
