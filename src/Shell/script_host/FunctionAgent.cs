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

    /// <summary>
    /// Bytes the calling thread allocated while script callbacks ran (outermost calls only; a callback run from
    /// inside another is counted once). The host's frame measures itself without the scripts' own work by it.
    /// </summary>
    public static long bytesInCalls { get; private set; }

    private static int callDepth;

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
        if (!Begin(out var ctx)) return null;
        var n = args?.Length ?? 0;
        for (var i = 0; i < n; i++) PushArg(ctx, args![i]);
        return Finish(ctx, n, true);
    }

    // Typed forms for the generated delegates, which call once per event (every frame for some): the params form
    // cost an argument array and a box per number or flag. The values are pushed exactly as the params form does.
    public object? Call<T0>(T0 a0) => Call1(a0, true);

    public object? Call<T0, T1>(T0 a0, T1 a1) => Call2(a0, a1, true);

    public object? Call<T0, T1, T2>(T0 a0, T1 a1, T2 a2) => Call3(a0, a1, a2, true);

    public object? Call<T0, T1, T2, T3>(T0 a0, T1 a1, T2 a2, T3 a3) => Call4(a0, a1, a2, a3, true);

    // For callbacks whose delegate returns nothing: the script's return value is dropped unread, so a number it
    // happens to return is not boxed and an array it returns is not copied.
    public void Run()
    {
        if (Begin(out var ctx)) Finish(ctx, 0, false);
    }

    public void Run<T0>(T0 a0) => Call1(a0, false);

    public void Run<T0, T1>(T0 a0, T1 a1) => Call2(a0, a1, false);

    public void Run<T0, T1, T2>(T0 a0, T1 a1, T2 a2) => Call3(a0, a1, a2, false);

    public void Run<T0, T1, T2, T3>(T0 a0, T1 a1, T2 a2, T3 a3) => Call4(a0, a1, a2, a3, false);

    public void Run(params object?[]? args)
    {
        if (!Begin(out var ctx)) return;
        var n = args?.Length ?? 0;
        for (var i = 0; i < n; i++) PushArg(ctx, args![i]);
        Finish(ctx, n, false);
    }

    private object? Call1<T0>(T0 a0, bool result)
    {
        if (!Begin(out var ctx)) return null;
        PushArg(ctx, a0);
        return Finish(ctx, 1, result);
    }

    private object? Call2<T0, T1>(T0 a0, T1 a1, bool result)
    {
        if (!Begin(out var ctx)) return null;
        PushArg(ctx, a0);
        PushArg(ctx, a1);
        return Finish(ctx, 2, result);
    }

    private object? Call3<T0, T1, T2>(T0 a0, T1 a1, T2 a2, bool result)
    {
        if (!Begin(out var ctx)) return null;
        PushArg(ctx, a0);
        PushArg(ctx, a1);
        PushArg(ctx, a2);
        return Finish(ctx, 3, result);
    }

    private object? Call4<T0, T1, T2, T3>(T0 a0, T1 a1, T2 a2, T3 a3, bool result)
    {
        if (!Begin(out var ctx)) return null;
        PushArg(ctx, a0);
        PushArg(ctx, a1);
        PushArg(ctx, a2);
        PushArg(ctx, a3);
        return Finish(ctx, 4, result);
    }

    /// <summary>Pushes the function; false (nothing pushed) when the engine is gone or the reference is no function.</summary>
    private bool Begin(out IntPtr ctx)
    {
        ctx = IntPtr.Zero;
        var e = Engine.engine;
        if (e is null) return false;
        ctx = e.ctx;
        if (ctx == IntPtr.Zero) return false;
        Native.pushref(ctx, funref);
        if (Native.isfun(ctx, -1) != 1)
        {
            Native.pop(ctx);
            BugReport.Report("Error: function changed");
            return false;
        }

        return true;
    }

    private static object? Finish(IntPtr ctx, int n, bool wanted)
    {
        var before = callDepth++ == 0 ? GC.GetAllocatedBytesForCurrentThread() : 0;
        int rc;
        try
        {
            rc = Native.pcall(ctx, n);
        }
        finally
        {
            if (--callDepth == 0) bytesInCalls += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        if (rc == 0)
        {
            var result = wanted ? Bind.GetVarObject(ctx, -1) : null;
            Native.pop(ctx);
            return result;
        }
        BugReport.Report("Error FunctionAgent: " + ScriptErrors.Text(ctx, -1));
        Native.pop(ctx);
        return null;
    }

    // The JIT keeps only the branch of the argument's type, so the common value types are pushed without a box; any
    // other type goes through the boxed form below, which dispatches on the run-time type as before.
    internal static void PushArg<T>(IntPtr ctx, T value)
    {
        if (typeof(T) == typeof(bool)) Native.pushbool(ctx, (bool)(object)value!);
        else if (typeof(T) == typeof(int)) Native.pushint(ctx, (int)(object)value!);
        else if (typeof(T) == typeof(float)) Native.pushnum(ctx, (float)(object)value!);
        else if (typeof(T) == typeof(double)) Native.pushnum(ctx, (double)(object)value!);
        else if (typeof(T) == typeof(long)) Native.pushnum(ctx, (long)(object)value!);
        else PushArg(ctx, (object?)value);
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
