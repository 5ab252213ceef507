/*
 * Advances 10,000 timers through the container and 10,000 plain objects through a hand-written
 * loop, both by 20 ms a step. Ours moves the manual clock and then updates the container, while
 * Baseline keeps its own time in now. After 200 shared warm-up steps, the best of five rounds
 * gives the time per timer and step. Allocation is counted around the container's steps only.
 */
using System.Diagnostics;
using Kiln;
using Shell.Services;

namespace Bench.Services;

/// <summary>
/// 10,000 live timers (30 ms period on the 20 ms fixed step, so two of every three steps fire each one, with an
/// empty callback) advanced by one container pass per step, against a plain loop doing the same countdown
/// arithmetic and callback call on 10,000 objects. Reports ns per timer and bytes allocated per step (the goal is 0).
/// </summary>
public sealed class TimerBench : IBench
{
    public string Name => "services.timers";

    public string Description => "container pass over 10,000 live timers per fixed step vs a plain countdown loop (ns/timer, B/step)";

    private sealed class Countdown
    {
        public int left = 30;
        public long last;
        public int fired;
    }

    public void Run(BenchContext context)
    {
        const int count = 10_000;
        var steps = context.Scaled(2_000);
        var clock = new ManualClock();
        PlayerLoop.Reset(clock);
        var container = new TimerContainer();
        // No call here adds the timers to the container, so the shared instance is set before they
        // are constructed.
        TimerContainer.ins = container;
        var fired = 0;
        // One delegate serves all the timers, so firing needs no new closure.
        Action<Shell.Services.Timer> onFire = _ => fired++;
        for (var i = 0; i < count; i++) _ = new Shell.Services.Timer("t", 30, 0, onFire);

        var plainFired = 0;
        Action<Countdown> onPlain = _ => plainFired++;
        var plain = new Countdown[count];
        for (var i = 0; i < count; i++) plain[i] = new Countdown();

        void Ours()
        {
            // The clock moves first, so that the update sees 20 ms gone by.
            clock.Advance(0.02);
            container.Update();
        }

        var now = 0L;
        void Baseline()
        {
            now += 20;
            for (var i = plain.Length - 1; i >= 0; i--)
            {
                var c = plain[i];
                var elapsed = now - c.last;
                c.last = now;
                var left = c.left - elapsed;
                if (left > 0)
                {
                    c.left = (int)left;
                    continue;
                }

                // The overshoot carries into the next period, which keeps the average rate exact.
                // From 30 the first step leaves 10; the second gives -10, fires and restarts at
                // 20; the third gives 0, fires and restarts at 30. The remainder also folds longer
                // gaps: -70 restarts at 20 and fires once.
                c.left = (int)(30 + left % 30);
                c.fired++;
                onPlain(c);
            }
        }

        for (var i = 0; i < 200; i++)
        {
            Ours();
            Baseline();
        }

        double oursNs = double.MaxValue, baseNs = double.MaxValue;
        long bytes = 0;
        for (var round = 0; round < 5; round++)
        {
            var sw = new Stopwatch();
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            for (var s = 0; s < steps; s++) Ours();
            sw.Stop();
            // 2,000 steps over 10,000 timers are 20 million timer steps, so 100 ms comes out as 5
            // ns.
            oursNs = Math.Min(oursNs, sw.Elapsed.TotalNanoseconds / steps / count);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            sw.Restart();
            for (var s = 0; s < steps; s++) Baseline();
            baseNs = Math.Min(baseNs, sw.Elapsed.TotalNanoseconds / steps / count);
        }

        context.Report("timers", container.Count, "");
        context.Report("ours, per timer per step", oursNs, "ns");
        context.Report("plain countdown loop, per object per step", baseNs, "ns");
        context.Report("allocated per step", (double)bytes / steps, "B");
        context.Ratio("time vs plain countdown loop", oursNs, baseNs, "(lower is faster)");
        container.Clear();
    }
}
