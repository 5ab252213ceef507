/*
 * Runs timers, delayed calls and profiler scopes from script while the test moves time by hand.
 * Each test resets the shared loop, timer container and profiler, then builds a Host and registers
 * the full wrapper set, which the fixture alone does not do.
 */
using Kiln;
using Qel;
using Shell.Services;

namespace Shell.Tests.ScriptHost;

/// <summary>Scripts drive timers, delayed calls and profiler scopes through the wrappers.</summary>
[Collection("script host")]
public sealed class ServicesScriptTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly Host h;

    public ServicesScriptTests()
    {
        PlayerLoop.Reset(clock);
        TimerContainer.ins = new TimerContainer();
        Profiler.Ins.ResetForTests();
        h = new Host();
        QelScriptManager.Register(h.Ctx);
    }

    public void Dispose()
    {
        // Timers hold script functions, so they are cleared while the engine still exists.
        TimerContainer.ins.Clear();
        Profiler.Ins.ResetForTests();
        h.Dispose();
        PlayerLoop.Reset(new ManualClock());
    }

    [Fact]
    public void A_script_timer_fires_its_function_with_the_timer_and_stops_after_its_loop()
    {
        h.Ok("""
            globalThis.seen = [];
            globalThis.t = new Game.Timer('progress', 30, 2, function (tm) { seen.push(tm.Name + ':' + tm.CallCount + ':' + tm.Dead); });
            """);
        // Five updates up to 100 ms leave a 30 ms timer room for a third call; only two entries
        // show that the loop count stopped it. Dead is already true inside the last callback.
        for (var ms = 20; ms <= 100; ms += 20)
        {
            clock.Set(ms / 1000.0);
            TimerContainer.ins.Update();
        }

        Assert.Equal("progress:1:false,progress:2:true", h.Eval("seen.join()"));
        Assert.Equal(0, TimerContainer.ins.Count);
    }

    [Fact]
    public void A_script_delayed_call_with_a_key_replaces_the_pending_one_and_unbalanced_scopes_are_harmless()
    {
        h.Ok("""
            globalThis.calls = [];
            globalThis.go = new Kiln.SceneObject('host');
            Game.Invoker.BeginInvoke(go, 'k', 0.1, function () { calls.push('first'); });
            Game.Invoker.BeginInvoke(go, 'k', 0.2, function () { calls.push('second'); });
            Game.Profiler.Ins.Pop();
            Game.Profiler.Ins.Push('script');
            """);
        // 0.3 s is past both delays, so a first call that had not been replaced would have shown
        // up too.
        PlayerLoop.Step(0.3);
        Assert.Equal("second", h.Eval("calls.join()"));
        Assert.Equal("false", h.Eval("Game.Invoker.IsInvoking(go, null)"));
    }
}
