using Kiln;

namespace Shell.Services;

/// <summary>A process-wide table of named numbers set in a layout; the last one initialised is the registered one.</summary>
public class DoubleDefineList : DefineList<double>
{
    public static DoubleDefineList? instance;

    public List<string> names = new();
    public List<double> values = new();

    public List<string> Names => names;
    public List<double> Values => values;

    private protected override List<string> nameList => names;

    private protected override List<double> valueList => values;

    private protected override void Register() => instance = this;

    /// <summary>Registers this table, unless its two lists differ in length (then nothing changes).</summary>
    public void Init() => InitTable();

    /// <summary>The number of that name in the registered table; 0 when there is none.</summary>
    public static double GetValue(string name) => Lookup(instance, name, 0);
}
