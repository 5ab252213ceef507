using System.Diagnostics;

namespace Bench.Qel;

/// <summary>One timed loop of the call benchmarks: its time and the bytes it allocated on this thread, taken after a
/// full collection so that what earlier loops left is not counted.</summary>
internal readonly record struct CallSample(double Ns, long Bytes)
{
    public static CallSample Measure(Action body)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        body();
        sw.Stop();
        return new CallSample(sw.Elapsed.TotalNanoseconds, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    /// <summary>The time of <paramref name="s"/> less the empty loop's; at least 1 ns, so that a ratio stays finite.</summary>
    public static double Net(CallSample s, CallSample empty) => Math.Max(1, s.Ns - empty.Ns);
}
