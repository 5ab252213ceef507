using Kiln;

namespace Shell.Effects;

/// <summary>
/// Warnings of effects that fall back (a missing material, renderer, target or shader): a frame keeps drawing, and
/// the log names what was missing once per object and cause rather than every frame.
/// </summary>
internal static class EffectLog
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, HashSet<string>> Said = new();

    internal static void Once(object owner, string cause, string message)
    {
        var set = Said.GetOrCreateValue(owner);
        if (!set.Add(cause)) return;
        Debug.LogWarning(message);
    }
}
