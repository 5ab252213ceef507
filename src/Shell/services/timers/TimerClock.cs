using Kiln;

namespace Shell.Services;

/// <summary>
/// The millisecond clock of timers: real time since start, in whole milliseconds, rounded to nearest with ties to
/// even. It is read from the clock's double value and kept as a 64-bit count: a single-precision product of seconds
/// and 1000 has a 24-bit mantissa, so it starts to skip whole milliseconds after about 4.6 hours and a 32-bit count
/// overflows after 24.8 days. Differences between two readings are what timers use, and those keep the arithmetic
/// of an exact millisecond clock for as long as the process runs.
/// </summary>
public static class TimerClock
{
    public static long nowInMs => Math.Round(Time.realtimeSinceStartupAsDouble * 1000.0, MidpointRounding.ToEven) is var ms && ms < long.MaxValue ? (long)ms : long.MaxValue;
}
