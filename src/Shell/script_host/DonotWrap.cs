namespace Qel;

/// <summary>Keeps a member (or a constructor) out of the generated script wrappers: scripts cannot see it.
/// On members of classes that are not wrapped at all it has no effect.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Field | AttributeTargets.Property,
    Inherited = false)]
public sealed class DonotWrapAttribute : Attribute;
