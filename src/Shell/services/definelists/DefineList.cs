using Kiln;

namespace Shell.Services;

/// <summary>
/// What the named-value tables share: a table placed in a layout registers as it comes to life, and the last
/// one initialised answers lookups by name. Each table declares its own lists, instance, Init and GetValue, so
/// that scripts see them on the table's class (the script bridge lists only members a class itself declares).
/// </summary>
public abstract class DefineList<T> : ScriptBehaviour
{
    [NonSerialized]
    private readonly Dictionary<string, T> dic = new(StringComparer.Ordinal);

    private protected abstract List<string> nameList { get; }

    private protected abstract List<T> valueList { get; }

    /// <summary>Makes this table the registered one of its class.</summary>
    private protected abstract void Register();

    // An empty table (added bare by code) waits for Init.
    protected override void Awake()
    {
        if (nameList is { Count: > 0 }) InitTable();
    }

    /// <summary>Registers this table, unless its two lists differ in length (then nothing changes).</summary>
    private protected void InitTable()
    {
        var names = nameList;
        var values = valueList;
        if (names is null || values is null || names.Count != values.Count) return;
        dic.Clear();
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] is { } n) dic[n] = values[i];
        }

        Register();
    }

    private protected static T Lookup(DefineList<T>? table, string name, T missing) =>
        table && name is not null && table!.dic.TryGetValue(name, out var v) ? v : missing;
}
