/*
 * Runs short scripts in an embedded script host and compares the text they return, or the message
 * of the error they raise, with an expected string. Each test builds its own host with Full, then
 * feeds it code through Ok, Eval or Error; values that must last from one snippet to the next are
 * kept on globalThis. Some tests go the other way: they push a host object with QelScriptManager
 * and name it with SetGlobalFromTop before a script can use it. Two families of error are told
 * apart by how the message starts: 参数数量不匹配 for calls that match no signature, and "throw" for
 * failures raised once a member has been chosen.
 */
using Kiln;
using Qel;

namespace Shell.Tests.ScriptHost;

/// <summary>Host objects for DynCaller: generic methods the wrappers cannot reach.</summary>
public sealed class GenericHost
{
    public int calls;
    public T Echo<T>(T value) => value;
    /// <summary>
    /// Gives null for a class and a zeroed value for a structure. The DynCaller test relies on this
    /// difference: it passes Kiln.Vector3.GetType() and expects null, which holds because that type
    /// object stands for the box class and not the bare structure.
    /// </summary>
    public T Default<T>() => default!;
    public string Plain(string s) => s;
    /// <summary>
    /// Declared ahead of the generic method of the same name and returning a fixed word, so a
    /// lookup that stopped at the first name match would yield "plain" instead of the 7 the test
    /// expects.
    /// </summary>
    public string Both(string s) => "plain";
    public T Both<T>(T v) => v;
    public List<T> Make<T>(int n) => new(new T[n]);
}

/// <summary>Scripts calling the engine through the generated wrappers, with every class registered.</summary>
[Collection("script host")]
public sealed class WrapperTests
{
    /// <summary>
    /// Register has to run before any script names a Kiln or Game class. The caller owns the host
    /// and disposes it, which is why the tests hold it in a using declaration.
    /// </summary>
    private static Host Full()
    {
        var h = new Host();
        QelScriptManager.Register(h.Ctx);
        return h;
    }

    /// <summary>The message of the error the code raises, or "no error".</summary>
    private static string Error(Host h, string code) =>
        h.Eval("(function(){ try { " + code + "; return 'no error'; } catch (e) { return e.message; } })()");

    /// <summary>
    /// Each case is a statement placed inside the try block that Error builds. GetComponent(5) has
    /// an acceptable count, yet a number fits no overload, so it reports the argument types instead
    /// of a count. Vector3 lists 0, 2 or 3 because the message gathers the counts of its
    /// constructors.
    /// </summary>
    [Theory]
    [InlineData("Kiln.Vector3.Distance(new Kiln.Vector3(0,0,0))", "Kiln.Vector3.Distance takes 2 arguments, got 1")]                            // one too few
    [InlineData("Kiln.Vector3.Distance(new Kiln.Vector3(0,0,0), new Kiln.Vector3(0,0,0), 1)", "Kiln.Vector3.Distance takes 2 arguments, got 3")] // one too many
    [InlineData("new Kiln.SceneObject('a').SetActive()", "Kiln.SceneObject.SetActive takes 1 argument, got 0")]
    [InlineData("new Kiln.Vector3(1)", "new Kiln.Vector3 takes 0, 2 or 3 arguments, got 1")]                                                     // constructors count too
    [InlineData("new Kiln.SceneObject('a').GetComponent(5)", "no overload of Kiln.SceneObject.GetComponent takes (a number)")]                  // same count, no overload fits
    [InlineData("new Game.ByteArray()", "new Game.ByteArray takes 2 arguments, got 0")]                                                          // its only constructor takes two
    [InlineData("Game.DynCaller.Invoke(null, null, 'x', null)", "Game.DynCaller.Invoke takes 5 arguments, got 4")]
    public void Wrong_argument_counts_and_unmatched_overloads_are_the_count_error_naming_the_member(string code, string detail)
    {
        using var h = Full();
        // The whole message is compared, so the shared prefix must come first, with no "throw"
        // ahead of it, and the member must carry its full script name.
        Assert.Equal("参数数量不匹配: " + detail, Error(h, code));
    }

    /// <summary>
    /// Scripts can move a prototype function or a property getter to any object. The cases cover a
    /// class method on a structure box, a getter on a plain script object, and a structure method
    /// on a class object.
    /// </summary>
    [Theory]
    [InlineData("var v = new Kiln.Vector3(1,2,3); v.SetActive = Kiln.SceneObject.prototype.SetActive; v.SetActive(true)")]
    [InlineData("var o = {}; Object.defineProperty(o, 'a', Object.getOwnPropertyDescriptor(Kiln.SceneObject.prototype, 'activeSelf')); o.a")]
    [InlineData("var go = new Kiln.SceneObject('a'); go.Normalize = Kiln.Vector3.prototype.Normalize; go.Normalize()")]
    public void An_instance_member_on_the_wrong_this_is_a_thrown_null_reference(string code)
    {
        using var h = Full();
        var message = Error(h, code);
        // Just the start and the exception name are checked, since the member named in the message
        // differs from case to case.
        Assert.StartsWith("throw", message);
        Assert.Contains(nameof(NullReferenceException), message);
    }

    /// <summary>
    /// A property setter names the property and its type, while a method names the argument
    /// position, counted from 1: the null given as the second value of Distance is reported as
    /// argument 2. Vector3 is a structure, so null is refused there, although SetParent accepts
    /// null for its class-typed parameter.
    /// </summary>
    [Theory]
    [InlineData("new Kiln.SceneObject('a').transform.position = 5", "throwKiln.Transform.position takes Kiln.Vector3, not a number")]
    [InlineData("new Kiln.SceneObject('a').transform.position = new Kiln.Vector2(1, 2)", "throwKiln.Transform.position takes Kiln.Vector3, not Kiln.Vector2")]
    [InlineData("new Kiln.SceneObject('a').transform.SetParent('root')", "throwKiln.Transform.SetParent: argument 1 must be Kiln.Transform, not a string")]
    [InlineData("new Kiln.SceneObject('a').transform.SetParent({})", "throwKiln.Transform.SetParent: argument 1 must be Kiln.Transform, not a script object")]
    [InlineData("Kiln.Vector3.Distance(new Kiln.Vector3(0,0,0), null)", "throwKiln.Vector3.Distance: argument 2 must be Kiln.Vector3, not null")]
    public void A_value_of_the_wrong_type_is_a_script_error_naming_the_member_and_the_type_it_takes(string code, string expected)
    {
        using var h = Full();
        Assert.Equal(expected, Error(h, code));
        // null is still no object, for class-typed arguments.
        Assert.Equal("no error", Error(h, "new Kiln.SceneObject('a').transform.SetParent(null)"));
    }

    [Fact]
    public void A_host_error_reaches_the_script_as_its_message_and_member_while_the_log_keeps_the_trace()
    {
        using var h = Full();
        var logged = new List<string>();
        // Held in a variable so that the finally block removes the same delegate it added. The
        // event is static, and a handler left on it would go on collecting messages from later
        // tests.
        LogCallback onLog = (m, _, _) => logged.Add(m);
        Debug.logMessageReceived += onLog;
        try
        {
            var message = Error(h, "var go = new Kiln.SceneObject('a'); go.Normalize = Kiln.Vector3.prototype.Normalize; go.Normalize()");
            // The script sees the exception type, its message and the member in brackets, with no
            // stack lines. The exact comparison fails if a trace leaks into the message.
            Assert.Equal("throwSystem.NullReferenceException: Object reference not set to an instance of an object. (in Kiln.Vector3.Normalize)", message);
            // The log entry must name the same member and also hold a stack frame from the wrapper
            // class, which is what a maintainer needs to find the failing call.
            Assert.Contains(logged, m => m.StartsWith("host error in Kiln.Vector3.Normalize: System.NullReferenceException", StringComparison.Ordinal) && m.Contains("at Qel.Vector3Wrap."));
        }
        finally
        {
            Debug.logMessageReceived -= onLog;
        }
    }

    [Fact]
    public void Vector_boxes_are_shared_by_reference_and_every_read_makes_a_new_one()
    {
        using var h = Full();
        // The names a and b hold one box, so writing 5 to b.x shows through a as well. Assigning
        // t.position stores the values, and the two later reads give separate boxes, so setting
        // p1.y to 40 touches neither p2 nor the transform.
        h.Ok("""
            globalThis.a = new Kiln.Vector3(1, 2, 3); globalThis.b = a; b.x = 5;
            globalThis.t = new Kiln.SceneObject('mover').transform;
            t.position = a;
            globalThis.p1 = t.position; globalThis.p2 = t.position; p1.y = 40;
            """);
        Assert.Equal("5,5", h.Eval("[a.x, b.x].join()"));
        // In order: the two reads are different objects, p1 kept its 40, and both p2 and a fresh
        // read still have the 2 that came from a.
        Assert.Equal("false,40,2,2", h.Eval("[p1 === p2, p1.y, p2.y, t.position.y].join()"));
        // Static structure values follow the same rule. If one box were shared, a script writing
        // to zero would change it for every later reader.
        Assert.Equal("true", h.Eval("Kiln.Vector3.zero !== Kiln.Vector3.zero"));
        // An instance method of a structure acts on the box in place.
        h.Ok("globalThis.n = new Kiln.Vector3(3, 0, 4); n.Normalize();");
        // The vector (3, 0, 4) has length 5, so x becomes 3 / 5 = 0.6. The script ignores what
        // Normalize returns and reads n again, which proves the box itself changed.
        Assert.Equal("0.6", h.Eval("n.x.toFixed(1)"));
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_an_array_after_the_result()
    {
        using var h = Full();
        // The ray is made on the host side and handed over as a global. PushAgent leaves the boxed
        // structure on top of the script stack, and SetGlobalFromTop then gives it a name.
        QelScriptManager.PushAgent(h.Ctx, new Ray(new Vector3(0, 0, -10), new Vector3(0, 0, 1)));
        h.SetGlobalFromTop("ray");
        // A box of size 2 around the origin reaches from -1 to 1 on each axis. The ray starts at z
        // = -10 and runs towards +z, so it enters at z = -1 after a distance of 9. The 0 a script
        // passes for an out parameter just fills that position.
        h.Ok("globalThis.box = new Kiln.Bounds(new Kiln.Vector3(0,0,0), new Kiln.Vector3(2,2,2));");
        // Result first, then the out value.
        Assert.Equal("2:true,9", h.Eval("(function(){ var r = box.IntersectRay(ray, 0); return r.length + ':' + r[0] + ',' + r[1]; })()"));
        // No result: the out values alone, a structure boxed.
        Assert.Equal("3:0,1,1", h.Eval("(function(){ var r = Kiln.Color.RGBToHSV(new Kiln.Color(1,0,0,1), 0, 0, 0); return r.length + ':' + r.join(); })()"));
        // ToAngleAxis has no result of its own, so r[0] is the angle and r[1] the axis. In the
        // SmoothDamp call below there is a result, so r[0] is the new position and r[1] the
        // updated velocity, whose x is positive because the target lies at +10.
        Assert.Equal("true", h.Eval("(function(){ var r = Kiln.Quaternion.identity.ToAngleAxis(0, null); return r[1] instanceof Kiln.Vector3; })()"));
        // A ref parameter is read from its position, and its final value comes back.
        Assert.Equal("true", h.Eval("""
            (function(){ var r = Kiln.Vector3.SmoothDamp(new Kiln.Vector3(0,0,0), new Kiln.Vector3(10,0,0), new Kiln.Vector3(0,0,0), 0.3, 1000, 0.1);
              return r.length === 2 && r[0] instanceof Kiln.Vector3 && r[1].x > 0; })()
            """));
    }

    [Fact]
    public void Constructors_bind_the_new_host_object_and_static_members_live_on_the_class()
    {
        using var h = Full();
        h.Ok("globalThis.go = new Kiln.SceneObject('hero'); globalThis.child = new Kiln.SceneObject('hat'); child.transform.SetParent(go.transform, false);");
        // The last value shows identity: reaching the same host transform by two routes gives the
        // same script object, so === works for class instances, unlike structure boxes.
        Assert.Equal("hero,hat,1,true", h.Eval("[go.name, go.transform.GetChild(0).sceneObject.name, go.transform.childCount, go.transform === child.transform.parent].join()"));
        Assert.Equal("true", h.Eval("go.transform instanceof Kiln.Component && go instanceof Kiln.EngineObject"));
        // The variant path picks the overload by the value's type.
        Assert.Equal("true,true", h.Eval("[go.GetComponent(Kiln.Transform.GetType()) === go.transform, go.GetComponent('Transform') === go.transform].join()"));
        // Follows the binding backwards, from the script global to its number and from there to
        // the host object, to show that the constructor bound a real SceneObject.
        var so = (SceneObject)BindObjectsMgr.GetCsObject(PtrOf(h, "go"))!;
        Assert.Equal("hero", so.name);
        Assert.Equal("(1.00, 2.00)", h.Eval("new Kiln.Vector2(1, 2).ToString()"));
        Assert.Equal("0,0,0", h.Eval("(function(){ var v = new Kiln.Vector3(); return [v.x, v.y, v.z].join(); })()"));
        Assert.Equal("number,true", h.Eval("[typeof Kiln.Time.frameCount, Kiln.Screen.width > 0].join()"));
        Assert.Equal("2,5", h.Eval("[Kiln.RectTransform.Edge.Top, Game.KeyCode.Backspace === 8 ? 5 : 0].join()"));
        // A structure is registered under its box type, Agent<Vector3>, whereas a class such as
        // Transform maps to its script name directly. Code that looks up types must expect this
        // difference.
        Assert.Equal(typeof(Agent<Vector3>), QelScriptManager.GetCsType("Kiln.Vector3"));
        // Type objects are presented as Kiln.Type, whatever the runtime's own class of them.
        Assert.Equal("Kiln.Transform,true,true", h.Eval("[Kiln.Transform.GetType().FullName, Kiln.Transform.GetType() instanceof Kiln.Type, Kiln.Component.GetType().IsAssignableFrom(Kiln.Transform.GetType())].join()"));
        Assert.Equal("Kiln.Transform", QelScriptManager.GetQelType(typeof(Transform)));
        Assert.Equal("Game.ByteArray", h.Eval("(function(){ var b = new Game.ByteArray(null, null); return b instanceof Game.ByteArray ? 'Game.ByteArray' : 'no'; })()"));
    }

    [Fact]
    public void Trailing_parameters_with_defaults_may_be_left_out()
    {
        using var h = Full();
        h.Ok("""
            globalThis.p = new Kiln.SceneObject('p'); globalThis.c = new Kiln.SceneObject('c');
            c.transform.SetParent(p.transform, false); p.transform.Rotate(0, 90, 0);
            c.transform.Translate(1, 0, 0);                         // Space.Self by default
            """);
        // The parent is turned 90 degrees about y, so the child's own x axis points along world -z
        // and a step of 1 ends at (0, 0, -1). Rounding removes the small float error of the
        // rotation.
        Assert.Equal("0,-1", h.Eval("[Math.round(c.transform.position.x), Math.round(c.transform.position.z)].join()"));
        h.Ok("c.transform.Translate(1, 0, 0, Kiln.Space.World);");
        // This step follows the world x axis instead, taking the child from (0, 0, -1) to (1, 0,
        // -1).
        Assert.Equal("1,-1", h.Eval("[Math.round(c.transform.position.x), Math.round(c.transform.position.z)].join()"));
        Assert.StartsWith("参数数量不匹配", Error(h, "c.transform.Translate(1, 0, 0, 0, 0)"));
    }

    [Fact]
    public void Script_arrays_become_host_arrays_and_host_arrays_stay_bound_objects()
    {
        using var h = Full();
        // The twelve zeros become a host byte array that serves as the write buffer. GetWriteBytes
        // returns 9 bytes, so it hands over the written part and not the whole buffer.
        h.Ok("""
            globalThis.w = new Game.ByteArray(null, [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
            w.WriteInt32(300); w.WriteString('好');
            globalThis.bytes = w.GetWriteBytes();
            globalThis.r = new Game.ByteArray(bytes, null);
            """);
        // The written bytes come back as a bound host array, read through ArrayHelper, and feed a reader directly.
        Assert.Equal("false,9,300,好", h.Eval("[Array.isArray(bytes), Game.ArrayHelper.GetArrayLength(bytes), r.ReadInt32(), r.ReadString()].join()"));
        // 300 is above 255, the largest byte, and the conversion must fail rather than wrap round
        // to 44.
        var overflow = Error(h, "new Game.ByteArray([300], null)");
        Assert.StartsWith("throw", overflow);
        Assert.Contains(nameof(OverflowException), overflow);
    }

    [Fact]
    public void Static_setters_write_through_the_class()
    {
        using var h = Full();
        // The time scale is static and outlives the host, so it is saved here and put back even if
        // the assertion fails. A float holds 0.25 exactly, which makes the plain equality check
        // sound.
        var before = Time.timeScale;
        try
        {
            h.Ok("Kiln.Time.timeScale = 0.25;");
            Assert.Equal(0.25f, Time.timeScale);
        }
        finally
        {
            Time.timeScale = before;
        }
    }

    /// <summary>
    /// Returns the number under which a script global is bound; BindObjectsMgr.GetCsObject turns it
    /// back into the host object. The value is pushed, read at the top of the stack (-1) and
    /// popped, so the stack ends at the height it had before.
    /// </summary>
    private static int PtrOf(Host h, string global)
    {
        h.PushValue(global);
        var p = Native.findptr(h.Ctx, -1);
        Native.pop(h.Ctx);
        return p;
    }

    [Fact]
    public void DynCaller_calls_generic_methods_by_name_with_one_result_type()
    {
        using var h = Full();
        QelScriptManager.PushObject(h.Ctx, new GenericHost());
        h.SetGlobalFromTop("gh");
        // Makes runtime types available as globals, because Invoke takes the type argument as a
        // value: target, method name, type, then an array of arguments.
        foreach (var (name, t) in new[] { ("tDouble", typeof(double)), ("tString", typeof(string)), ("tBool", typeof(bool)), ("tInt", typeof(int)) })
        {
            QelScriptManager.PushObject(h.Ctx, t);
            h.SetGlobalFromTop(name);
        }
        Assert.Equal("3.5|hi|true", h.Eval("""
            [Game.DynCaller.Invoke(null, gh, 'Echo', tDouble, [3.5]), Game.DynCaller.Invoke(null, gh, 'Echo', tString, ['hi']),
             Game.DynCaller.Invoke(null, gh, 'Echo', tBool, [true])].join('|')
            """));
        // The first method of that name that is generic: the non-generic one of the same name is passed over.
        Assert.Equal("7", h.Eval("Game.DynCaller.Invoke(null, gh, 'Both', tDouble, [7])"));
        // A structure comes back boxed, a host object bound.
        // A class's GetType gives what its script objects are bound to: a structure's box.
        Assert.Equal("true", h.Eval("Game.DynCaller.Invoke(null, gh, 'Default', Kiln.Vector3.GetType(), []) === null"));
        // The type argument fills the type parameter of the host's generic GetComponent, and the
        // empty array means no ordinary arguments. The result is the same script object that
        // go.transform gives.
        Assert.Equal("true", h.Eval("(function(){ var go = new Kiln.SceneObject('g'); return Game.DynCaller.Invoke(null, go, 'GetComponent', Kiln.Transform.GetType(), []) === go.transform; })()"));
        // A name that exists only without type parameters is not found.
        var missing = Error(h, "Game.DynCaller.Invoke(null, gh, 'Plain', tString, ['x'])");
        Assert.StartsWith("throw", missing);
        // Plain does exist on the host object, but without type parameters, so the search ends as
        // if the name were unknown.
        Assert.Contains(nameof(MissingMethodException), missing);
        // Arguments that do not fit, and a null target, are host errors turned into script errors.
        Assert.StartsWith("throw", Error(h, "Game.DynCaller.Invoke(null, gh, 'Echo', tInt, ['not a number'])"));
        // A null target fails inside the call and not at the argument count, hence the "throw"
        // start.
        Assert.StartsWith("throw", Error(h, "Game.DynCaller.Invoke(null, null, 'Echo', tInt, [1])"));
        // The internal form with a list of type arguments is not visible to scripts.
        Assert.StartsWith("参数数量不匹配", Error(h, "Game.DynCaller.Invoke(null, gh, 'Echo', [tInt], [1], 0)"));
    }

    [Fact]
    public void DynCaller_JavaInvoke_passes_the_platform_method_and_its_argument_list()
    {
        using var h = Full();
        // The result type is pushed as a global, as in the test above; string is a class, so its
        // default reaches the script as null.
        QelScriptManager.PushObject(h.Ctx, typeof(string));
        h.SetGlobalFromTop("tString");
        // The desktop stand-in of the platform bridge answers every call with the result type's default.
        Assert.Equal("true", h.Eval("Game.DynCaller.JavaInvoke(null, new Kiln.AndroidJavaObject('com.example.A', []), 'Call', tString, 'getName', [1, 'x']) === null"));
        // The receiver, the result type and the shape of the arguments match the call that worked.
        // Changing the method name to 'Get' is enough to turn it into a thrown error.
        var wrongShape = Error(h, "Game.DynCaller.JavaInvoke(null, new Kiln.AndroidJavaObject('com.example.A', []), 'Get', tString, 'f', [1])");
        Assert.StartsWith("throw", wrongShape);
    }
}
