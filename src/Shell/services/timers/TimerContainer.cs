namespace Shell.Services;

/// <summary>
/// Holds live timers and advances them. A pass (<see cref="Update"/>):
/// <list type="number">
/// <item>returns at once when no timer is registered (the clock is not read)</item>
/// <item>reads the millisecond clock once: every timer of the pass gets the same reading</item>
/// <item>visits the timers newest first and drops each one that is dead after its update, in place</item>
/// </list>
/// So a timer made or re-registered by a callback first runs in the next pass, a timer stopped by a callback is
/// dropped in this pass if it is still to be visited (else in the next), and a timer reset from its own last
/// callback runs on. <see cref="Clear"/> called from a callback ends the pass after that callback.
/// Main thread only.
/// </summary>
public class TimerContainer
{
    private static TimerContainer? process;

    private readonly List<Timer> timerList = new(100);
    private int count;

    /// <summary>The process-wide container every new timer joins; the boot advances it once per fixed-rate update.</summary>
    public static TimerContainer ins
    {
        get => process ??= new TimerContainer();
        set => process = value ?? throw new ArgumentNullException(nameof(value));
    }

    public int Count => count;

    [Qel.DonotWrap]
    public void Add(Timer timer)
    {
        timer.container = this;
        timerList.Add(timer);
        count++;
    }

    [Qel.DonotWrap]
    public virtual void Update()
    {
        if (count <= 0) return;
        var now = TimerClock.nowInMs;
        for (var i = count - 1; i >= 0; i--)
        {
            // A callback that cleared the container has left nothing at or below this index to visit.
            if (i >= timerList.Count) break;
            var t = timerList[i];
            t.Update(now);
            if (!t.Dead) continue;
            if (i >= timerList.Count || !ReferenceEquals(timerList[i], t)) break;
            timerList.RemoveAt(i);
            t.Detach();
            count--;
        }
    }

    /// <summary>Ends every timer for good (a later <see cref="Timer.ResetTimer"/> leaves it dead) and empties the list.</summary>
    [Qel.DonotWrap]
    public void Clear()
    {
        foreach (var t in timerList)
        {
            t.EndByClear();
        }

        timerList.Clear();
        count = 0;
    }
}
