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
}
