using Kiln;

namespace Shell.Services;

/// <summary>A process-wide table of named numbers set in a layout; the last one initialised is the registered one.</summary>
public class DoubleDefineList : ScriptBehaviour
{
    public static DoubleDefineList? instance;

    public List<string> names = new();
    public List<double> values = new();

    [NonSerialized]
    private readonly Dictionary<string, double> dic = new(StringComparer.Ordinal);

    public List<string> Names => names;
    public List<double> Values => values;

    // A table placed in a layout registers as it comes to life; an empty one (added bare by code) waits for Init.
    protected override void Awake()
    {
        if (names is { Count: > 0 }) Init();
    }

    /// <summary>Registers this table, unless its two lists differ in length (then nothing changes).</summary>
    public void Init()
    {
        if (names is null || values is null || names.Count != values.Count) return;
        dic.Clear();
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] is { } n) dic[n] = values[i];
        }

        instance = this;
    }

    /// <summary>The number of that name in the registered table; 0 when there is none.</summary>
    public static double GetValue(string name)
    {
        var t = instance;
        return t && name is not null && t!.dic.TryGetValue(name, out var v) ? v : 0;
    }
}
