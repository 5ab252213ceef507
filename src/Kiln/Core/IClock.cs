namespace Kiln;

/// <summary>The one source of real time the engine reads: seconds since the clock started, never decreasing.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly long start = System.Diagnostics.Stopwatch.GetTimestamp();

    public double Now => System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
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
