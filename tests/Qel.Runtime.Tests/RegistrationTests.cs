/*
 * Builds a small Geo module through the engine's host registration calls and checks from script
 * text what its classes, modules and enumerations look like. Each test opens its own Ctx, calls
 * RegisterPoint, then reads results back with Eval or Run. The instance data of a Point lives in
 * the static Bound table under the script object's pointer, which is how constructor, getter and
 * setter callbacks reach the same Box. Registration calls nest: each start is closed by its own
 * end, the whole lying between reg_start and reg_end.
 */
using Qel.Runtime;

namespace Qel.Runtime.Tests;

public class RegistrationTests
{
    private sealed class Box { public double X; }

    private static readonly Dictionary<int, Box> Bound = new();

    /// <summary>
    /// Shape is registered before Point, because Point names it as its base and an unknown base is
    /// refused with -1. A dtor passed here becomes the finalizer of both classes.
    /// </summary>
    private static void RegisterPoint(Ctx t, QelCallback? dtor = null)
    {
        var c = t.C;
        c.reg_start();
        c.reg_mod_start("Geo");
        // With no constructor callback, scripts can inherit from Shape but not create one: new
        // Geo.Shape() fails with "not constructible".
        Assert.Equal(0, c.reg_class_start("Shape", null, null, dtor, -1));
        c.reg_function("kind", h => { QelRuntime.Get(h).pushstr("shape"); return 1; }, -1);
        c.reg_class_end();
        Assert.Equal(0, c.reg_class_start("Point", "Shape", h =>
        {
            var k = QelRuntime.Get(h);
            k.pushself();
            // The object was just pushed above the arguments, so a count over 1 means that an
            // argument was given. For new Geo.Point(5) the count is 2 and index 0 holds 5; for new
            // Geo.Point() it is 1 and X starts at 0.
            Bound[k.getptr(-1)] = new Box { X = k.gettop() > 1 ? k.reqnum(0) : 0 };
            k.pop();
            return 0;
        }, dtor, -1));
        c.reg_getter_setter("x", h =>
        {
            var k = QelRuntime.Get(h);
            k.pushself();
            var b = Bound[k.getptr(-1)];
            // The return value 1 says that one result is on top of the stack, so the object lying
            // below the number does no harm.
            k.pushnum(b.X);
            return 1;
        }, h =>
        {
            var k = QelRuntime.Get(h);
            // The new value is argument 0; the object is pushed after it and read from the top.
            var v = k.reqnum(0);
            k.pushself();
            Bound[k.getptr(-1)].X = v;
            return 0;
        });
        c.reg_getter_setter("ro", h => { QelRuntime.Get(h).pushint(9); return 1; }, null);
        c.reg_static_function("origin", h => { QelRuntime.Get(h).pushint(0); return 1; }, -1);
        c.reg_class_end();
        c.reg_mod_start("Nested");
        c.reg_enum_start("Dir");
        c.reg_enum_field("Up", 1);
        c.reg_enum_field("Down", 2);
        c.reg_enum_end();
        c.reg_mod_end();
        c.reg_mod_end();
        c.reg_end();
    }

    [Fact]
    public void Classes_modules_and_enums_appear_at_their_dotted_paths()
    {
        using var t = new Ctx();
        RegisterPoint(t);
        // In order: 5 from the constructor, 6 after the setter, "shape" from the inherited method,
        // the base check, the static function, the getter-only member, and the enumeration value.
        // The last true shows that x and ro are not own properties of the instance.
        Assert.Equal("5,6,shape,true,0,9,2,true", t.Eval(
            "(function(){ var p = new Geo.Point(5); var a = p.x; p.x = 6; " +
            "return [a, p.x, p.kind(), p instanceof Geo.Shape, Geo.Point.origin(), p.ro, Geo.Nested.Dir.Down, " +
            "Object.getOwnPropertyNames(p).length === 0].join(); })()"));
        Assert.Contains("TypeError", t.Run("Geo.Point(1);"));
        Assert.Contains("not constructible", t.Run("new Geo.Shape();"));
    }

    [Theory]
    [InlineData("typeof Geo + ' ' + Object.prototype.toString.call(Geo.Nested)", "object [object Object]")]
    [InlineData("Object.getPrototypeOf(Geo) === Object.prototype && Object.getPrototypeOf(Geo.Nested.Dir) === Object.prototype", "true")]
    [InlineData("Object.keys(Geo.Nested.Dir).join() + ' ' + JSON.stringify(Geo.Nested.Dir)", "Up,Down {\"Up\":1,\"Down\":2}")]
    [InlineData("Object.keys(Geo).join() + ' ' + Object.getOwnPropertyNames(Geo.Point).sort().join()", "Shape,Point,Nested name,origin,prototype")]
    [InlineData("Geo.Extra = 1; delete Geo.Nested; [Geo.Extra, typeof Geo.Nested].join()", "1,undefined")]
    public void Modules_and_enumerations_are_plain_objects_to_scripts(string expr, string expected)
    {
        using var t = new Ctx();
        RegisterPoint(t);
        // A row with statements needs its return before the closing array, so "; [" becomes ";
        // return [". A row that is one expression just gets "return " in front. A new row with a
        // semicolon must therefore end in "; [...]".
        Assert.Equal(expected, t.Eval("(function(){ " + (expr.Contains(';') ? expr.Replace("; [", "; return [") : "return " + expr) + "; })()"));
    }

    [Fact]
    public void Methods_and_classes_inherit_call_apply_and_bind()
    {
        using var t = new Ctx();
        RegisterPoint(t);
        // The getter is taken off the prototype and called by hand with p as its object, so it
        // must find the Box through the object it is called on.
        Assert.Equal("5,shape,shape,0,true", t.Eval(
            "(function(){ var p = new Geo.Point(5); var get = Object.getOwnPropertyDescriptor(Geo.Point.prototype, 'x').get; " +
            "return [get.call(p), p.kind.apply(p, []), p.kind.bind(p)(), Geo.Point.origin.call(null), " +
            "typeof Geo.Shape.bind === 'function'].join(); })()"));
    }

    [Fact]
    public void A_missing_base_is_refused_and_a_reopened_module_is_the_same_object()
    {
        using var t = new Ctx();
        RegisterPoint(t);
        var c = t.C;
        c.reg_start();
        c.reg_mod_start("Geo");
        // A refused class is not opened, so it gets no reg_class_end and the next class starts
        // directly inside Geo.
        Assert.Equal(-1, c.reg_class_start("Bad", "Nope", null, null, -1));
        Assert.Equal(0, c.reg_class_start("Square", "Geo.Shape", null, null, -1));
        c.reg_class_end();
        c.reg_mod_end();
        c.reg_end();
        // Point was registered in the first session, so finding it beside Square shows that the
        // second session added to Geo and did not replace it.
        Assert.Equal("true,function", t.Eval("[typeof Geo.Point === 'function', typeof Geo.Square].join()"));
    }

    [Fact]
    public void Push_type_and_meta_give_a_host_made_object_the_class_prototype()
    {
        using var t = new Ctx();
        RegisterPoint(t);
        var c = t.C;
        Assert.True(c.push_type("Geo.Nope") < 0);
        // A failed push_type must leave nothing on the stack.
        Assert.Equal(0, c.gettop());
        c.pushobj();
        Assert.Equal(0, c.push_type("Geo.Point"));
        c.getmeta(-1);
        // The stack holds the new object, the class and its prototype, so -3 is the new object.
        // Setting takes the prototype off, and the pop then removes the class.
        c.setmeta(-3);
        c.pop();
        c.pushglobalobj();
        // The object lies below the global object; it is pushed again on top because putfieldstr
        // consumes the value it stores.
        c.clone(-2);
        c.putfieldstr(-2, "made");
        c.pop(2);
        Assert.Equal("true,shape", t.Eval("[made instanceof Geo.Point, made.kind()].join()"));
    }

    [Fact]
    public void Instances_made_by_new_get_the_class_finalizer_as_their_own()
    {
        using var t = new Ctx();
        var collected = new List<int>();
        // Only the pointer number is recorded, so the list does not keep the object alive.
        RegisterPoint(t, h => { collected.Add(QelRuntime.Get(h).toptr(0)); return 0; });
        t.Ok("globalThis.p = new Geo.Point(1);");
        var c = t.C;
        c.pushglobalobj(); c.getfieldstr(-1, "p");
        var addr = c.getptr(-1);
        // The stack is now global object, p and finalizer, which is why three values are popped
        // below.
        c.getfin(-1);
        Assert.Equal(1, c.isfun(-1));
        c.pop(3);
        t.Ok("delete globalThis.p;");
        // The delete dropped the script's reference. The collection finds the object dead, and the
        // finalizer must have run by the time qel_update returns.
        Ctx.Collect();
        QelRuntime.qel_update();
        Assert.Contains(addr, collected);
    }

    [Fact]
    public void Script_classes_can_extend_a_registered_class()
    {
        using var t = new Ctx();
        RegisterPoint(t);
        // super(x) runs the registered constructor on the derived instance, so the Box is stored
        // under that instance's pointer and p.x finds 7.
        Assert.Equal("7,shape,true", t.Eval(
            "(function(){ class P3 extends Geo.Point { constructor(x){ super(x); this.z = 1; } } var p = new P3(7); " +
            "return [p.x, p.kind(), p instanceof P3].join(); })()"));
    }

    // One read site per probe, so a read after a change goes through the same member expression as before it.
    [Fact]
    public void A_static_member_read_again_from_the_same_place_sees_every_change_to_the_class()
    {
        using var t = new Ctx();
        RegisterPoint(t);
        t.Ok("globalThis.P = Geo.Point; globalThis.origin = function () { var v = P.origin; return typeof v === 'function' ? 'fn:' + v() : String(v); };" +
             "globalThis.later = function () { return String(P.later); }; globalThis.s = function () { return String(P.s); };" +
             // A call through the module path reads the member by the engine's generic way, not the read site's own.
             "globalThis.deep = function () { try { return 'fn:' + Geo.Point.origin(); } catch (e) { return e.name; } };" +
             "globalThis.meta = function () { return [P.name, P.length, P.prototype === Object.getPrototypeOf(new P(1)), Object.keys(P).length].join(); };");
        // The steps run in order on one class, and an empty change reads again what the step
        // before left. After P.origin = 5, origin() gives "5" while deep() tries to call a number
        // and gets a TypeError. Assigning over a getter without a setter, a read-only value or a
        // frozen class is silently ignored. The last meta() counts one key, later, because s
        // belongs to Shape.
        var steps = new (string Change, string Probe, string Expected)[]
        {
            ("", "origin()", "fn:0"),
            ("", "deep()", "fn:0"),
            ("", "meta()", "Point,0,true,0"),
            ("P.origin = 5;", "origin()", "5"),
            ("", "deep()", "TypeError"),
            ("delete P.origin;", "origin()", "undefined"),
            ("", "deep()", "TypeError"),
            ("Object.defineProperty(P, 'origin', { get: function () { return function () { return 'got'; }; }, configurable: true });", "deep()", "fn:got"),
            ("P.origin = function () { return 'ignored'; };", "deep()", "fn:got"),
            ("Object.defineProperty(P, 'origin', { get: function () { return 'acc'; }, configurable: true });", "origin()", "acc"),
            ("Object.defineProperty(P, 'origin', { value: 7, writable: false, configurable: true }); P.origin = 8;", "origin()", "7"),
            ("", "later()", "undefined"),
            ("P.later = 1;", "later()", "1"),
            ("Object.freeze(P); P.later = 2;", "later()", "1"),
            ("Geo.Shape.s = 'base';", "s()", "base"),
            ("Geo.Shape.s = 'base again';", "s()", "base again"),
            ("", "meta()", "Point,0,true,1"),
        };
        foreach (var (change, probe, expected) in steps)
        {
            t.Ok(change);
            Assert.True(expected == t.Eval(probe), $"after \"{change}\" {probe} gave {t.Eval(probe)}, not {expected}");
        }
        Assert.Contains("TypeError", t.Run("P.later();"));
    }

    [Fact]
    public void A_static_member_read_before_the_host_adds_it_is_found_after()
    {
        using var t = new Ctx();
        RegisterPoint(t);
        t.Ok("globalThis.added = function () { return typeof Geo.Point.added; }; globalThis.field = function () { return String(Geo.Point.field); };");
        // Both read sites run once while the members are absent, so the later reads must not
        // repeat that miss.
        Assert.Equal("undefined,undefined", t.Eval("[added(), field()].join()"));
        var c = t.C;
        c.reg_start();
        c.reg_mod_start("Geo");
        // Opening the class's name as a module puts the function on the class object itself, as a
        // static member.
        c.reg_mod_start("Point");
        c.reg_function("added", h => 0, -1);
        c.reg_mod_end();
        c.reg_mod_end();
        c.reg_end();
        // The second way to add a static: push the class and write a field on it directly.
        Assert.Equal(0, c.push_type("Geo.Point"));
        c.pushint(3);
        c.putfieldstr(-2, "field");
        c.pop();
        Assert.Equal("function,3", t.Eval("[added(), field()].join()"));
    }
}
