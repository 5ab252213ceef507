using Kiln;

namespace Shell.Services;

/// <summary>
/// What the named-value tables share: a table registers when its Init is called (a layout that carries one leaves
/// the choice of the answering table to its script), and the last one initialised answers lookups by name. Each
/// table declares its own lists, instance, Init and lookup, so that scripts see them on the table's class (the
/// script bridge lists only members a class itself declares).
/// </summary>
public abstract class DefineList<T> : ScriptBehaviour
{
    [NonSerialized]
    private readonly Dictionary<string, T> dic = new(StringComparer.Ordinal);

    private protected abstract List<string> nameList { get; }

    private protected abstract List<T> valueList { get; }

    /// <summary>Makes this table the registered one of its class.</summary>
    private protected abstract void Register();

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
