using System.Text;
using Shell.Services;

namespace Qel;

/// <summary>
/// Owns the one script engine context of the process: creates and prepares it, evaluates script files,
/// loads the root module through the script's own <c>require</c>, ticks it and tears it down.
/// </summary>
/// <remarks>Run the engine on a thread with a 64 MB stack: deep recursion in scripts then fits, and runaway
/// recursion is a catchable script error.</remarks>
public sealed class Engine
{
    /// <summary>The engine last created successfully.</summary>
    public static Engine? engine { get; private set; }

    public IntPtr ctx { get; private set; }

    public CommonArgs args { get; private set; } = new();

    /// <summary>Script references released on other threads, freed on the main thread at the next <see cref="Update"/>.</summary>
    public readonly SafeQueue<int> unRefQueue = new();

    public bool Create(string workSpace, string ext, deleg_readscript readScript, deleg_bug_report bugReport)
    {
        args = new CommonArgs { workSpace = workSpace, ext = ext, readScript = readScript, bugReport = bugReport };
        ScriptErrors.Clear();
        ModSearcher.args = args;
        InnerFuncs.args = args;
        ctx = Native.create();
        if (ctx == IntPtr.Zero)
        {
            bugReport("Error: create qel heap failed!");
            return false;
        }
        InnerFuncs.Register(ctx);
        Native.refsetup(ctx);
        Native.set_dtor(BindObjectsMgr.dtorFn);
        Native.qel_register(ctx);
        ModSearcher.createMSearchArgsStack(ctx);
        EvalFile("qel/inner");
        ModSearcher.Register(ctx);
        engine = this;
        return true;
    }

    /// <summary>Runs a module through <c>require</c>, exactly as a script requiring it would.</summary>
    public bool LoadFile(string filename)
    {
        return EvalFile_src("inner_qel", Encoding.UTF8.GetBytes("require('./" + filename + "');"));
    }

    public bool EvalFile(string filename)
    {
        var rel = filename + "." + args.ext;
        byte[]? bytes;
        try
        {
            bytes = args.readScript!(args.workSpace + rel);
        }
        catch (Exception e)
        {
            args.bugReport?.Invoke("Error: " + e.Message);
            return false;
        }
        if (bytes is null)
        {
            args.bugReport?.Invoke("Error: cannot read " + args.workSpace + rel);
            return false;
        }
        return ByteCode.IsByteCode(bytes) ? EvalFile_byteCode(bytes) : EvalFile_src(rel, bytes);
    }

    public bool EvalFile_src(string path, byte[] src)
    {
        Native.pushstr(ctx, path);
        var rc = Native.compilelstr(ctx, 0, src, src.Length);
        if (rc == 0) rc = Native.pcall(ctx, 0);
        if (rc != 0)
        {
            args.bugReport?.Invoke("Error: " + ScriptErrors.Text(ctx, -1));
            Native.pop(ctx);
            return false;
        }
        Native.pop(ctx);
        return true;
    }

    public bool EvalFile_byteCode(byte[] src)
    {
        Native.pushlstrd(ctx, src, src.Length);
        Native.tobuf(ctx, -1);
        Native.loadfun(ctx);
        var rc = Native.pcall(ctx, 0);
        if (rc != 0) BugReport.Report("Error EvalFile_byteCode: " + ScriptErrors.Text(ctx, -1));
        Native.pop(ctx);
        return rc == 0;
    }

    public void Update()
    {
        if (ctx != IntPtr.Zero)
        {
            var n = unRefQueue.Count;
            for (var i = 0; i < n; i++) Native.unref(ctx, unRefQueue.Dequeue());
        }
        // Last in the tick: finalizers, then promise reactions and async continuations queued since the last one.
        Native.qel_update();
        if (ctx != IntPtr.Zero && Native.qel_joberror(ctx) is { } error) BugReport.Report("Error: " + ScriptErrors.MapLocations(error));
    }

    /// <summary>Queues a script reference number for release; safe from any thread.</summary>
    public void unRef(int r) => unRefQueue.Enqueue(r);

    public void OnDestroy()
    {
        unRefQueue.Clear();
        BindObjectsMgr.Clear();
        if (ctx != IntPtr.Zero)
        {
            Native.destroy(ctx);
            ctx = IntPtr.Zero;
        }
    }
}
