/*
 * Tests require in a context whose modules come from a dictionary instead of files. WithModules
 * runs the engine's start-up script and then installs __msearch, the host function that supplies a
 * module's text for a resolved id. The list of asked ids lets the tests tell a cached module from
 * one that was searched for again.
 */
using System.Text;
using Qel.Runtime;

namespace Qel.Runtime.Tests;

public class RequireTests
{
    /// <summary>A context with the start-up script run and a module search over an in-memory file set.</summary>
    private static Ctx WithModules(Dictionary<string, string> files, List<string> asked)
    {
        var t = new Ctx();
        // Registration comes first, then the start-up script is compiled and run; the search
        // function is set before any require is made.
        QelRuntime.qel_register(t.H);
        t.C.pushstr(QelInner.Name);
        Assert.Equal(0, t.C.compilelstr(QelInner.SourceBytes()));
        Assert.Equal(0, t.C.pcall(0));
        t.C.pop();
        t.SetGlobal("__msearch", h =>
        {
            var c = QelRuntime.Get(h);
            var id = c.reqstrs(0);
            // Recorded before the lookup, so ids that are not found are counted as well.
            asked.Add(id);
            if (!files.TryGetValue(id, out var text)) return c.throwerr("no module " + id);
            c.pushlstr(Encoding.UTF8.GetBytes(text));
            return 1;
        }, 4);
        return t;
    }

    [Fact]
    public void Modules_resolve_relative_ids_run_once_and_share_exports()
    {
        var files = new Dictionary<string, string>
        {
            ["root"] = "var a = require('./game/a'); var b = require('game/b'); exports.v = a.v + b.v + a.sameB(); exports.file = __filename;",
            ["game/a"] = "var b = require('./b'); exports.v = 'a'; exports.sameB = function(){ return b === require('../game/b') ? '=' : '!'; };",
            ["game/b"] = "module.exports = { v: 'b', n: (globalThis.loads = (globalThis.loads || 0) + 1) };",
        };
        var asked = new List<string>();
        using var t = WithModules(files, asked);
        // The parts are 'a', 'b' and '=', the last because './b' and '../game/b' from game/a give
        // the same exports object. loads is 1 since game/b ran once, although it was required
        // three times.
        Assert.Equal("ab=,root,1", t.Eval("(function(){ var r = require('./root'); return [r.v, r.file, loads].join(); })()"));
        Assert.Equal(["root", "game/a", "game/b"], asked);
    }

    [Fact]
    public void A_failing_module_is_a_catchable_error_and_is_tried_again()
    {
        var files = new Dictionary<string, string> { ["bad"] = "throw new Error('inside');" };
        var asked = new List<string>();
        using var t = WithModules(files, asked);
        Assert.Equal("inside|no module nope", t.Eval(
            "(function(){ var m = []; try { require('bad'); } catch (e) { m.push(e.message); } " +
            "try { require('nope'); } catch (e) { m.push(e.message); } return m.join('|'); })()"));
        Assert.Contains("inside", t.Run("require('bad');"));
        // bad, nope and bad again make three searches, so a module that threw is not kept as
        // loaded.
        Assert.Equal(3, asked.Count);
        Assert.Contains("leaves the script root", t.Run("require('../x');"));
    }
}
