using Shell.Services;

namespace Qel;

/// <summary>
/// The host side of <c>require</c>: "__msearch" reads a module's file and hands source text back to the
/// engine's loader, or runs byte code itself with the module's own <c>require</c>, <c>exports</c> and
/// <c>module</c> bound as globals for the time of the run (nesting to any depth).
/// </summary>
public static class ModSearcher
{
    public static CommonArgs args = new();

    /// <summary>Filled levels of the argument stack; level 0 holds the globals from before the first byte-code module.</summary>
    public static int modLevel;

    /// <summary>Byte-code modules that failed while running, and the last one's error: the failure is not raised to the
    /// requiring script, so the boot asks here whether the root module's tree loaded.</summary>
    public static int failures { get; private set; }

    public static string? lastFailure { get; private set; }

    private static readonly cs_function MSearchFn = msearch;
    private static readonly byte[] LineFeed = [0x0A];

    public static void createMSearchArgsStack(IntPtr ctx)
    {
        modLevel = 0;
        Native.pushstash(ctx);
        Native.pusharr(ctx);
        Native.putfieldstr(ctx, -2, "mSearchArgs");
        Native.pop(ctx);
    }

    public static void Register(IntPtr ctx)
    {
        Native.reg_start(ctx);
        Native.reg_function_t(ctx, "__msearch", MSearchFn, 4);
        Native.reg_end(ctx);
    }

    /// <summary>The work space and a module file name joined with exactly one "/".</summary>
    public static string JoinPath(string workSpace, string name)
    {
        if (workSpace.Length == 0 || Path.IsPathRooted(name)) return name;
        return workSpace.EndsWith('/') ? workSpace + name : workSpace + "/" + name;
    }

    private static int msearch(IntPtr ctx)
    {
        try
        {
            var id = Native.reqstrs(ctx, 0);
            var path = JoinPath(args.workSpace, id + "." + args.ext);
            var bytes = args.readScript!(path) ?? throw new FileNotFoundException("no script at " + path, path);
            if (ByteCode.IsByteCode(bytes))
            {
                RunByteCode(ctx, bytes);
                return 0;
            }
            Native.pushlstr(ctx, bytes, bytes.Length);
            Native.pushlstr(ctx, LineFeed, 1);
            Native.ustrcat(ctx, 2);
            return 1;
        }
        catch (Exception e)
        {
            return Native.throwerr(ctx, ScriptErrors.HostMessage("require", e));
        }
    }

    private static void RunByteCode(IntPtr ctx, byte[] bytes)
    {
        Native.pushlstrd(ctx, bytes, bytes.Length);
        Native.tobuf(ctx, -1);
        Native.loadfun(ctx);
        PushArgs(ctx);
        BindGlobals(ctx);
        if (Native.pcall(ctx, 0) != 0)
        {
            lastFailure = "Error ByteCode: " + ScriptErrors.Text(ctx, -1);
            failures++;
            BugReport.Report(lastFailure);
        }
        Native.pop(ctx);
        PopArgs(ctx);
        BindGlobals(ctx);
    }

    private static void FetchArray(IntPtr ctx)
    {
        Native.pushstash(ctx);
        Native.getfieldstr(ctx, -1, "mSearchArgs");
        Native.uremove(ctx, -2);
    }

    private static void PushArgs(IntPtr ctx)
    {
        FetchArray(ctx);
        if (modLevel == 0)
        {
            Native.pushglobalobj(ctx);
            Native.getfieldstr(ctx, -1, "require"); Native.putfieldidx(ctx, -3, 0);
            Native.getfieldstr(ctx, -1, "exports"); Native.putfieldidx(ctx, -3, 1);
            Native.getfieldstr(ctx, -1, "module"); Native.putfieldidx(ctx, -3, 2);
            Native.pop(ctx);
            modLevel = 1;
        }
        for (var k = 0; k < 3; k++)
        {
            Native.clone(ctx, 1 + k);
            Native.putfieldidx(ctx, -2, 3 * modLevel + k);
        }
        Native.pop(ctx);
        modLevel++;
    }

    private static void BindGlobals(IntPtr ctx)
    {
        var l = modLevel - 1;
        if (l < 0) return;
        FetchArray(ctx);
        Native.pushglobalobj(ctx);
        Native.getfieldidx(ctx, -2, 3 * l); Native.putfieldstr(ctx, -2, "require");
        Native.getfieldidx(ctx, -2, 3 * l + 1); Native.putfieldstr(ctx, -2, "exports");
        Native.getfieldidx(ctx, -2, 3 * l + 2); Native.putfieldstr(ctx, -2, "module");
        Native.pop(ctx, 2);
    }

    private static void PopArgs(IntPtr ctx)
    {
        modLevel--;
        FetchArray(ctx);
        Native.delfieldidx(ctx, -1, 3 * modLevel + 2);
        Native.delfieldidx(ctx, -1, 3 * modLevel + 1);
        Native.delfieldidx(ctx, -1, 3 * modLevel);
        Native.pop(ctx);
    }
}
