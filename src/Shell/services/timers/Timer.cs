using Qel;
namespace Shell.Services;

/// <summary>
/// A millisecond timer on the real-time clock: fires its callback after each period, <see cref="Loop"/> times or
/// for ever (0), with an optional interval callback on a shorter period. It runs from construction; the
/// process-wide <see cref="TimerContainer"/> advances it once per fixed-rate update. One update:
/// <list type="number">
/// <item>the time since the previous update is taken, also for a dead timer; a dead timer stops there</item>
/// <item>the interval callback, if any, runs once when its interval ran out, however many were missed; what is
/// left of the interval stays in 1..<see cref="TargetInterval"/></item>
/// <item>when <see cref="LeftTime"/> reaches 0 the timer fires once, counting every whole period that ran out in
/// <see cref="CallCountDelta"/>; the overshoot is carried into the next period (a period of 0 or less fires at every
/// update); reaching the loop count ends it before the last callback runs</item>
/// <item>the main callback runs inside the profiler scope named after the timer</item>
/// </list>
/// Main thread only.
/// </summary>
public class Timer
{
    [DonotWrap]
    internal TimerContainer? container;
    private uint loop;
    private long lastUpdateInMs;
    private Action<Timer>? callback;
    private int leftInterval;
    private Action<Timer>? intervalCallback;
    private bool cleared;

    public Timer(string name, int time, uint loop, Action<Timer>? callback)
    {
        Name = name;
        LeftTime = time;
        MaxTime = time;
        this.loop = loop;
        this.callback = callback;
        lastUpdateInMs = TimerClock.nowInMs;
        TimerContainer.ins.Add(this);
    }

    public string Name { get; private set; }

    public bool Dead { get; private set; }

    /// <summary>The period in ms.</summary>
    public int MaxTime { get; private set; }

    /// <summary>Time left until the next firing as of the last update, in ms; 0 once the loop count ended it.</summary>
    public int LeftTime { get; private set; }

    public int CallCount { get; private set; }

    /// <summary>Periods counted at the most recent firing (1 or more).</summary>
    public int CallCountDelta { get; private set; }

    public uint Loop => loop;

    public int TargetInterval { get; private set; }

    /// <summary>The container holding the timer, null when none.</summary>
    [DonotWrap]
    public TimerContainer? Container => container;

    public void SetIntervalCall(int interval, Action<Timer>? intervalCallback)
    {
        if (interval <= 0)
        {
            TargetInterval = 0;
            leftInterval = 0;
            this.intervalCallback = null;
            return;
        }

        TargetInterval = interval;
        leftInterval = interval;
        this.intervalCallback = intervalCallback;
    }

    public void ResetTimer(int time, uint loop, Action<Timer>? callback)
    {
        // A container is cleared when the boot object that owns the scripts is destroyed: a callback that arrives
        // after that (a script's teardown, a late reply) must not bring a timer of the old scripts back to life.
        if (cleared) return;
        LeftTime = time;
        MaxTime = time;
        this.loop = loop;
        CallCount = 0;
        CallCountDelta = 0;
        intervalCallback = null;
        this.callback = callback;
        Dead = false;
        lastUpdateInMs = TimerClock.nowInMs;
        // A timer still in a list (reset from its own last callback, or stopped and not yet swept) keeps its place.
        if (container is null) TimerContainer.ins.Add(this);
    }

    public void Stop()
    {
        Dead = true;
        callback = null;
        intervalCallback = null;
    }

    /// <summary>Ends the timer as its container drops it.</summary>
    internal void Detach()
    {
        Stop();
        container = null;
    }

    /// <summary>Ends the timer for good as its container is cleared: a later reset leaves it dead.</summary>
    internal void EndByClear()
    {
        Detach();
        cleared = true;
    }

    [DonotWrap]
    public void Update(long nowInMs)
    {
        var elapsed = nowInMs - lastUpdateInMs;
        lastUpdateInMs = nowInMs;
        if (Dead) return;

        if (intervalCallback is not null)
        {
            var left = leftInterval - elapsed;
            if (left <= 0)
            {
                leftInterval = (int)(TargetInterval + left % TargetInterval);
                intervalCallback(this);
            }
            else
            {
                leftInterval = (int)left;
            }
        }

        // In 64 bits: a stall of any length cannot wrap the count of missed periods into a negative one.
        var leftTime = LeftTime - elapsed;
        if (leftTime > 0)
        {
            LeftTime = (int)leftTime;
            return;
        }

        long delta = MaxTime <= 0 ? 1 : -leftTime / MaxTime + 1;
        CallCountDelta = (int)Math.Min(delta, int.MaxValue);
        CallCount = (int)Math.Min((long)CallCount + delta, int.MaxValue);

        if (loop != 0 && (long)CallCount >= loop)
        {
            LeftTime = 0;
            Dead = true;
        }
        else if (MaxTime <= 0)
        {
            LeftTime = MaxTime;
        }
        else
        {
            LeftTime = (int)(MaxTime + leftTime % MaxTime);
        }

        var cb = callback;
        if (cb is null) return;
        if (!Profiler.measuring)
        {
            cb(this);
            return;
        }

        Profiler.Ins.Push(Name);
        try
        {
            cb(this);
        }
        finally
        {
            Profiler.Ins.Pop();
        }
    }
}
