/*
 * Checks the nested-scope profiler against exact report texts, using a manual clock so that each
 * time in them is known beforehand. The profiler is one shared static instance, so it is reset
 * before and after each test, and a test that wants figures switches measuring on itself. Scope
 * wraps a clock advance in a push and a pop, and Report moves the clock far enough for the next
 * dump to be due.
 */
using Kiln;
using Shell.Services;

namespace Shell.Tests.Services;

[Collection("script host")]
public class ProfilerTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly Profiler p = Profiler.Ins;

    public ProfilerTests()
    {
        PlayerLoop.Reset(clock);
        p.ResetForTests();
    }

    public void Dispose()
    {
        p.ResetForTests();
    }

    private void Scope(string name, double seconds, Action? inside = null)
    {
        p.Push(name);
        clock.Advance(seconds);
        inside?.Invoke();
        p.Pop();
    }

    private string Report()
    {
        // Dump returns null within a second of the last report, so 1.5 s makes one due.
        clock.Advance(1.5);
        return p.Dump()!;
    }

    [Fact]
    public void With_the_console_window_closed_scopes_change_nothing()
    {
        Scope("FixedUpdate", 0.01);
        Assert.Equal("", Report());
    }

    [Fact]
    public void A_report_lists_top_scopes_at_level_0_and_nested_ones_with_a_prefix_and_maxima_start_after_the_first()
    {
        Profiler.measuring = true;
        // The outer time includes the nested scope: 2 ms + 1.1 ms gives 3.1.
        Scope("FixedUpdate", 0.002, () => Scope("script", 0.0011));
        Scope("progress", 0.01234);
        Assert.Equal(
            "[FixedUpdate] cnt:1, time:3.1, maxc:0, maxt:0\n" +
            ". [script] cnt:1, time:1.1, maxc:0, maxt:0\n" +
            "[progress] cnt:1, time:12.3, maxc:0, maxt:0\n",
            Report());
        // The first report leaves the maxima at 0, so this second round sets maxc:1 and maxt:12,
        // while scopes not entered again stay listed with zeros.
        Scope("progress", 0.012);
        Assert.Equal(
            "[FixedUpdate] cnt:0, time:0, maxc:0, maxt:0\n" +
            ". [script] cnt:0, time:0, maxc:0, maxt:0\n" +
            "[progress] cnt:1, time:12, maxc:1, maxt:12\n",
            Report());
    }

    [Theory]
    [InlineData(1, "[a] cnt:1, time:1, maxc:0, maxt:0\n")]
    [InlineData(0, "")]
    public void The_level_limits_the_depth_of_the_report(int level, string expected)
    {
        Profiler.measuring = true;
        // b lies one level below a, so level 1 prints a alone and level 0 prints nothing.
        Scope("a", 0.001, () => Scope("b", 0));
        p.SetLevel(level);
        Assert.Equal(expected, Report());
    }

    [Fact]
    public void Reports_are_built_at_most_once_a_second()
    {
        Profiler.measuring = true;
        Assert.NotNull(Report());
        clock.Advance(0.5);
        Assert.Null(p.Dump());
    }

    /// <summary>
    /// A scope wrongly left open by one of these would push "[after]" down a level and give its
    /// line a prefix.
    /// </summary>
    public static TheoryData<string, Action<Profiler>> Mismatches => new()
    {
        { "a pop with no open scope", pr => { pr.Pop(); pr.Pop(); } },
        { "switching on in the middle of a scope", pr => { Profiler.measuring = false; pr.Push("outer"); Profiler.measuring = true; pr.Push("x"); pr.Pop(); pr.Pop(); } },
        { "a reset inside a scope", pr => { pr.Push("outer"); pr.Reset(); pr.Pop(); pr.Pop(); } },
        { "switching off inside a scope and on again", pr => { pr.Push("stale"); Profiler.measuring = false; pr.Pop(); Profiler.measuring = true; } },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void Scopes_that_do_not_pair_up_leave_later_scopes_at_the_top(string what, Action<Profiler> mismatch)
    {
        _ = what;
        Profiler.measuring = true;
        mismatch(p);
        Scope("after", 0.001);
        Assert.Contains(Report().Split('\n'), line => line.StartsWith("[after] cnt:1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_timer_callback_runs_in_a_scope_named_after_its_timer()
    {
        TimerContainer.ins = new TimerContainer();
        Profiler.measuring = true;
        // The timer joins the container current at its creation, so the new container must be set
        // first. Only the inner scope advances the clock, hence 1 ms for both.
        _ = new Shell.Services.Timer("progress", 10, 1, _ => Scope("inner", 0.001));
        clock.Advance(0.01);
        TimerContainer.ins.Update();
        Assert.Equal("[progress] cnt:1, time:1, maxc:0, maxt:0\n. [inner] cnt:1, time:1, maxc:0, maxt:0\n", Report());
    }
}
