using System.Runtime.CompilerServices;
using Qel;

namespace Shell.Tests.ScriptHost;

[Collection("script host")]
public class BindingTests
{
    [Fact]
    public void A_registered_object_has_one_script_identity_and_an_unregistered_one_gets_a_new_object_each_push()
    {
        using var h = new Host();
        var c = h.Ctx;
        var t = new Thing { n = 2 };
        QelScriptManager.PushObject(c, t);
        QelScriptManager.PushObject(c, t);
        Assert.Equal(Native.getptr(c, -1), Native.getptr(c, -2));
        h.SetGlobalFromTop("a");
        h.SetGlobalFromTop("b");
        Assert.Equal("true,2,true", h.Eval("[a === b, a.n, a instanceof Test.Thing].join()"));
        var plain = new object();
        QelScriptManager.PushObject(c, plain);
        QelScriptManager.PushObject(c, plain);
        Assert.NotEqual(Native.getptr(c, -1), Native.getptr(c, -2));
        Assert.Same(plain, Bind.RequireCsObject(c, -1));
        Native.pop(c, 2);
    }

    [Fact]
    public void A_wrong_class_path_is_a_script_error()
    {
        using var h = new Host();
        QelScriptManager.RegisteClass(h.Ctx, "Nowhere", "Ghost", typeof(Pair), "", null, [], [], []);
        var ex = Assert.Throws<InvalidOperationException>(() => QelScriptManager.PushObject(h.Ctx, new Pair()));
        Assert.Equal("push type : Nowhere.Ghost failed! err:-1", ex.Message);
    }

    [Fact]
    public void A_missing_base_stops_registration()
    {
        using var h = new Host();
        var ex = Assert.Throws<InvalidOperationException>(() =>
            QelScriptManager.RegisteClass(h.Ctx, "Test", "Sub", typeof(string), "Test.Nope", null, [], [], []));
        Assert.Equal("Error: regist class Sub failed! Not find base class Test.Nope. err:-1", ex.Message);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int PushAndDrop(Host h, Thing t)
    {
        QelScriptManager.PushObject(h.Ctx, t);
        var p = Native.getptr(h.Ctx, -1);
        Native.pop(h.Ctx);
        return p;
    }

    [Fact]
    public void A_collected_script_object_removes_its_pair_and_the_next_push_is_a_new_one()
    {
        using var h = new Host();
        var t = new Thing();
        var first = PushAndDrop(h, t);
        Assert.Same(t, BindObjectsMgr.GetCsObject(first));
        Host.Collect();
        h.E.Update();
        Assert.Null(BindObjectsMgr.GetCsObject(first));
        Assert.Null(BindObjectsMgr.GetTsObjectPtr(t));
        Assert.NotEqual(first, PushAndDrop(h, t));
    }

    [Fact]
    public void A_push_between_collection_and_finalizer_makes_a_new_object()
    {
        using var h = new Host();
        var t = new Thing();
        var first = PushAndDrop(h, t);
        Host.Collect(); // collected, finalizer not run yet
        QelScriptManager.PushObject(h.Ctx, t);
        Assert.Equal(QEL_TYPE.OBJ, Native.gettype(h.Ctx, -1));
        var second = Native.getptr(h.Ctx, -1);
        Assert.NotEqual(first, second);
        h.E.Update(); // the stale finalizer must not remove the new pair
        Assert.Equal(second, BindObjectsMgr.GetTsObjectPtr(t));
        Native.pop(h.Ctx);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MakeMany(Host h, int n)
    {
        h.Ok($"globalThis.many = []; for (var i = 0; i < {n}; i++) many.push(new Test.Thing(i));");
    }

    [Fact]
    public void Ten_thousand_released_objects_remove_their_pairs()
    {
        using var h = new Host();
        var before = BindObjectsMgr.GetCount();
        MakeMany(h, 10_000);
        Assert.Equal(before + 10_000, BindObjectsMgr.GetCount());
        Assert.StartsWith("count:" + (before + 10_000) + "\nThing:10000\n", BindObjectsMgr.Dump());
        h.Ok("globalThis.many = null;");
        Host.Collect();
        h.E.Update();
        Assert.Equal(before, BindObjectsMgr.GetCount());
        Assert.Equal(before, BindObjectsMgr.GetVarCount());
    }

    [Fact]
    public void Dump_of_an_empty_table()
    {
        BindObjectsMgr.Clear();
        Assert.Equal("count:0\n---------------\ncache object\n0", BindObjectsMgr.Dump());
    }

    [Fact]
    public void Instance_members_read_this_through_the_table()
    {
        using var h = new Host();
        Assert.Equal("8", h.Eval("new Test.Thing(8).n"));
        Assert.Equal("true", h.Eval("(function(){ var o = Object.create(Test.Thing.prototype); try { return o.n; } catch (e) { return e.message.indexOf('throwSystem.NullReferenceException') === 0; } })()"));
    }
}
