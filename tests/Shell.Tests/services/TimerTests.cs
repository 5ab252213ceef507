/*
 * Tests two ways of delaying work: Timer objects held by a static TimerContainer, and the Invoker
 * component that runs delayed calls on a scene object. Timers register themselves when created and
 * fire only when the container's Update makes a pass, which the tests trigger by hand at chosen
 * clock readings. Invoker calls come due while PlayerLoop steps. Both run newest first and must
 * cope with callbacks that stop, clear or add work in the middle of a pass.
 */
using Kiln;
using Shell.Services;
using Timer = Shell.Services.Timer;

namespace Shell.Tests.Services;

/// <summary>Timers on the manual clock: the container is advanced by hand at the clock readings the cases name.</summary>
[Collection("script host")]
public class TimerTests : IDisposable
{
    private readonly ManualClock clock = new();

    public TimerTests()
    {
        PlayerLoop.Reset(clock);
        // New timers register with this static container, so each test gets an empty one.
        TimerContainer.ins = new TimerContainer();
    }

    public void Dispose() => TimerContainer.ins.Clear();

    /// <summary>
    /// Takes an absolute clock reading in milliseconds, not a time to add, and makes exactly one
    /// pass there.
    /// </summary>
    private void PassAt(double ms)
    {
        clock.Set(ms / 1000.0);
        TimerContainer.ins.Update();
    }

    [Fact]
    public void A_30_ms_timer_on_a_20_ms_step_fires_twice_in_three_steps_and_carries_the_overshoot()
    {
        var fired = new List<(int at, int left)>();
        // The callback captures this variable, so each firing records the pass it happened in.
        var now = 0;
        var t = new Timer("progress", 30, 0, tm => fired.Add((now, tm.LeftTime)));
        for (now = 20; now <= 180; now += 20) PassAt(now);
        // Due at 30, the timer fires in the pass at 40, 10 late, and has 30 - 10 = 20 left. That
        // makes it due at 60, where it fires on time with a full 30 left, and the pattern repeats
        // every 60 ms.
        Assert.Equal([(40, 20), (60, 30), (100, 20), (120, 30), (160, 20), (180, 30)], fired);
        Assert.False(t.Dead);
        Assert.Equal(1, TimerContainer.ins.Count);
    }

    /// <summary>
    /// At 350 a period of 100 has been missed three times: one call reports 3, and 50 remain until
    /// 400. A period of zero or less fires once in each pass, and a loop of 0 means no limit.
    /// </summary>
    public static TheoryData<int, uint, int[], int[], int, bool> Cases => new()
    {
        // period, loop, pass times (ms) -> call count deltas at firings, left time after last pass, dead
        { 100, 0, [350], [3], 50, false },
        { 100, 2, [100, 200, 300], [1, 1], 0, true },
        { 0, 0, [1, 2, 3], [1, 1, 1], 0, false },
        { -5, 3, [10, 20, 30, 40], [1, 1, 1], 0, true },
        { 100, 0, [99], [], 1, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Periods_missed_are_counted_but_fire_once(int period, uint loop, int[] passes, int[] deltas, int left, bool dead)
    {
        var got = new List<int>();
        var t = new Timer("t", period, loop, tm => got.Add(tm.CallCountDelta));
        foreach (var p in passes) PassAt(p);
        Assert.Equal(deltas, got);
        Assert.Equal(left, t.LeftTime);
        Assert.Equal(dead, t.Dead);
        Assert.Equal(dead ? 0 : 1, TimerContainer.ins.Count);
    }

    [Fact]
    public void The_last_firing_of_a_limited_timer_sees_it_dead_and_it_is_then_removed()
    {
        var seen = new List<(bool dead, int count)>();
        // Reads the state inside the callback: the timer counts as dead before its last call, not
        // after it. The container lets go of it once that call has returned.
        var t = new Timer("two", 10, 2, tm => seen.Add((tm.Dead, tm.CallCount)));
        PassAt(10);
        PassAt(20);
        Assert.Equal([(false, 1), (true, 2)], seen);
        Assert.Null(t.Container);
        Assert.Equal(0, TimerContainer.ins.Count);
    }

    [Fact]
    public void Resetting_from_the_final_callback_keeps_the_timer_registered_and_running()
    {
        var fires = 0;
        Timer? t = null;
        t = new Timer("again", 10, 1, Again);
        void Again(Timer tm)
        {
            fires++;
            // The timer is already dead when it resets itself here. The container must look again
            // after the callback, or it would remove a timer that has just been restarted and is
            // due at 20.
            if (fires == 1) tm.ResetTimer(10, 1, Again);
        }

        PassAt(10);
        Assert.Same(TimerContainer.ins, t.Container);
        Assert.Equal(1, TimerContainer.ins.Count);
        PassAt(20);
        Assert.Equal(2, fires);
        Assert.Equal(0, TimerContainer.ins.Count);
        // Detached now: a reset registers it again.
        t.ResetTimer(5, 0, _ => fires++);
        Assert.Equal(1, TimerContainer.ins.Count);
        // The reset was made at 20 ms, so a period of 5 is due at 25.
        PassAt(25);
        Assert.Equal(3, fires);
    }

    [Fact]
    public void A_timer_ended_by_clearing_the_container_stays_dead_when_reset()
    {
        var fires = 0;
        var t = new Timer("cleared", 10, 0, _ => fires++);
        TimerContainer.ins.Clear();
        // Unlike a timer that ran out, one ended by Clear does not register again on a reset and
        // stays dead.
        t.ResetTimer(10, 0, _ => fires++);
        Assert.True(t.Dead);
        Assert.Null(t.Container);
        Assert.Equal(0, TimerContainer.ins.Count);
        PassAt(50);
        Assert.Equal(0, fires);
    }

    [Fact]
    public void A_timer_stopped_by_another_timers_callback_does_not_run_again()
    {
        var victimRuns = 0;
        var victim = new Timer("victim", 10, 0, _ => victimRuns++);
        _ = new Timer("killer", 10, 0, _ => victim.Stop());
        // The killer is newer, so it is visited first and the victim never fires.
        PassAt(10);
        PassAt(20);
        Assert.Equal(0, victimRuns);
        Assert.Equal(1, TimerContainer.ins.Count);
    }

    [Fact]
    public void A_timer_made_by_a_callback_first_runs_in_the_next_pass_counting_from_its_creation()
    {
        var inner = new List<int>();
        var made = false;
        _ = new Timer("maker", 10, 1, _ =>
        {
            made = true;
            // Created in the pass at 10, the inner timer is not visited in that pass. It counts
            // from 10, so 19 is 1 ms too early and 20 fires it with a delta of 1.
            _ = new Timer("inner", 10, 1, tm => inner.Add(tm.CallCountDelta));
        });
        PassAt(10);
        Assert.True(made);
        Assert.Empty(inner);
        PassAt(19);
        Assert.Empty(inner);
        PassAt(20);
        Assert.Equal([1], inner);
    }

    [Fact]
    public void An_interval_callback_fires_at_most_once_a_pass_and_keeps_its_remainder_in_range()
    {
        var hits = new List<int>();
        // A timer may have no callback of its own; the interval call runs independently of it.
        var t = new Timer("main", 1000, 0, null);
        t.SetIntervalCall(30, tm => hits.Add(tm.TargetInterval));
        PassAt(100); // 3 intervals missed: one call, 20 left (30 + (-70 % 30))
        PassAt(110);
        // The 20 left at 100 become 10 at 110 and 0 here, which gives the second call.
        PassAt(120);
        Assert.Equal(2, hits.Count);
        // An interval of 0 turns the call off, so the new callback never adds its -1.
        t.SetIntervalCall(0, tm => hits.Add(-1));
        Assert.Equal(0, t.TargetInterval);
        PassAt(500);
        Assert.Equal(2, hits.Count);
    }

    [Fact]
    public void Clearing_the_container_from_a_callback_ends_the_pass_without_failing()
    {
        var older = 0;
        _ = new Timer("older", 10, 0, _ => older++);
        // Being newer, this one is visited first and empties the container while the older timer
        // is still waiting for its turn in the same pass.
        _ = new Timer("clearer", 10, 0, _ => TimerContainer.ins.Clear());
        PassAt(10);
        Assert.Equal(0, older);
        Assert.Equal(0, TimerContainer.ins.Count);
    }

    [Fact]
    public void The_clock_keeps_whole_milliseconds_after_a_month()
    {
        // 30 days: a float product of seconds and 1000 would step by 256 ms here, an int would have wrapped.
        var start = 30.0 * 24 * 3600;
        clock.Set(start);
        var got = new List<int>();
        var t = new Timer("late", 30, 0, tm => got.Add(tm.LeftTime));
        for (var ms = 20; ms <= 60; ms += 20)
        {
            clock.Set(start + ms / 1000.0);
            TimerContainer.ins.Update();
        }

        // The same rhythm as from a clock at zero: 10 late at 40 leaves 20, on time at 60 leaves
        // 30.
        Assert.Equal([20, 30], got);
        Assert.False(t.Dead);
    }
}

[Collection("script host")]
public class InvokerTests
{
    private readonly ManualClock clock = new();

    public InvokerTests() => PlayerLoop.Reset(clock);

    [Theory]
    [InlineData("k", 1)]
    [InlineData(null, 2)]
    public void Beginning_twice_with_one_key_leaves_one_call_and_with_no_key_both(string? key, int pending)
    {
        var go = new SceneObject("host");
        var ran = new List<int>();
        // With the key "k" the second call replaces the first, so nothing runs at 0.2 s and only 2
        // runs at 0.4 s. Calls without a key never replace each other, so both run.
        Invoker.BeginInvoke(go, key, 0.1f, () => ran.Add(1));
        Invoker.BeginInvoke(go, key, 0.3f, () => ran.Add(2));
        Assert.Equal(pending, go.GetComponent<Invoker>()!.pendingCount);
        PlayerLoop.Step(0.2);
        Assert.Equal(key is null ? [1] : [], ran);
        PlayerLoop.Step(0.2);
        Assert.Equal(key is null ? [1, 2] : [2], ran);
        Assert.True(Invoker.IsInvoking(go, null) is false);
        // The component switches itself off once nothing is pending; the test allows it one more
        // step for that.
        PlayerLoop.Step(0.02);
        Assert.False(go.GetComponent<Invoker>()!.enabled);
    }

    [Fact]
    public void Ending_with_no_key_cancels_everything_and_a_scene_object_without_invoker_answers_false()
    {
        var bare = new SceneObject("bare");
        Assert.False(Invoker.IsInvoking(bare, null));
        // Cancelling on an object without an Invoker must neither fail nor add the component.
        Invoker.EndInvoke(bare, "x");
        Assert.Null(bare.GetComponent<Invoker>());

        var go = new SceneObject("host");
        var ran = 0;
        Invoker.BeginInvoke(go, "a", 0.1f, () => ran++);
        Invoker.BeginInvoke(go, "b", 0.1f, () => ran++);
        Assert.True(Invoker.IsInvoking(go, "a"));
        Assert.False(Invoker.IsInvoking(go, "c"));
        Invoker.EndInvoke(go, "a");
        Assert.False(Invoker.IsInvoking(go, "a"));
        // Here and in IsInvoking null stands for all calls, whereas in BeginInvoke it only means a
        // call without a key.
        Invoker.EndInvoke(go, null);
        Assert.False(Invoker.IsInvoking(go, null));
        PlayerLoop.Step(0.5);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void A_due_call_that_cancels_the_others_neither_skips_nor_repeats_a_call()
    {
        var go = new SceneObject("host");
        var ran = new List<string>();
        Invoker.BeginInvoke(go, "a", 0.1f, () => ran.Add("a"));
        Invoker.BeginInvoke(go, "b", 0.1f, () => ran.Add("b"));
        // All four are due in one step and run from newest to oldest. When c cancels b, the
        // entries shift in the middle of the pass, yet a must still run and d must not run twice.
        Invoker.BeginInvoke(go, "c", 0.1f, () =>
        {
            ran.Add("c");
            Invoker.EndInvoke(go, "b");
        });
        Invoker.BeginInvoke(go, "d", 0.1f, () => ran.Add("d"));
        PlayerLoop.Step(0.2);
        Assert.Equal(["d", "c", "a"], ran);
    }

    [Fact]
    public void Destroying_the_scene_object_runs_destroy_callbacks_in_order_and_never_the_pending_calls()
    {
        var go = new SceneObject("host");
        var ran = new List<string>();
        Invoker.BeginInvoke(go, "late", 1f, () => ran.Add("late"));
        // Destroy callbacks run in the order they were added, unlike due calls.
        Invoker.AddDestroyInvoke(go, () => ran.Add("first"));
        Invoker.AddDestroyInvoke(go, () => ran.Add("second"));
        EngineObject.Destroy(go);
        PlayerLoop.Step(0.02);
        // Goes past the 1 s delay of "late", which shows that the call was dropped with its
        // object.
        PlayerLoop.Step(2);
        Assert.Equal(["first", "second"], ran);
    }

    [Fact]
    public void Delays_are_real_time_and_ignore_the_time_scale()
    {
        var go = new SceneObject("host");
        var ran = 0;
        Time.timeScale = 0f;
        Invoker.BeginInvoke(go, null, 0.1f, () => ran++);
        PlayerLoop.Step(0.2);
        // Restored before the check, so a failure does not leave the static time scale at zero for
        // later tests.
        Time.timeScale = 1f;
        Assert.Equal(1, ran);
    }
}
