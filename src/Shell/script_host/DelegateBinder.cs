namespace Qel;

/// <summary>
/// One factory per supported callback type: the script function at a stack index becomes a host delegate
/// backed by a <see cref="FunctionAgent"/>; anything that is not a function gives null. The factories are generated
/// from the [delegates] section of wrappers/registration.txt: a new callback type is one line there.
/// </summary>
public static partial class DelegateBinder
{
    /// <summary>Resolves the value at <paramref name="index"/> to a holder and builds the delegate around it.</summary>
    public static T? Make<T>(IntPtr ctx, int index, Func<FunctionAgent, T> build) where T : Delegate
    {
        var p = Native.getptr(ctx, index);
        Native.pushptr(ctx, p);
        if (Native.isfun(ctx, -1) != 1)
        {
            Native.pop(ctx);
            return null;
        }
        return build(new FunctionAgent(ctx, p));
    }

    /// <summary>A bool result: the script must have returned true or false.</summary>
    internal static bool AsBool(object? result) => (bool)result!;

    /// <summary>A character result: a number, truncated to the character code.</summary>
    internal static char AsChar(object? result) => (char)(int)(double)result!;
}
