/*
 * Pins down the stack interface between host and script: value kinds, index rules, field access,
 * references, and errors left by calls. Values are pushed, addressed from 0 at the bottom or from
 * -1 at the top, and popped by the test itself, so many checks depend on exactly what each call
 * adds or removes. LifetimeTests covers the handles that lead to a context.
 */
using System.Text;
using Qel.Runtime;

namespace Qel.Runtime.Tests;

public class StackTests
{
    [Fact]
    public void Pushes_have_the_kinds_the_host_reads_back()
    {
        using var t = new Ctx();
        var c = t.C;
        c.pushnil(); c.pushnull(); c.pushbool(true); c.pushint(7); c.pushnum(2.5); c.pushstr("s");
        // tobuf converts the two bytes in place, so ten values are on the stack and the buffer is
        // at index 9.
        c.pushobj(); c.pusharr(); c.pushfun(_ => 0, -1); c.pushlstrd([1, 2]); c.tobuf(-1);
        QelType[] expected = [QelType.NIL, QelType.NULL, QelType.BOOL, QelType.NUMBER, QelType.NUMBER, QelType.ING,
            QelType.OBJ, QelType.OBJ, QelType.OBJ, QelType.BUF];
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], c.gettype(i));
        // The index one past the top is not an error; it reports NONE.
        Assert.Equal(QelType.NONE, c.gettype(expected.Length));
        Assert.Equal(QelType.BUF, c.gettype(-1));
        Assert.Equal(1, c.isarr(7));
        Assert.Equal(0, c.isarr(6));
        Assert.Equal(1, c.isfun(8));
        Assert.Equal(1, c.isnil(0));
        // Index 1 holds null, not undefined, yet isnil accepts both.
        Assert.Equal(1, c.isnil(1));
        Assert.Equal(0, c.isstr(3));
        Assert.Equal(new byte[] { 1, 2 }, c.getbuf(-1));
        c.pop(c.gettop());
        Assert.Equal(0, c.gettop());
    }

    [Fact]
    public void A_null_string_pushes_script_null()
    {
        using var t = new Ctx();
        t.C.pushstr(null);
        Assert.Equal(QelType.NULL, t.C.gettype(-1));
    }

    /// <summary>
    /// 4294967297 is 2^32 + 1, so keeping the low 32 bits leaves 1. NaN and infinity become 0.
    /// </summary>
    [Theory]
    [InlineData(2.7, 2)]
    [InlineData(-2.7, -2)]
    [InlineData(0.5, 0)]
    [InlineData(1.5, 1)]
    [InlineData(4294967297.0, 1)]
    [InlineData(double.NaN, 0)]
    [InlineData(double.PositiveInfinity, 0)]
    public void Reqint_truncates_toward_zero_and_wraps(double value, int expected)
    {
        using var t = new Ctx();
        t.C.pushnum(value);
        Assert.Equal(expected, t.C.reqint(-1));
    }

    [Fact]
    public void Clone_remove_and_concatenation_keep_the_order()
    {
        using var t = new Ctx();
        var c = t.C;
        c.pushstr("a"); c.pushint(1); c.pushbool(false);
        // The stack goes from a, 1, false to a, 1, false, a. Removing index 1 leaves a, false, a,
        // which join as "afalsea".
        c.clone(0);
        c.uremove(1);
        Assert.Equal(4 - 1, c.gettop());
        c.ustrcat(3);
        Assert.Equal("afalsea", c.tostrs(-1));
    }

    [Fact]
    public void Fields_by_key_and_index_and_deleting_from_the_end_shrinks_an_array()
    {
        using var t = new Ctx();
        var c = t.C;
        c.pusharr();
        // putfieldidx takes the value off the top, so the array is back at -1 after each round.
        for (var i = 0; i < 3; i++) { c.pushint(i * 10); c.putfieldidx(-2, i); }
        Assert.Equal(3, c.getlen(-1));
        c.getfieldidx(-1, 2);
        Assert.Equal(20, c.reqint(-1));
        c.pop();
        // Deleting the last element first takes the length from 3 to 2, then to 1.
        c.delfieldidx(-1, 2); c.delfieldidx(-1, 1);
        Assert.Equal(1, c.getlen(-1));
        c.pushobj();
        c.pushstr("v"); c.putfieldstr(-2, "k");
        c.getfieldstr(-1, "k");
        Assert.Equal("v", c.reqstrs(-1));
        // The string "v" is still on top, so the object is now at -2.
        c.getfieldstr(-2, "missing");
        Assert.Equal(QelType.NIL, c.gettype(-1));
    }

    [Fact]
    public void Stash_is_hidden_from_scripts_and_references_survive_script_drops()
    {
        using var t = new Ctx();
        var c = t.C;
        c.pushstash(); c.pushint(5); c.putfieldstr(-2, "x"); c.pop();
        Assert.Equal("undefined", t.Eval("typeof x"));
        t.Ok("globalThis.f = function(a){ return a * 2; };");
        c.pushglobalobj(); c.getfieldstr(-1, "f"); c.uremove(-2);
        // refobj takes the function off the stack and returns a nonzero number that keeps it alive
        // after script deletes its global.
        var r = c.refobj();
        Assert.NotEqual(0, r);
        Assert.Equal(0, c.gettop());
        t.Ok("delete globalThis.f;");
        c.pushref(r); c.pushint(21);
        Assert.Equal(0, c.pcall(1));
        Assert.Equal(42, c.reqint(-1));
        c.pop();
        c.unref(r);
        // A released number pushes undefined instead of the old function.
        c.pushref(r);
        Assert.Equal(QelType.NIL, c.gettype(-1));
        Assert.Equal(0, t.C.RefCount);
    }

    [Fact]
    public void Pcall_leaves_the_thrown_value_and_compile_errors_come_back_as_text()
    {
        using var t = new Ctx();
        // An uncaught throw leaves the Error object on the stack, and its text is what Run
        // returns.
        Assert.Equal("Error: boom", t.Run("throw new Error('boom');"));
        Assert.Contains("Unexpected", t.Run("var = ;"));
        Assert.Null(t.Run("return 1;"));
    }

    [Fact]
    public void Runaway_recursion_is_a_catchable_error()
    {
        using var t = new Ctx();
        string? result = null;
        // Runs on a thread with a 64 MiB stack to give the recursion room. The + 1 after the inner
        // call keeps it from being a tail call, so every level needs a frame. Join makes the
        // result visible before it is checked.
        var th = new Thread(() => result = t.Eval("(function(){ function f(n){ return f(n+1)+1; } try { f(0); return 'no'; } catch (e) { return e instanceof RangeError; } })()"),
            64 * 1024 * 1024);
        th.Start();
        th.Join();
        Assert.Equal("true", result);
    }
}

public class LifetimeTests
{
    [Fact]
    public void A_destroyed_handle_stays_dead_even_after_new_contexts()
    {
        var old = QelRuntime.create();
        QelRuntime.destroy(old);
        // Created right after the destroy, so a handle value that was simply reused would make the
        // old handle reach this context.
        var fresh = QelRuntime.create();
        try
        {
            Assert.NotEqual(old, fresh);
            // TryGet answers null for a dead handle where Get throws; Get also throws for zero.
            Assert.Null(QelRuntime.TryGet(old));
            Assert.Throws<QelException>(() => QelRuntime.Get(old));
            Assert.Throws<QelException>(() => QelRuntime.Get(IntPtr.Zero));
        }
        finally
        {
            QelRuntime.destroy(fresh);
        }
    }
}
