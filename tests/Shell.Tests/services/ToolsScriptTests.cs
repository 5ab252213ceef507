/*
 * Runs small scripts inside a script host and checks what the Tools wrappers hand back, both to
 * the script and to C#. The constructor resets the player loop before it creates the host, then
 * registers the wrappers on the host's context, so script globals set in one call stay readable in
 * later Eval calls of the same test. Getters write into an object the script passes in, so the
 * tests read that object afterwards and not a return value.
 */
using Kiln;
using Qel;
using Shell.Services;
using Shell.Tests.ScriptHost;

namespace Shell.Tests.Services;

/// <summary>Scripts reach the utilities through the generated wrappers: getters fill the script's own value.</summary>
[Collection("script host")]
public sealed class ToolsScriptTests : IDisposable
{
    private readonly Host h;

    public ToolsScriptTests()
    {
        PlayerLoop.Reset(new ManualClock());
        h = new Host();
        QelScriptManager.Register(h.Ctx);
    }

    public void Dispose()
    {
        h.Dispose();
        // Tools.version is static and outlives the host, and one test sets it to 8, so it is put
        // back for the test that expects 7.
        Tools.version = 7;
        PlayerLoop.Reset(new ManualClock());
    }

    [Fact]
    public void A_getter_fills_the_vector_the_script_passed_and_both_setter_forms_work()
    {
        h.Ok("""
            globalThis.go = new Kiln.SceneObject('unit');
            globalThis.v = new Kiln.Vector3(0, 0, 0);
            globalThis.same = v;
            Game.Tools.SetPosition(go.transform, 1, 2, 3);
            Game.Tools.GetPosition(go.transform, v);
            globalThis.first = v.x + ',' + v.y + ',' + v.z;
            Game.Tools.SetSceneObjectLocalPosition(go, new Kiln.Vector3(4, 5, 6));
            Game.Tools.GetSceneObjectLocalPosition(go, v);
            globalThis.q = new Kiln.Quaternion(0, 0, 0, 1);
            Game.Tools.SetLocalRotation(go.transform, 0, 90, 0);
            Game.Tools.GetLocalRotation(go.transform, q);
            """);
        Assert.Equal("1,2,3", h.Eval("first"));
        // The second getter has overwritten v by now; the first result survives only because the
        // script copied it into a string before that call.
        Assert.Equal("4,5,6", h.Eval("v.x + ',' + v.y + ',' + v.z"));
        Assert.Equal("true", h.Eval("same === v"));
        // A turn of 90 degrees about y has the quaternion component y = sin(45°) = 0.7071.
        Assert.Equal("0.7071", h.Eval("q.y.toFixed(4)"));
    }

    [Fact]
    public void The_version_is_7_and_scripts_may_change_it()
    {
        Assert.Equal("7", h.Eval("Game.Tools.version"));
        h.Ok("Game.Tools.version = 8;");
        Assert.Equal(8, Tools.version);
    }

    [Fact]
    public void A_UI_rectangle_call_on_a_plain_scene_object_is_a_script_error_that_names_it()
    {
        var error = h.Run("Game.Tools.GetSceneObjectPivot(new Kiln.SceneObject('plain'), new Kiln.Vector2(0, 0));");
        Assert.NotNull(error);
        Assert.Contains("'plain' has no UI rectangle", error);
    }

    [Fact]
    public void Lines_and_digests_come_back_as_script_values()
    {
        // The bytes are a, LF, LF, b, LF; the empty pieces between and after the line feeds are
        // dropped, which leaves two entries.
        Assert.Equal("a|b", h.Eval("(function () { const a = Game.Tools.BytesToStringArray([97, 10, 10, 98, 10]); const r = []; for (let i = 0; i < Game.ArrayHelper.GetArrayLength(a); i++) r.push(Game.ArrayHelper.GetArrayValue(a, i)); return r.join('|'); })()"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", h.Eval("Game.Tools.Md5('abc')"));
        Assert.Equal("button/canvas", h.Eval("(function () { const c = new Kiln.SceneObject('canvas'); const b = new Kiln.SceneObject('button'); b.transform.SetParent(c.transform, false); return Game.Tools.GetHierarchy(b); })()"));
    }
}
