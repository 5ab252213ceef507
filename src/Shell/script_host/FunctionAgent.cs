using Shell.Services;

namespace Qel;

/// <summary>
/// Holds one script function through the engine's reference table and calls it with host values. Owned by
/// the delegate made from it; the script function stays alive as long as the holder does. The number is
/// handed back from the host finalizer, through the engine's queue, and freed at the next tick.
/// </summary>
public sealed class FunctionAgent
{
    public int funref;
    public bool unrefed;

    /// <summary>Takes the function on top of the stack (just pushed by the caller) into the reference table.</summary>
    public FunctionAgent(IntPtr ctx, int address)
    {
        funref = Native.refobj(ctx);
    }

    ~FunctionAgent()
    {
        try
        {
            if (!unrefed)
            {
                Engine.engine?.unRef(funref);
                funref = 0;
                unrefed = true;
            }
        }
        catch (Exception)
        {
            // The finalizer thread has nobody to tell.
        }
    }

    /// <summary>Calls the function; null when the engine is gone, the reference no longer leads to a function,
    /// or the script failed (both reported).</summary>
    public object? Call(params object?[]? args)
    {
        var e = Engine.engine;
        if (e is null) return null;
        var ctx = e.ctx;
        if (ctx == IntPtr.Zero) return null;
        Native.pushref(ctx, funref);
        if (Native.isfun(ctx, -1) != 1)
        {
            Native.pop(ctx);
            BugReport.Report("Error: function changed");
            return null;
        }
        var n = args?.Length ?? 0;
        for (var i = 0; i < n; i++) PushArg(ctx, args![i]);
        if (Native.pcall(ctx, n) == 0)
        {
            var result = Bind.GetVarObject(ctx, -1);
            Native.pop(ctx);
            return result;
        }
        BugReport.Report("Error FunctionAgent: " + ScriptErrors.Text(ctx, -1));
        Native.pop(ctx);
        return null;
    }

    /// <summary>One call argument by its exact run-time type.</summary>
    internal static void PushArg(IntPtr ctx, object? value)
    {
        switch (value)
        {
            case null: Native.pushnull(ctx); return;
            case bool b: Native.pushbool(ctx, b); return;
            case string s: Native.pushstr(ctx, s); return;
            case int i: Native.pushint(ctx, i); return;
            case float f: Native.pushnum(ctx, f); return;
            case double d: Native.pushnum(ctx, d); return;
            case short v: Native.pushnum(ctx, v); return;
            case long v: Native.pushnum(ctx, v); return;
            case byte v: Native.pushnum(ctx, v); return;
            case sbyte v: Native.pushnum(ctx, v); return;
            case char v: Native.pushnum(ctx, v); return;
            case ushort v: Native.pushnum(ctx, v); return;
            case uint v: Native.pushnum(ctx, v); return;
            case ulong v: Native.pushnum(ctx, v); return;
            case decimal v: Native.pushnum(ctx, (double)v); return;
            case Enum v: Native.pushnum(ctx, Convert.ToDouble(v)); return;
        }
        Bind.PushCsObject(ctx, value, QelScriptManager.GetQelType(value.GetType()));
    }
}
