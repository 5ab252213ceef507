/*
 * Exercises the script engine through a Host whose script files live in a dictionary. Tests store
 * source text or compiled byte code under the work space path, start it with EvalFile, LoadFile or
 * a script require, then read globals back with Host.Eval. Failures surface in two lists: Reports
 * holds what the engine's reporter was given, Errors holds what was logged at error level, so the
 * list a test looks at tells which route an error took.
 */
using System.Runtime.CompilerServices;
using Qel;

namespace Shell.Tests.ScriptHost;

[Collection("script host")]
public class EngineTests
{
    [Fact]
    public void One_byte_0xFF_is_source_two_bytes_are_byte_code()
    {
        using var h = new Host();
        h.Files["tsbytes/one.bytes"] = [0xFF];
        h.Files["tsbytes/two.bytes"] = [0xFF, 0x01];
        // A lone 0xFF is evaluated as source text and fails there; with one more byte after it,
        // the same lead byte selects the byte code path.
        Assert.False(h.E.EvalFile("one"));
        Assert.StartsWith("Error: ", h.Reports[^1]);
        var reports = h.Reports.Count;
        Assert.False(h.E.EvalFile("two"));
        Assert.Equal(reports, h.Reports.Count); // byte code errors go to BugReport, not the engine's reporter
        Assert.Contains(h.Errors, e => e.Contains("Error EvalFile_byteCode: "));
        // Failed loads must leave nothing on the value stack, or leftovers would pile up with each
        // one.
        Assert.Equal(0, Native.gettop(h.Ctx));
    }

    [Fact]
    public void EvalFile_joins_work_space_and_name_without_a_separator()
    {
        // Here "ws" + "main" + ".bytes" gives "wsmain.bytes", so a work space has to bring its own
        // slash. ModSearcher.JoinPath, used for modules, adds one instead.
        using var h = new Host("ws");
        h.Source("wsmain.bytes", "globalThis.ran = 1;");
        Assert.True(h.E.EvalFile("main"));
        Assert.Equal("wsmain.bytes", h.Read[^1]);
    }

    [Fact]
    public void LoadFile_runs_the_root_module_through_require_and_a_quote_breaks_the_source()
    {
        using var h = new Host();
        h.Source("tsbytes/root.bytes", "var u = require('./lib/util'); globalThis.rootRan = u.twice(21);");
        h.ByteCodeFile("tsbytes/lib/util.bytes", "exports.twice = function(x){ return x * 2; };", "lib/util");
        Assert.True(h.E.LoadFile("root"));
        Assert.Equal("42", h.Eval("rootRan"));
        // The name ends up inside a quoted string in generated script, so the apostrophe closes
        // that string early and the chunk fails to parse.
        Assert.False(h.E.LoadFile("it's"));
        Assert.StartsWith("Error: ", h.Reports[^1]);
    }

    [Fact]
    public void Byte_code_modules_nest_their_globals()
    {
        using var h = new Host();
        h.Ok("globalThis.exports = 'outer';");
        h.ByteCodeFile("tsbytes/a.bytes",
            "exports.before = module.id; var b = require('./b'); exports.after = module.id; exports.b = b.seen; exports.aExports = exports === globalThis.exports;", "a");
        h.ByteCodeFile("tsbytes/b.bytes", "exports.seen = module.id;", "b");
        h.Ok("globalThis.A = require('./a');");
        // Both ids recorded by a are "a" although b ran in between, so loading b put a's globals
        // back. The last item shows that the 'outer' value set by the script returns once a is
        // done.
        Assert.Equal("a,a,b,true,outer", h.Eval("[A.before, A.after, A.b, A.aExports, globalThis.exports].join()"));
        // The nesting counter rests at 1 and must come back to it after nested loads.
        Assert.Equal(1, ModSearcher.modLevel);
    }

    [Fact]
    public void A_failing_byte_code_module_is_reported_not_raised()
    {
        using var h = new Host();
        h.ByteCodeFile("tsbytes/bad.bytes", "throw new Error('in module');", "bad");
        // require returns normally even though the module threw, so the next statement still runs.
        h.Ok("globalThis.r = require('./bad'); globalThis.after = 1;");
        Assert.Equal("1", h.Eval("after"));
        Assert.Contains(h.Errors, e => e.Contains("Error ByteCode: Error: in module"));
    }

    [Fact]
    public void A_module_the_reader_cannot_give_is_a_catchable_error()
    {
        using var h = new Host();
        Assert.Equal("true", h.Eval("(function(){ try { require('nope'); return false; } catch (e) { return /missing tsbytes\\/nope.bytes/.test(e.message); } })()"));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int MakeRef(Host h)
    {
        h.PushValue("function(){}");
        return Native.refobj(h.Ctx);
    }

    [Fact]
    public void Released_references_are_freed_at_the_next_update_and_dropped_by_teardown()
    {
        using var h = new Host();
        var r1 = MakeRef(h);
        // unRef only queues the reference: it still yields the function until Update drains the
        // queue, after which pushref gives NIL.
        h.E.unRef(r1);
        Native.pushref(h.Ctx, r1);
        Assert.Equal(1, Native.isfun(h.Ctx, -1));
        Native.pop(h.Ctx);
        h.E.Update();
        Native.pushref(h.Ctx, r1);
        Assert.Equal(QEL_TYPE.NIL, Native.gettype(h.Ctx, -1));
        Native.pop(h.Ctx);
        h.E.unRef(MakeRef(h));
        h.E.OnDestroy();
        Assert.Equal(0, h.E.unRefQueue.Count);
        h.E.Update(); // no context: ticks only
    }

    [Fact]
    public void Update_before_Create_only_ticks()
    {
        var e = new Engine();
        // With no context Update leaves the queue alone, so the entry is still there.
        e.unRef(5);
        e.Update();
        Assert.Equal(1, e.unRefQueue.Count);
    }
}
