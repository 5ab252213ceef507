/*
 * Gives scripts a fixed set of global host functions for reporting, text formatting, file reading,
 * publishing globals and running byte code. Register binds them to a context, and from then on the
 * engine calls them with that context. Each body runs inside Guard, reads its arguments from stack
 * index 0 and returns the number of results it pushed, so returning 0 hands the script no value.
 * The report callback and the work space come from the shared static settings, read at each call,
 * so replacing them affects contexts already registered.
 */
using System.Globalization;
using Shell.Services;

namespace Qel;

/// <summary>The global host functions every script runtime gets besides "__msearch".</summary>
public static class InnerFuncs
{
    public static CommonArgs args = new();

    private static readonly cs_function BugReportFn = bugReport;
    private static readonly cs_function IsCsObjectFn = is_cs_object;
    private static readonly cs_function FormatFn = format;
    private static readonly cs_function ReadAllTextFn = read_alltext;
    private static readonly cs_function WorkSpaceFn = workSpace;
    private static readonly cs_function Bytes2LstrFn = bytes2lstr;
    private static readonly cs_function RegGlobalFn = reg_global;
    private static readonly cs_function ParseBjsonFn = parse_bjson;

    public static void Register(IntPtr ctx)
    {
        Native.reg_start(ctx);
        Native.reg_function_t(ctx, "__bugReport", BugReportFn, 1);
        Native.reg_function_t(ctx, "__is_cs_object", IsCsObjectFn, 1);
        // Takes -1 where the others give a fixed count, because format learns its argument count
        // from the stack.
        Native.reg_function_t(ctx, "__format", FormatFn, -1);
        Native.reg_function_t(ctx, "__read_alltext", ReadAllTextFn, 1);
        Native.reg_function_t(ctx, "__workSpace", WorkSpaceFn, 0);
        Native.reg_function_t(ctx, "__bytes2lstr", Bytes2LstrFn, 1);
        Native.reg_function_t(ctx, "__reg_global", RegGlobalFn, 2);
        Native.reg_function_t(ctx, "__parse_bjson", ParseBjsonFn, 1);
        Native.reg_end(ctx);
    }

    /// <summary>
    /// Turns a host exception into a script error carrying its type and message, while HostMessage
    /// logs the full trace.
    /// </summary>
    private static int Guard(IntPtr ctx, Func<IntPtr, int> body)
    {
        try
        {
            return body(ctx);
        }
        catch (Exception e)
        {
            return Native.throwerr(ctx, ScriptErrors.HostMessage("a built-in function", e));
        }
    }

    private static int bugReport(IntPtr ctx) => Guard(ctx, static c =>
    {
        args.bugReport?.Invoke(Native.tostrs(c, 0));
        return 0;
    });

    private static int is_cs_object(IntPtr ctx) => Guard(ctx, static c =>
    {
        Native.pushbool(c, Bind.RequireCsObject(c, 0) is not null);
        return 1;
    });

    private static int format(IntPtr ctx) => Guard(ctx, static c =>
    {
        var n = Native.gettop(c);
        if (n == 0) return 0;
        var fmt = Native.tostrs(c, 0);
        // A lone argument skips string.Format, so braces in it come back as written and cannot
        // fail as placeholders.
        if (n == 1)
        {
            Native.pushstr(c, fmt);
            return 1;
        }
        var values = new object?[n - 1];
        for (var i = 1; i < n; i++)
        {
            // Stack index i fills placeholder i - 1: for ("{0}-{1}", a, b), a at index 1 becomes
            // {0}.
            var v = Bind.GetVarObject(c, i);
            // Functions and plain objects arrive as null here, so the stack is asked again to tell
            // them from a real null.
            values[i - 1] = v switch
            {
                double d => new Number(d),
                null when Native.isfun(c, i) == 1 => "<ts:fuction>",
                null when Native.isobj(c, i) == 1 => "<ts:object>",
                null => "<null>",
                _ => v,
            };
        }
        Native.pushstr(c, string.Format(CultureInfo.InvariantCulture, fmt, values));
        return 1;
    });

    /// <summary>A script number as text: general format with up to 15 significant digits unless the placeholder says otherwise.</summary>
    private readonly struct Number(double value) : IFormattable
    {
        /// <summary>
        /// G15 hides binary rounding: 0.1 + 0.2 prints as 0.3, while {0:F2} passes "F2" through and
        /// gives 0.30.
        /// </summary>
        public string ToString(string? format, IFormatProvider? provider) =>
            value.ToString(string.IsNullOrEmpty(format) ? "G15" : format, provider);

        public override string ToString() => ToString(null, CultureInfo.InvariantCulture);
    }

    private static int read_alltext(IntPtr ctx) => Guard(ctx, static c =>
    {
        var path = Native.reqstrs(c, 0);
        // A missing file yields no result instead of an error; a relative path resolves against
        // the process's current directory, not the work space.
        if (!File.Exists(path)) return 0;
        Native.pushstr(c, File.ReadAllText(path));
        return 1;
    });

    private static int workSpace(IntPtr ctx) => Guard(ctx, static c =>
    {
        Native.pushstr(c, args.workSpace);
        return 1;
    });

    private static int bytes2lstr(IntPtr ctx) => Guard(ctx, static c =>
    {
        if (Bind.RequireCsObject(c, 0) is not byte[] bytes) return 0;
        Native.pushlstr(c, bytes, bytes.Length);
        return 1;
    });

    private static int reg_global(IntPtr ctx) => Guard(ctx, static c =>
    {
        var name = Native.reqstrs(c, 0);
        var p = Native.getptr(c, 1);
        Native.pushglobalobj(c);
        Native.pushptr(c, p);
        // The global object sits at -2 beneath the value; the store consumes the value, leaving
        // one entry to pop.
        Native.putfieldstr(c, -2, name);
        Native.pop(c);
        return 0;
    });

    private static int parse_bjson(IntPtr ctx) => Guard(ctx, static c =>
    {
        if (Native.gettop(c) != 1)
        {
            BugReport.Report("arg count error!");
            return 0;
        }
        var bytes = QelScriptManager.GetArray<byte>(c, 0)!;
        Native.pushlstrd(c, bytes, bytes.Length);
        Native.tobuf(c, -1);
        Native.loadfun(c);
        // On success the result is already on top and is returned; on failure the error must be
        // read before it is popped, and is reported, not thrown.
        if (Native.pcall(c, 0) == 0) return 1;
        BugReport.Report("Error inner_parse_bjson: " + ScriptErrors.Text(c, -1));
        Native.pop(c);
        return 0;
    });
}
