/*
 * Covers the places where engine objects and script values meet: pushing destroyed scene objects,
 * handing structures and key codes to script callbacks, and converting listeners and string lists.
 * A second class checks IntervalChecker against a clock moved by hand. Log capture, clock and time
 * scale are process-wide, so tests that change them put them back.
 */
using System.Runtime.CompilerServices;
using Kiln;
using Qel;
using Shell.Services;

namespace Shell.Tests.ScriptHost;

[Collection("script host")]
public class KilnObjectsTests
{
    [Fact]
    public void A_destroyed_engine_object_pushes_null_unless_still_bound()
    {
        MainThread.Claim();
        using var h = new Host();
        h.InModule("Kiln", () => QelScriptManager.RegisteClass(h.Ctx, "Kiln", "SceneObject", typeof(SceneObject), "", null, [], [], []));
        var bound = new SceneObject("bound");
        var loose = new SceneObject("loose");
        // Only this object is pushed before destruction, so it alone has a script object in the
        // cache when both are destroyed.
        QelScriptManager.PushObject(h.Ctx, bound);
        var address = Native.getptr(h.Ctx, -1);
        EngineObject.DestroyImmediate(bound);
        EngineObject.DestroyImmediate(loose);
        QelScriptManager.PushObject(h.Ctx, bound);
        // The same address means the existing script object was found again, not a new one made.
        Assert.Equal(address, Native.getptr(h.Ctx, -1));
        QelScriptManager.PushObject(h.Ctx, loose);
        Assert.Equal(QEL_TYPE.NULL, Native.gettype(h.Ctx, -1));
        Assert.Equal(1, BindObjectsMgr.DumpCacheCount());
        Assert.EndsWith("SceneObject:1\n---------------\ncache object\n1", BindObjectsMgr.Dump());
        // Three pushes to undo: the bound object twice and the null once.
        Native.pop(h.Ctx, 3);
    }

    [Fact]
    public void Callbacks_get_engine_values_and_structures_in_new_boxes()
    {
        MainThread.Claim();
        using var h = new Host();
        // Registered under the box type, because a structure arrives in script as an
        // Agent<Vector2>; this is what makes the instanceof check true.
        h.InModule("Kiln", () => QelScriptManager.RegisteClass(h.Ctx, "Kiln", "Vector2", typeof(Agent<Vector2>), "", null, [], [], []));
        h.PushValue("function(v){ globalThis.v = v; globalThis.vIsBox = v instanceof Kiln.Vector2; }");
        var onVector = DelegateBinder.Get_System_Action_Kiln_Vector2(h.Ctx, -1)!;
        h.PushValue("function(k){ globalThis.k = k; }");
        var onKey = DelegateBinder.Get_System_Action_Kiln_KeyCode(h.Ctx, -1)!;
        // The functions leave the stack before the delegates are called, so the delegates must
        // keep references of their own.
        Native.pop(h.Ctx, 2);
        onVector(new Vector2(1, 2));
        onKey(KeyCode.Escape);
        // The structure arrives as an instance of its class, the enumeration value as a plain
        // number.
        Assert.Equal("true," + (int)KeyCode.Escape, h.Eval("[vIsBox, k].join()"));
        Native.pushglobalobj(h.Ctx);
        Native.getfieldstr(h.Ctx, -1, "v");
        Assert.Equal(new Vector2(1, 2), QelScriptManager.GetAgent<Vector2>(h.Ctx, -1)!.target);
        Native.pop(h.Ctx, 2);
    }

    [Fact]
    public void Event_builders_hold_one_listener_and_reading_back_logs_error()
    {
        var errors = new List<string>();
        LogCallback cb = (c, _, t) => { if (t == LogType.Error) lock (errors) errors.Add(c); };
        Debug.terminalEnabled = false;
        Debug.logMessageReceived += cb;
        try
        {
            var calls = 0;
            // MakeEvent creates the event and leaves adding the listener to the lambda. A null
            // listener, as below, still gives an event, but an empty one.
            var ev = ClassAgentFactory.MakeEvent<TestEvent, Action>(() => calls++, static (e, l) => e.Listeners.Add(l));
            Assert.Single(ev.Listeners);
            ev.Listeners[0]();
            Assert.Equal(1, calls);
            Assert.Empty(ClassAgentFactory.MakeEvent<TestEvent, Action>(null, static (e, l) => e.Listeners.Add(l)).Listeners);
            // The delegate cannot be recovered from an event: the result is null and "error" is
            // logged.
            Assert.Null(ClassAgentFactory.Reverse<Action>(ev));
            Assert.Contains("error", errors);
        }
        finally
        {
            Debug.logMessageReceived -= cb;
        }
        Assert.Null(ClassAgentFactory.Dropdown_StringArray2StringList(null));
        Assert.Equal(["a", "b"], ClassAgentFactory.Dropdown_StringList2StringArray(ClassAgentFactory.Dropdown_StringArray2StringList(["a", "b"]))!);
    }

    public sealed class TestEvent
    {
        public readonly List<Action> Listeners = new();
    }
}

[Collection("script host")]
public class IntervalCheckerTests : IDisposable
{
    private readonly ManualClock _clock = new();

    /// <summary>
    /// The clock must be in place before a checker is built. xUnit creates an instance per test, so
    /// each starts with a fresh clock and Dispose brings back the system one.
    /// </summary>
    public IntervalCheckerTests() => Time.SetClock(_clock);

    public void Dispose() => Time.SetClock(new SystemClock());

    [Fact]
    public void Answers_on_real_time_regardless_of_time_scale()
    {
        var c = new IntervalChecker(1f);
        Assert.False(c.check());
        Time.timeScale = 0f;
        // One second passes at time scale 0 and the check still succeeds, which also starts a new
        // interval: 0.5 s later it is false, and after another 0.5 s true again.
        _clock.Advance(1.0);
        Assert.True(c.check());
        _clock.Advance(0.5);
        Assert.False(c.check());
        _clock.Advance(0.5);
        Assert.True(c.check());
        Time.timeScale = 1f;
    }
}
