using System.Runtime.CompilerServices;
using Jint.Runtime.Descriptors;

namespace Qel.Runtime;

/// <summary>
/// The last own-property lookups made on one object, keyed by the very key object a script's member read
/// passes in. A call site such as <c>Tools.GetPosition(...)</c> hands the engine the same key object on every
/// run, so a reference comparison stands in for hashing the name and searching the property table, which is
/// what made a static call on a registered class cost more than calling the function held in a local.
/// Direct-mapped and fixed in size: a miss just replaces the slot, so keys made at run time (computed reads)
/// neither grow it nor allocate. It holds descriptors, not values, so an assignment that updates a descriptor
/// in place is seen at once; the owner clears it on every other change to its own properties.
/// </summary>
internal sealed class QelMemberCache
{
    private const int Size = 16;

    private readonly JsString?[] keys = new JsString?[Size];
    private readonly PropertyDescriptor?[] descriptors = new PropertyDescriptor?[Size];

    // The last key found, checked before the table: the object's identity hash the table needs costs more than the
    // rest of a lookup, and a loop calling one static function asks for the same key every time.
    private JsString? lastKey;
    private PropertyDescriptor? lastDescriptor;

    /// <summary>The descriptor cached for <paramref name="key"/> (<see cref="PropertyDescriptor.Undefined"/>
    /// for a known miss), or null when this key object is not cached.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal PropertyDescriptor? Find(JsString key) => ReferenceEquals(lastKey, key) ? lastDescriptor : FindInTable(key);

    private PropertyDescriptor? FindInTable(JsString key)
    {
        var i = RuntimeHelpers.GetHashCode(key) & (Size - 1);
        if (!ReferenceEquals(keys[i], key)) return null;
        lastKey = key;
        return lastDescriptor = descriptors[i];
    }

    internal void Store(JsString key, PropertyDescriptor descriptor)
    {
        var i = RuntimeHelpers.GetHashCode(key) & (Size - 1);
        keys[i] = key;
        descriptors[i] = descriptor;
        lastKey = key;
        lastDescriptor = descriptor;
    }

    internal void Clear()
    {
        Array.Clear(keys);
        Array.Clear(descriptors);
        lastKey = null;
        lastDescriptor = null;
    }
}
