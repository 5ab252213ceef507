using System.Diagnostics;
using System.Runtime.CompilerServices;
using Kiln;
using Shell.Services;

namespace Bench.Services;

/// <summary>
/// A profiler push/pop pair on the engine's real clock while measuring and while switched off (goal 2 ns or less),
/// against the floor of a measuring pair: two raw reads of the machine's clock. The measuring goal is a ratio to
/// that floor (1.1x or less, 0 B): an absolute goal says more about the clock than about the profiler, since two
/// reads alone cost 20 ns on one machine and over 70 ns on another.
/// </summary>
public sealed class ProfilerBench : IBench
{
    public string Name => "services.profiler";

    public string Description => "profiler push/pop pair, measuring (goal <= 1.1x two raw clock reads, 0 B) and off (goal <= 2 ns)";

    /// <summary>
    /// NoInlining keeps this a real call, so both reads are made inside one method call per pair.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static double TwoReads() => Time.realtimeSinceStartupAsDouble + Time.realtimeSinceStartupAsDouble;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long TwoTimestamps() => Stopwatch.GetTimestamp() + Stopwatch.GetTimestamp();

    public void Run(BenchContext context)
    {
        PlayerLoop.Reset(new SystemClock());
        var p = Profiler.Ins;
        var n = context.Scaled(5_000_000);
        var sink = 0.0;

        void Pairs()
        {
            for (var i = 0; i < n; i++)
            {
                p.Push("FixedUpdate");
                p.Push("script");
                p.Pop();
                p.Pop();
            }
        }

        void Clock()
        {
            for (var i = 0; i < n; i++)
            {
                sink += TwoReads();
                sink += TwoReads();
            }
        }

        void Timestamps()
        {
            for (var i = 0; i < n; i++)
            {
                sink += TwoTimestamps();
                sink += TwoTimestamps();
            }
        }

        Profiler.measuring = true;
        Pairs();
        Clock();
        Timestamps();
        double on = double.MaxValue, clock = double.MaxValue, off = double.MaxValue, stamps = double.MaxValue;
        long bytes = 0;
        for (var round = 0; round < 5; round++)
        {
            Profiler.measuring = true;
            var sw = new Stopwatch();
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            Pairs();
            sw.Stop();
            on = Math.Min(on, sw.Elapsed.TotalNanoseconds / (2.0 * n));
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            sw.Restart();
            Clock();
            clock = Math.Min(clock, sw.Elapsed.TotalNanoseconds / (2.0 * n));
            sw.Restart();
            Timestamps();
            stamps = Math.Min(stamps, sw.Elapsed.TotalNanoseconds / (2.0 * n));
            Profiler.measuring = false;
            sw.Restart();
            Pairs();
            off = Math.Min(off, sw.Elapsed.TotalNanoseconds / (2.0 * n));
        }

        context.Report("pair while measuring", on, "ns (absolute, beside the ratio below)");
        context.Report("pair while off", off, "ns (goal <= 2)");
        context.Report("two reads of the engine's real-time clock", clock, "ns");
        context.Report("two raw monotonic timestamps (the machine's floor)", stamps, "ns");
        context.Report("allocated while measuring", bytes, "B (goal 0)");
        context.Ratio("measuring pair vs two raw clock reads", on, stamps, "(goal <= 1.1x)");
        context.Ratio("measuring pair vs two engine clock reads", on, clock);
        if (sink == 42) Console.WriteLine();
        p.Reset();
    }
}
