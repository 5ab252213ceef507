/*
 * Checks how host objects get script objects, and how the table that pairs them, BindObjectsMgr,
 * is filled and emptied. Tests push a value on the engine's stack, compare the addresses of the
 * resulting script objects, and pop what they pushed. Registered objects keep one script identity
 * through the table, while an Agent box carries its own without an entry. Removal takes two steps:
 * Host.Collect collects the script object, then the engine's Update runs the finalizer that drops
 * the pair. The table is static, so tests compare with a count taken beforehand or clear it first.
 */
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
        // The newest script object still leads back to the same host object, so identity is lost
        // on the script side only.
        Assert.Same(plain, Bind.RequireCsObject(c, -1));
        Native.pop(c, 2);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PushBoxes(Host h, int n)
    {
        for (var i = 0; i < n; i++)
        {
            QelScriptManager.PushAgent(h.Ctx, new Pair { a = i });
            Native.pop(h.Ctx);
        }
        // The script constructor is the second way to make boxes, so a call with 1000 makes 2000
        // of them, half from the host and half from script.
        h.Ok($"for (var i = 0; i < {n}; i++) new Kiln.Vector3(i, 0, 0);");
    }

    [Fact]
    public void A_structure_box_is_carried_by_its_script_object_and_leaves_no_table_entry()
    {
        using var h = new Host();
        Native.reg_start(h.Ctx);
        // Register has to run while the Kiln module is open, since that places the class at
        // Kiln.Vector3, where the script below looks for it.
        Native.reg_mod_start(h.Ctx, "Kiln");
        Vector3Wrap.Register(h.Ctx);
        Native.reg_mod_end(h.Ctx);
        Native.reg_end(h.Ctx);
        var c = h.Ctx;
        var box = new Agent<Pair>(new Pair { a = 4 });
        QelScriptManager.PushObject(c, box);
        QelScriptManager.PushObject(c, box);
        // One box, one script object; a new push of the same value is a new box.
        Assert.Equal(Native.getptr(c, -1), Native.getptr(c, -2));
        Assert.Same(box, Bind.RequireCsObject(c, -1));
        QelScriptManager.PushAgent(c, new Pair { a = 4 });
        Assert.NotEqual(Native.getptr(c, -1), Native.getptr(c, -2));
        Native.pop(c, 3);
        // A box made by a script constructor is the host value the script changes in place.
        h.Ok("globalThis.v = new Kiln.Vector3(1, 2, 3); globalThis.w = v; w.x = 5;");
        h.PushValue("v");
        // v and w name one script object, and its host box shows the 5 written through w: no copy
        // was changed instead.
        Assert.Equal(5f, ((Agent<Kiln.Vector3>)Bind.RequireCsObject(c, -1)!).target.x);
        Native.pop(c);
        // Taken before the boxes are made. The checks below set only an upper bound, because
        // leftovers from earlier pushes may be removed meanwhile and lower the counts.
        var (pairs, addresses) = (BindObjectsMgr.GetCount(), QelRuntimeCount(h));
        PushBoxes(h, 1000);
        // Not even before the engine's collection: no pair, no address was made for them.
        Assert.InRange(BindObjectsMgr.GetCount(), 0, pairs);
        Assert.InRange(QelRuntimeCount(h), 0, addresses);
    }

    private static int QelRuntimeCount(Host h) => Qel.Runtime.QelRuntime.Get(h.Ctx).AddressCount;

    [Fact]
    public void A_box_pushed_into_a_later_engine_gets_a_script_object_of_that_engine()
    {
        // The box outlives the first engine and has already been tied to a script object there.
        // The instanceof test shows that the second push did not reuse it, as the result belongs
        // to the second engine's Test.Pair.
        var box = new Agent<Pair>(new Pair { a = 1 });
        using (var first = new Host())
        {
            QelScriptManager.PushObject(first.Ctx, box);
            Native.pop(first.Ctx);
        }
        using var second = new Host();
        QelScriptManager.PushObject(second.Ctx, box);
        second.SetGlobalFromTop("p");
        Assert.Equal("true,true", second.Eval("[p instanceof Test.Pair, __is_cs_object(p)].join()"));
    }

    [Fact]
    public void A_wrong_class_path_is_a_script_error()
    {
        using var h = new Host();
        // Registration accepts a path that does not exist; the class is looked up when a value is
        // pushed, and that is where the failure appears.
        QelScriptManager.RegisteClass(h.Ctx, "Nowhere", "Ghost", typeof(Pair), "", null, [], [], []);
        var ex = Assert.Throws<InvalidOperationException>(() => QelScriptManager.PushObject(h.Ctx, new Pair()));
        Assert.Equal("push type : Nowhere.Ghost failed! err:-1", ex.Message);
    }

    [Fact]
    public void A_missing_base_stops_registration()
    {
        using var h = new Host();
        // Unlike the class's own path, the base path is resolved during registration, so this call
        // throws at once.
        var ex = Assert.Throws<InvalidOperationException>(() =>
            QelScriptManager.RegisteClass(h.Ctx, "Test", "Sub", typeof(string), "Test.Nope", null, [], [], []));
        Assert.Equal("Error: regist class Sub failed! Not find base class Test.Nope. err:-1", ex.Message);
    }

    /// <summary>
    /// Kept out of line so that no temporary in the caller's frame keeps the script object alive
    /// through the collection. The returned address is a plain number and holds nothing.
    /// </summary>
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
        // Both directions must be gone, address to host object and host object to address; a
        // leftover in either would hand out a dead script object.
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
        // The pair still names the collected object at this point, so the push has to notice that
        // and replace the pair instead of returning the old address.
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
        // The header counts the whole table, the next line one type. Exactly 10000 for Thing also
        // means that no Thing from an earlier test is still paired.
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
        // Other tests may have left pairs in the static table, and the exact text below holds only
        // for an empty one.
        BindObjectsMgr.Clear();
        Assert.Equal("count:0\n---------------\ncache object\n0", BindObjectsMgr.Dump());
    }

    [Fact]
    public void Instance_members_read_this_through_the_table()
    {
        using var h = new Host();
        Assert.Equal("8", h.Eval("new Test.Thing(8).n"));
        // The object inherits the getter n from the prototype but was never paired with a host
        // object. The lookup finds nothing, and the host's null reference exception reaches the
        // script as a catchable error.
        Assert.Equal("true", h.Eval("(function(){ var o = Object.create(Test.Thing.prototype); try { return o.n; } catch (e) { return e.message.indexOf('throwSystem.NullReferenceException') === 0; } })()"));
    }
}
