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

        // Warm up: starts run, lists settle, the JIT finishes.
        for (var i = 0; i < 200; i++)
        {
            clock.Advance(1.0 / 60);
            PlayerLoop.RunFrame();
        }

        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(1.0 / 60);
            PlayerLoop.RunFrame();
        }

        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        var engineNs = sw.Elapsed.TotalMilliseconds * 1e6 / frames;

        var plain = new PlainBase[count];
        for (var i = 0; i < count; i++) plain[i] = new Plain();
        for (var w = 0; w < 200; w++) PlainFrame(plain);
        sw.Restart();
        for (var i = 0; i < frames; i++) PlainFrame(plain);
        sw.Stop();
        var plainNs = sw.Elapsed.TotalMilliseconds * 1e6 / frames;

        if (tickers[0].updates < frames) throw new InvalidOperationException("components were not updated");
        context.Report("engine frame, 10k components", engineNs, "ns/frame");
        context.Report("plain loop, 10k objects", plainNs, "ns/frame");
        context.Ratio("engine frame / plain loop", engineNs, plainNs);
        context.Report("allocated per engine frame", (double)bytes / frames, "B/frame");
        PlayerLoop.Reset(new ManualClock());
    }

    private static void PlainFrame(PlainBase[] objects)
    {
        for (var i = 0; i < objects.Length; i++) objects[i].Update();
        for (var i = 0; i < objects.Length; i++) objects[i].LateUpdate();
    }
}
