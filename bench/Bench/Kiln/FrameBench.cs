using System.Diagnostics;
using Kiln;

namespace Bench.KilnBench;

/// <summary>
/// One engine frame with 10,000 live components that have per-frame and late updates, against a plain loop that
/// calls the same two virtual methods on 10,000 objects. Reports time per frame and bytes allocated per frame in
/// steady state (the goal is 0).
/// </summary>
public sealed class FrameBench : IBench
{
    public string Name => "kiln.frame";

    public string Description => "engine frame with 10,000 Update+LateUpdate components vs a plain virtual-call loop";

    private sealed class Ticker : ScriptBehaviour
    {
        public int updates;
        public int lates;

        protected override void Update() => updates++;

        protected override void LateUpdate() => lates++;
    }

    private class PlainBase
    {
        public virtual void Update()
        {
        }

        public virtual void LateUpdate()
        {
        }
    }

    private sealed class Plain : PlainBase
    {
        public int updates;
        public int lates;

        public override void Update() => updates++;

        public override void LateUpdate() => lates++;
    }

    public void Run(BenchContext context)
    {
        const int count = 10_000;
        var frames = context.Scaled(2_000);
        Kiln.Debug.terminalEnabled = false;
        var clock = new ManualClock();
        PlayerLoop.Reset(clock);
        var tickers = new Ticker[count];
        for (var i = 0; i < count; i++) tickers[i] = new SceneObject("t" + i).AddComponent<Ticker>();

        var plain = new PlainBase[count];
        for (var i = 0; i < count; i++) plain[i] = new Plain();

        // Warm up both for at least half a second each: starts run, lists settle, tiered JIT reaches its final code.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(0.5))
        {
            clock.Advance(1.0 / 60);
            PlayerLoop.RunFrame();
        }

        warm.Restart();
        while (warm.Elapsed < TimeSpan.FromSeconds(0.5)) PlainFrame(plain);

        // Interleaved rounds, best of each: a slow patch of the machine hits both sides alike.
        const int rounds = 10;
        var perRound = Math.Max(1, frames / rounds);
        var engineNs = double.MaxValue;
        var plainNs = double.MaxValue;
        long bytes = 0;
        var sw = new Stopwatch();
        for (var round = 0; round < rounds; round++)
        {
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (var i = 0; i < perRound; i++)
            {
                clock.Advance(1.0 / 60);
                PlayerLoop.RunFrame();
            }

            sw.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            engineNs = Math.Min(engineNs, sw.Elapsed.TotalMilliseconds * 1e6 / perRound);

            sw.Restart();
            for (var i = 0; i < perRound; i++) PlainFrame(plain);
            sw.Stop();
            plainNs = Math.Min(plainNs, sw.Elapsed.TotalMilliseconds * 1e6 / perRound);
        }

        frames = perRound * rounds;
        if (tickers[0].updates < frames) throw new InvalidOperationException("components were not updated");
        context.Report("engine frame, 10k components", engineNs, "ns/frame");
        context.Report("plain loop, 10k objects", plainNs, "ns/frame");
        context.Ratio("engine frame / plain loop", engineNs, plainNs, "(goal <= 1.2x)");
        context.Report("allocated per engine frame", (double)bytes / frames, "B/frame (goal 0)");
        PlayerLoop.Reset(new ManualClock());
    }

    private static void PlainFrame(PlainBase[] objects)
    {
        for (var i = 0; i < objects.Length; i++) objects[i].Update();
        for (var i = 0; i < objects.Length; i++) objects[i].LateUpdate();
    }
}
