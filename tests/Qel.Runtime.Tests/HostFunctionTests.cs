/*
 * Checks how .NET callbacks behave once they are installed as script globals: how they read
 * arguments and this, how the return count selects the result, and how failures cross into script.
 * Each test installs a callback with SetGlobal, and script text run by Eval calls it. Inside a
 * callback the handle is turned back into a context, whose stack then holds that call's arguments
 * from index 0.
 */
using Qel.Runtime;

namespace Qel.Runtime.Tests;

public class HostFunctionTests
{
    [Fact]
    public void Arguments_are_read_by_index_and_one_result_goes_back()
    {
        using var t = new Ctx();
        t.SetGlobal("add3", h =>
        {
            var c = QelRuntime.Get(h);
            // gettop counts the three arguments of this call, so the result is 1 + 2 + 3 + 3 * 100
            // = 306.
            c.pushnum(c.reqnum(0) + c.reqnum(1) + c.reqnum(2) + c.gettop() * 100);
            return 1;
        }, 3);
        Assert.Equal("306", t.Eval("add3(1, 2, 3)"));
        Assert.Equal("3", t.Eval("add3.length"));
        Assert.Equal(0, t.C.gettop());
    }

    [Fact]
    public void Self_is_this_and_a_zero_return_gives_undefined()
    {
        using var t = new Ctx();
        t.SetGlobal("me", h =>
        {
            var c = QelRuntime.Get(h);
            c.pushself();
            c.getfieldstr(-1, "tag");
            // Returning 0 yields undefined although this and its tag are still on the stack. Had
            // this been wrong, the return of 1 would hand back the tag instead.
            return c.reqstrs(-1) == "o" ? 0 : 1;
        });
        Assert.Equal("undefined", t.Eval("({ tag: 'o', me: me }).me()"));
    }

    [Theory]
    [InlineData("throwerr")]
    [InlineData("dotnet")]
    [InlineData("null")]
    public void Host_failures_become_catchable_script_errors(string kind)
    {
        using var t = new Ctx();
        t.SetGlobal("bad", h =>
        {
            var c = QelRuntime.Get(h);
            // Left on the stack on purpose of the check below: after the failure the caller's
            // stack must still be empty.
            c.pushint(1);
            return kind switch
            {
                "throwerr" => c.throwerr("bad thing"),
                "dotnet" => throw new InvalidOperationException("bad thing"),
                _ => ((string)null!).Length,
            };
        });
        var msg = t.Eval("(function(){ try { bad(); return 'none'; } catch (e) { return e.message; } })()");
        if (kind == "null") Assert.Contains("Object reference", msg);
        else Assert.Equal("bad thing", msg);
        Assert.Equal(0, t.C.gettop());
    }

    [Fact]
    public void Nested_calls_keep_each_frame_apart()
    {
        using var t = new Ctx();
        t.Ok("globalThis.inner = function(x){ return x + 1; };");
        t.SetGlobal("outer", h =>
        {
            var c = QelRuntime.Get(h);
            // Leaves the stack as argument, inner: the global object is removed from beneath the
            // function it supplied.
            c.pushglobalobj(); c.getfieldstr(-1, "inner"); c.uremove(-2);
            c.clone(0);
            if (c.pcall(1) != 0) return c.throwerr(c.tostrs(-1));
            // With argument 4, inner gives 5. After the pop only the argument is left, so gettop
            // is 1 and the result is 5 * 10 + 1 = 51; a leaked value or a shared frame would
            // change the last digit.
            var r = c.reqint(-1);
            c.pop();
            c.pushint(r * 10 + c.gettop());
            return 1;
        });
        Assert.Equal("51", t.Eval("outer(4)"));
    }
}

public class HostFunctionPrototypeTests
{
    [Theory]
    [InlineData("add.call(null, 1, 2)", "3")]
    [InlineData("add.apply(null, [1, 2])", "3")]
    [InlineData("add.bind(null, 1)(2)", "3")]
    [InlineData("add instanceof Function", "true")]
    [InlineData("Object.getPrototypeOf(add) === Function.prototype", "true")]
    [InlineData("typeof add.toString()", "string")]
    public void Host_functions_are_script_functions_with_call_apply_and_bind(string expr, string expected)
    {
        // Each expression reaches the callback or its prototype chain by a different script route,
        // so the host function must inherit from Function.prototype and not merely be callable.
        using var t = new Ctx();
        t.SetGlobal("add", h =>
        {
            var c = QelRuntime.Get(h);
            c.pushnum(c.reqnum(0) + c.reqnum(1));
            return 1;
        }, 2);
        Assert.Equal(expected, t.Eval(expr));
    }
}
