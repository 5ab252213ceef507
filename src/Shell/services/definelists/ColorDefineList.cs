using Kiln;

namespace Shell.Services;

/// <summary>A process-wide table of named colours set in a layout; the last one initialised is the registered one.</summary>
public class ColorDefineList : DefineList<Color>
{
    public static ColorDefineList? instance;

    public List<string> names = new();
    public List<Color> values = new();

    public List<string> Names => names;
    public List<Color> Values => values;

    private protected override List<string> nameList => names;

    private protected override List<Color> valueList => values;

    private protected override void Register() => instance = this;

    /// <summary>Registers this table, unless its two lists differ in length (then nothing changes).</summary>
    public void Init() => InitTable();

    /// <summary>The colour of that name in the registered table; white when there is none.</summary>
    public static Color GetValue(string name) => Lookup(instance, name, Color.white);
}
