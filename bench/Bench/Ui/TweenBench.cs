/*
 * Finds the cost per object of a frame with 10,000 tweens and of one with 10,000 hand-written
 * movers. Measure steps the engine loop with a fixed 16 ms frame for each scene in turn, and a
 * third, empty scene gives the cost of the loop itself, which is subtracted from both. The player
 * loop is reset before each scene, and the subtraction relies on that leaving none of the earlier
 * objects running.
 */
using System.Diagnostics;
using Kiln;
using Tween;

namespace Bench.Ui;

/// <summary>
/// 10,000 running position tweens (ping-pong, eased) advanced by the engine's frame, against 10,000 plain
/// behaviours whose update writes the same eased position by hand: the tween machinery's cost per tween, and the
/// bytes a frame of running tweens allocates (goal 0).
/// </summary>
public sealed class TweenBench : IBench
{
    public string Name => "ui.tweens";

    public string Description => "10,000 running tweens per frame: ns per tween vs a hand-written mover; bytes per frame";

    public sealed class Mover : ScriptBehaviour
    {
        public float t;
        public Vector3 from;
        public Vector3 to = new(100f, 50f, 0f);

        protected override void Update()
        {
            t += Time.deltaTime;
            // Keeps only the fraction once t passes 1, so 1.25 becomes 0.25 and the mover jumps
            // back to its start; exactly 1 is left as it is.
            if (t > 1f) t -= MathF.Floor(t);
            transform.localPosition = Vector3.LerpUnclamped(from, to, UITweener.Ease(UITweener.Method.EaseInOut, t));
        }
    }

    public void Run(BenchContext context)
    {
        const int count = 10_000;
        var frames = context.Scaled(300);
        global::Kiln.Debug.terminalEnabled = false;

        PlayerLoop.Reset(new ManualClock());
        for (var i = 0; i < count; i++)
        {
            // Durations run from 1.0 to 1.6 seconds by i % 7, so the tweens do not all turn round
            // in the same frame.
            var t = TweenPosition.Begin(new SceneObject("t" + i), 1f + i % 7 * 0.1f, new Vector3(100f, 50f, 0f))!;
            t.style = UITweener.Style.PingPong;
            t.method = UITweener.Method.EaseInOut;
        }

        var tweens = Measure(frames, out var bytes);

        PlayerLoop.Reset(new ManualClock());
        for (var i = 0; i < count; i++) new SceneObject("m" + i).AddComponent<Mover>();
        var movers = Measure(frames, out _);

        PlayerLoop.Reset(new ManualClock());
        var empty = Measure(frames, out _);

        context.Report("running tweens", count, "");
        // The difference is in milliseconds per frame: 1.2 ms less 0.2 ms for the empty loop is
        // 1,000,000 ns, or 100 ns for each of 10,000 tweens.
        context.Report("tween frame: ns per tween", (tweens - empty) * 1e6 / count, "ns");
        context.Report("hand-written mover frame: ns per object", (movers - empty) * 1e6 / count, "ns");
        context.Ratio("tween / hand-written mover", tweens - empty, movers - empty);
        context.Report("bytes allocated per frame of running tweens (goal 0)", bytes, "B");
        PlayerLoop.Reset(new ManualClock());
    }

    private static double Measure(int frames, out double bytesPerFrame)
    {
        // Thirty untimed frames, 0.48 s of engine time, take start-up work and first allocations
        // out of the figures.
        for (var i = 0; i < 30; i++) PlayerLoop.Step(0.016);
        double Once()
        {
            var sw = Stopwatch.StartNew();
            for (var f = 0; f < frames; f++) PlayerLoop.Step(0.016);
            return sw.Elapsed.TotalMilliseconds / frames;
        }

        var ms = Math.Min(Once(), Once());
        // Allocation gets a pass of its own, so the Stopwatch objects made in Once are not
        // counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < frames; f++) PlayerLoop.Step(0.016);
        bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        return ms;
    }
}
