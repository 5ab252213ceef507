/*
 * Exercises script functions that the host calls, either through typed delegates made by
 * DelegateBinder or through a FunctionAgent directly. Bind and PushFn evaluate an expression onto
 * the engine's stack and turn the function there into something callable. The tests cover values
 * crossing in both directions, errors thrown by the script, and the function's lifetime. Two
 * effects wait for the engine's Update: promise reactions started by a callback, and the release
 * of references whose delegate was collected. Tests on either therefore check the state before and
 * after that call.
 */
using System.Runtime.CompilerServices;
using Qel;

namespace Shell.Tests.ScriptHost;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other.
/// </summary>
[Collection("script host")]
public class CallbackTests
{
    /// <summary>
    /// The value is popped once the delegate exists, which leaves the stack balanced; from then on
    /// the delegate's own reference keeps the function alive. A null from the factory is passed on
    /// despite the return type, so expressions that may be refused go through DelegateBinderOf.
    /// </summary>
    private static T Bind<T>(Host h, string fnExpr, Func<IntPtr, int, T?> factory) where T : class
    {
        h.PushValue(fnExpr);
        var d = factory(h.Ctx, -1);
        Native.pop(h.Ctx);
        return d!;
    }

    [Fact]
    public void Callbacks_receive_host_values_and_return_host_values()
    {
        using var h = new Host();
        var act = Bind(h, "function(a, b){ globalThis.got = [typeof a, a, typeof b, b].join(); }", DelegateBinder.Get_System_Action_int_string);
        act(4, "x");
        Assert.Equal("number,4,string,x", h.Eval("got"));
        var agent = new FunctionAgent(h.Ctx, PushFn(h, "function(t, e, p){ return [t instanceof Test.Thing, e, p instanceof Test.Pair].join(); }"));
        // The expected "true,5,true" means that the class instance and the wrapped Pair arrive as
        // instances of their script types, and the enum value as the number 5.
        Assert.Equal("true,5,true", agent.Call(new Thing(), Color3.Green, new Agent<Pair>(new Pair { a = 3 })));
        // The strict comparison shows that a host null arrives as null and not as undefined.
        var filter = Bind(h, "function(m, c){ return c === null && __is_cs_object(m); }", DelegateBinder.Get_System_Reflection_TypeFilter);
        Assert.True(filter(typeof(Thing), null));
    }

    [Fact]
    public void Typed_calls_give_the_script_the_same_values_as_the_boxed_form()
    {
        using var h = new Host();
        // Returns type and value of each argument, such as "number:-7", so a difference in either
        // shows up in the comparison.
        var agent = new FunctionAgent(h.Ctx, PushFn(h, "function(){ return Array.prototype.map.call(arguments, function (a) { return typeof a + ':' + a; }).join(); }"));
        string? Boxed(params object?[] args) => (string?)agent.Call(args);
        Assert.Equal(Boxed(true), agent.Call(true));
        Assert.Equal(Boxed(-7), agent.Call(-7));
        Assert.Equal(Boxed(0.1f), agent.Call(0.1f));
        Assert.Equal(Boxed(0.1), agent.Call(0.1));
        // 1L << 40 is 1,099,511,627,776, beyond 32 bits; cutting it down to an int would give 0.
        Assert.Equal(Boxed(1L << 40), agent.Call(1L << 40));
        Assert.Equal(Boxed((byte)200, Color3.Green), agent.Call((byte)200, Color3.Green));
        // The cast gives the null a type, which a bare null lacks when the compiler infers type
        // arguments.
        Assert.Equal(Boxed("x", null, false), agent.Call("x", (string?)null, false));
        Assert.Equal(Boxed(1, 2f, 3.5, "four"), agent.Call(1, 2f, 3.5, "four"));
        // A literal expectation, since comparing the two forms alone would also pass if both were
        // wrong in the same way.
        Assert.Equal("boolean:true,number:-7", agent.Call(true, -7));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Promise_reactions_and_async_continuations_started_by_a_callback_run_at_the_next_tick()
    {
        using var h = new Host();
        h.Ok("""
            globalThis.log = [];
            var resolveIt;
            var p = new Promise(function (res) { resolveIt = res; });
            p.then(function (v) { log.push('then ' + v); });
            (async function () { var v = await p; log.push('await ' + v); await null; log.push('after'); })();
            globalThis.fire = function () { resolveIt(7); log.push('fired'); };
            """);
        var fire = Bind(h, "fire", DelegateBinder.Get_System_Action);
        fire();
        // Read without running script: a script run drains the queue itself.
        Assert.Equal(1, LogLength(h));
        // One Update must drain the whole chain, including the job that "await null" queues while
        // the drain is running. The then reaction was registered before the await, so it logs
        // first.
        h.E.Update();
        Assert.Equal(4, LogLength(h));
        Assert.Equal("fired,then 7,await 7,after", h.Eval("log.join()"));
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// Reads the length through the stack functions, because Eval would run script and so drain the
    /// pending jobs being counted. The final pop removes both the global object and the log.
    /// </summary>
    private static int LogLength(Host h)
    {
        Native.pushglobalobj(h.Ctx);
        Native.getfieldstr(h.Ctx, -1, "log");
        var n = Native.getlen(h.Ctx, -1);
        Native.pop(h.Ctx, 2);
        return n;
    }

    /// <summary>
    /// Leaves the function on the stack on purpose: the raw pointer does not keep it alive, the
    /// stack entry does until the agent has taken it.
    /// </summary>
    private static int PushFn(Host h, string expr)
    {
        h.PushValue(expr);
        return Native.getptr(h.Ctx, -1);
    }

    [Fact]
    public void A_plain_object_gives_no_delegate()
    {
        using var h = new Host();
        Assert.Null(DelegateBinderOf(h, "({})"));
        Assert.Null(DelegateBinderOf(h, "7"));
        // A refused value must leave nothing behind on the stack either.
        Assert.Equal(0, Native.gettop(h.Ctx));
    }

    private static Action? DelegateBinderOf(Host h, string expr)
    {
        h.PushValue(expr);
        var d = DelegateBinder.Get_System_Action(h.Ctx, -1);
        Native.pop(h.Ctx);
        return d;
    }

    [Fact]
    public void A_throwing_callback_is_reported_once_and_a_bool_callback_then_fails_in_the_host()
    {
        using var h = new Host();
        var a = Bind(h, "function(){ throw new Error('cb1'); }", DelegateBinder.Get_System_Action);
        var b = Bind(h, "function(){ throw new Error('cb2'); }", DelegateBinder.Get_System_Reflection_TypeFilter);
        a();
        // The filter has to return a bool, but the failed call produced no value to convert, so
        // the host sees an exception. The Action above has no result and returns normally.
        Assert.Throws<NullReferenceException>(() => b(typeof(int), null));
        Assert.Single(h.Errors, e => e.Contains("Error FunctionAgent: Error: cb1"));
        Assert.DoesNotContain(h.Errors, e => e.Contains("cb2"));
    }

    [Fact]
    public void A_character_result_that_is_a_string_is_an_invalid_cast()
    {
        using var h = new Host();
        var agent = new FunctionAgent(h.Ctx, PushFn(h, "function(){ return 'x'; }"));
        Assert.Throws<InvalidCastException>(() => DelegateBinder.AsChar(agent.Call()));
        var num = new FunctionAgent(h.Ctx, PushFn(h, "function(){ return 65.9; }"));
        // The fraction is cut off, not rounded: 65.9 becomes 65, which is 'A', where rounding
        // would give 'B'.
        Assert.Equal('A', DelegateBinder.AsChar(num.Call()));
    }

    [Fact]
    public void The_function_lives_while_the_delegate_does_and_a_call_after_teardown_is_silent()
    {
        // No using here, because the test disposes the host midway and then calls the delegate
        // again.
        var h = new Host();
        h.Ok("globalThis.fn = function(x){ globalThis.seen = x; return x + 1; };");
        var d = Bind(h, "fn", DelegateBinder.Get_System_Action_int);
        // With the global gone, the function's survival rests on the delegate's reference. The
        // collection and Update that follow would carry out a premature release before the call to
        // d.
        h.Ok("delete globalThis.fn;");
        Host.Collect();
        h.E.Update();
        d(41);
        Assert.Equal("41", h.Eval("seen"));
        h.Dispose();
        var errors = h.Errors.Count;
        d(1); // engine gone: nothing happens, nothing is reported
        Assert.Equal(errors, h.Errors.Count);
    }

    /// <summary>
    /// Kept out of line so that no local or temporary in the calling test still refers to the
    /// delegate when the collector runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MakeAndDrop(Host h)
    {
        Bind(h, "function(){}", DelegateBinder.Get_System_Action)();
    }

    [Fact]
    public void A_dropped_delegate_hands_its_reference_back_through_the_queue()
    {
        using var h = new Host();
        var refs = Qel.Runtime.QelRuntime.Get(h.Ctx).RefCount;
        MakeAndDrop(h);
        // Dropping the delegate frees nothing yet; its reference still counts. Collection only
        // queues the release, and Update carries it out, bringing the count back to the starting
        // value.
        Assert.Equal(refs + 1, Qel.Runtime.QelRuntime.Get(h.Ctx).RefCount);
        Host.Collect();
        Assert.True(h.E.unRefQueue.Count >= 1);
        h.E.Update();
        Assert.Equal(refs, Qel.Runtime.QelRuntime.Get(h.Ctx).RefCount);
    }

    [Fact]
    public void A_reference_that_no_longer_holds_a_function_reports_function_changed()
    {
        using var h = new Host();
        var agent = new FunctionAgent(h.Ctx, PushFn(h, "function(){}"));
        // Releases the slot by hand while the agent still holds its number. The call must notice
        // that no function is there, return null and report it instead of throwing.
        Native.unref(h.Ctx, agent.funref);
        Assert.Null(agent.Call());
        Assert.Contains(h.Errors, e => e.EndsWith("Error: function changed"));
    }
}
