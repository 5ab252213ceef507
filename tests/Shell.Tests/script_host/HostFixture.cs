/*
 * Stands up a live script engine for tests, reading files from a dictionary and collecting
 * failures in lists. The constructor stores the inner script, creates the engine and only then
 * registers the test classes, because registration works on the context that Create makes. Tests
 * then add files, run chunks and move values between script globals and the native stack, where
 * each helper has a fixed net effect on the stack. Dispose tears down the engine first and the
 * script manager after it.
 */
using System.Text;
using Kiln;
using Qel;
using Shell.Services;

namespace Shell.Tests.ScriptHost;

/// <summary>The script host keeps process-wide state (the engine, the binding table, the type tables), so its
/// tests run one at a time.</summary>
[CollectionDefinition("script host", DisableParallelization = true)]
public sealed class ScriptHostCollection;

public sealed class Thing
{
    public int n;
    public override string ToString() => "thing" + n;
}

/// <summary>
/// A value type crosses into script inside an Agent&lt;Pair&gt; box, so its class is registered
/// under the box type, and without a constructor.
/// </summary>
public struct Pair
{
    public int a;
    public override readonly string ToString() => "pair" + a;
}

/// <summary>
/// The gap in the values separates number from position: Green reaches script as 5, not as index 1.
/// </summary>
public enum Color3 { Red = 1, Green = 5 }

/// <summary>An engine over in-memory script files, with its reports and the engine log captured.</summary>
public sealed class Host : IDisposable
{
    public readonly Dictionary<string, byte[]> Files = new();
    public readonly List<string> Reports = new();
    public readonly List<string> Errors = new();
    /// <summary>
    /// Paths are recorded before the lookup, so requests for absent files are listed too.
    /// </summary>
    public readonly List<string> Read = new();
    public readonly Engine E = new();
    public IntPtr Ctx => E.ctx;

    public Host(string workSpace = "tsbytes/")
    {
        BugReport.ResetForTests();
        Debug.terminalEnabled = false;
        Debug.logMessageReceived += OnLog;
        // Has to be stored before Create runs, since Reader throws for a path that Files lacks.
        Files[workSpace + "qel/inner.bytes"] = InnerByteCode;
        Assert.True(E.Create(workSpace, "bytes", Reader, m => Reports.Add(m)));
        RegisterThing();
    }

    // Served as byte code, the way the content build ships it.
    private static readonly byte[] InnerByteCode = ByteCode.InnerScript();

    private byte[] Reader(string path)
    {
        Read.Add(path);
        return Files.TryGetValue(path, out var b) ? b : throw new FileNotFoundException("missing " + path);
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (type == LogType.Error) lock (Errors) Errors.Add(condition);
    }

    /// <summary>Registers inside module <paramref name="module"/>, as the registration list does.</summary>
    public void InModule(string module, Action register)
    {
        // Start and end calls must nest: the module closes before the registration that encloses
        // it.
        Native.reg_start(Ctx);
        Native.reg_mod_start(Ctx, module);
        register();
        Native.reg_mod_end(Ctx);
        Native.reg_end(Ctx);
    }

    public void Source(string path, string text) => Files[path] = Encoding.UTF8.GetBytes(text);

    public void ByteCodeFile(string path, string text, string name) => Files[path] = ByteCode.Compile(Encoding.UTF8.GetBytes(text), name);

    /// <summary>Runs a chunk; null on success, else the reported error.</summary>
    public string? Run(string text)
    {
        // Remembering the count makes the result the first error of this chunk, not one left by an
        // earlier run.
        var before = Reports.Count;
        var ok = E.EvalFile_src("test", Encoding.UTF8.GetBytes(text));
        return ok ? null : Reports[before];
    }

    public void Ok(string text) => Assert.Null(Run(text));

    /// <summary>
    /// Takes an expression, not statements, and returns its String() form, so an undefined result
    /// comes back as the text "undefined".
    /// </summary>
    public string Eval(string expr)
    {
        Ok("globalThis.__r = String(" + expr + ");");
        Native.pushglobalobj(Ctx);
        Native.getfieldstr(Ctx, -1, "__r");
        var s = Native.tostrs(Ctx, -1);
        Native.pop(Ctx, 2);
        return s;
    }

    /// <summary>Puts the script value of <paramref name="expr"/> on top of the stack.</summary>
    public void PushValue(string expr)
    {
        // The parentheses make "{}" and "function(){}" parse as expressions.
        Ok("globalThis.__v = (" + expr + ");");
        Native.pushglobalobj(Ctx);
        Native.getfieldstr(Ctx, -1, "__v");
        // Removes the global object from beneath the value, so the net effect is one pushed value.
        Native.uremove(Ctx, -2);
    }

    public void SetGlobalFromTop(string name)
    {
        // With v on top the stack goes [v], [v, global], [v, global, v]; the store uses up the
        // copy and the final pop clears the other two, so the value leaves the stack.
        Native.pushglobalobj(Ctx);
        Native.clone(Ctx, -2);
        Native.putfieldstr(Ctx, -2, name);
        Native.pop(Ctx, 2);
    }

    private static readonly cs_function ThingCtor = ctx =>
    {
        try
        {
            // Called without arguments, the constructor leaves n at 0.
            var t = new Thing { n = Native.gettop(ctx) > 0 ? QelScriptManager.GetInt(ctx, 0) : 0 };
            BindObjectsMgr.Bind(Native.reqself(ctx), t);
            return 0;
        }
        catch (Exception e)
        {
            // A host exception must not unwind through the native caller, so it is turned into a
            // script error.
            return Native.throwerr(ctx, "throw" + e);
        }
    };

    private static readonly cs_function ThingN = ctx =>
    {
        try
        {
            var t = Bind.RequireThis(ctx) as Thing;
            QelScriptManager.Push(ctx, t!.n);
            return 1;
        }
        catch (Exception e)
        {
            return Native.throwerr(ctx, "throw" + e);
        }
    };

    private void RegisterThing()
    {
        Native.reg_start(Ctx);
        Native.reg_mod_start(Ctx, "Test");
        QelScriptManager.RegisteClass(Ctx, "Test", "Thing", typeof(Thing), "", ThingCtor,
            [new QelField("n", ThingN, null)], [], []);
        QelScriptManager.RegisteClass(Ctx, "Test", "Pair", typeof(Agent<Pair>), "", null, [], [], []);
        Native.reg_mod_end(Ctx);
        Native.reg_mod_start(Ctx, "Game");
        ArrayHelperWrap.Register(Ctx);
        Native.reg_mod_end(Ctx);
        Native.reg_end(Ctx);
    }

    public void Dispose()
    {
        // Unhooked first, so errors logged during teardown are not collected. A test may have
        // called OnDestroy already, so that call has to tolerate a second run.
        Debug.logMessageReceived -= OnLog;
        E.OnDestroy();
        QelScriptManager.Destroy();
    }

    public static void Collect()
    {
        // One pass is not enough: an object with a finalizer is reclaimed only by a collection
        // after that finalizer has run.
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }
}
