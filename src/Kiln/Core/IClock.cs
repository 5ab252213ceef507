namespace Kiln;

/// <summary>The one source of real time the engine reads: seconds since the clock started, never decreasing.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    /// <summary>Seconds per raw tick, computed once: the frequency never changes while the process runs.</summary>
    public static readonly double secondsPerTick = 1.0 / System.Diagnostics.Stopwatch.Frequency;

    private readonly long start = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>The raw monotonic tick count (no conversion, no allocation): the cheapest reading there is.</summary>
    public static long Timestamp => System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>Raw tick at which this clock read zero.</summary>
    public long startTimestamp => start;

    // Converting through TimeSpan would round to 100 ns and cost as much as the reading itself.
    public double Now => (System.Diagnostics.Stopwatch.GetTimestamp() - start) * secondsPerTick;
}

/// <summary>A clock that moves only when told to: tests and fixed-step runs advance it by hand.</summary>
public sealed class ManualClock : IClock
{
    private double now;

    public ManualClock(double start = 0)
    {
        now = start;
    }

    public double Now => now;

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "a clock never goes back");
        now += seconds;
    }

    public void Set(double seconds)
    {
        if (seconds < now) throw new ArgumentOutOfRangeException(nameof(seconds), "a clock never goes back");
        now = seconds;
    }
}
