namespace Qel;

/// <summary>Reads the generated wrappers use beside <see cref="QelScriptManager"/>'s typed reads.</summary>
public static class WrapSupport
{
    /// <summary>A structure whose box type is not registered: the bound host object holding it, which is a box
    /// (as pushed by <see cref="QelScriptManager.PushVarObject"/>) or the boxed value itself.</summary>
    public static T GetStruct<T>(IntPtr ctx, int i) where T : struct => Unbox<T>(Bind.RequireCsObject(ctx, i));

    /// <summary>A value read by <see cref="Bind.GetVarObject"/> for a structure parameter: from its box, or
    /// the bound value itself. Null is a null-reference error, as a missing structure is in a typed read.</summary>
    public static T Unbox<T>(object? value) where T : struct => value switch
    {
        Agent<T> a => a.target,
        null => throw new NullReferenceException("Object reference not set to an instance of an object."),
        _ => (T)value,
    };

    /// <summary>An <c>object</c> parameter takes any script value as a host value.</summary>
    public static object? GetVar(IntPtr ctx, int i) => Bind.GetVarObject(ctx, i);

    /// <summary>The end of every wrapper function that caught a host error: the script gets the message and the
    /// member, the log the whole trace.</summary>
    public static int Fail(IntPtr ctx, string member, Exception e) => Native.throwerr(ctx, ScriptErrors.HostError(member, e));

    /// <summary>No overload of <paramref name="member"/> takes <paramref name="n"/> arguments (or these ones).</summary>
    public static int Mismatch(IntPtr ctx, string member, string counts, int n, bool sameCount = false)
    {
        var detail = sameCount
            ? $"no overload of {member} takes ({Kinds(ctx, n)})"
            : $"{member} takes {counts} argument{(counts == "1" ? "" : "s")}, got {n}";
        return Native.throwerr(ctx, "参数数量不匹配: " + detail);
    }

    /// <summary>A class-typed argument: null, undefined or a host object of that class; anything else is a script
    /// error naming the member and the type it takes, instead of a null passed on.</summary>
    public static T? GetObject<T>(IntPtr ctx, int i, string member, string expected, bool isValue = false) where T : class
    {
        var v = Bind.RequireCsObject(ctx, i);
        if (v is T t) return t;
        if (v is null && Native.isnil(ctx, i) == 1) return null;
        throw Wrong(ctx, i, member, expected, isValue);
    }

    /// <summary>A structure argument whose box is registered: a script object of exactly that structure.</summary>
    public static T GetAgent<T>(IntPtr ctx, int i, string member, string expected, bool isValue = false) where T : struct =>
        Bind.RequireCsObject(ctx, i) is Agent<T> a ? a.target : throw Wrong(ctx, i, member, expected, isValue);

    /// <param name="isValue">The value assigned to a property rather than an argument of a call.</param>
    private static ScriptArgumentException Wrong(IntPtr ctx, int i, string member, string expected, bool isValue) =>
        new(isValue ? $"{member} takes {expected}, not {Kind(ctx, i)}" : $"{member}: argument {i + 1} must be {expected}, not {Kind(ctx, i)}");

    private static string Kinds(IntPtr ctx, int n)
    {
        var kinds = new string[n];
        for (var k = 0; k < n; k++) kinds[k] = Kind(ctx, k);
        return string.Join(", ", kinds);
    }

    /// <summary>What a script value is, as an author would name it.</summary>
    public static string Kind(IntPtr ctx, int i)
    {
        if (i >= Native.gettop(ctx)) return "nothing";
        switch (Native.gettype(ctx, i))
        {
            case QEL_TYPE.NIL: return "undefined";
            case QEL_TYPE.NULL: return "null";
            case QEL_TYPE.BOOL: return "a boolean";
            case QEL_TYPE.NUMBER: return "a number";
            case QEL_TYPE.ING: return "a string";
        }

        if (Native.isarr(ctx, i) == 1) return "an array";
        if (Native.isfun(ctx, i) == 1) return "a function";
        if (Bind.RequireCsObject(ctx, i) is { } host) return QelScriptManager.GetQelType(host.GetType()) ?? host.GetType().Name;

        return "a script object";
    }
}
