using Kiln;

namespace Shell.Services;

/// <summary>A process-wide table of named curves set in a layout; the last one initialised is the registered one.</summary>
public class AnimationCurveList : DefineList<AnimationCurve>
{
    public static AnimationCurveList? instance;

    public List<string> names = new();
    public List<AnimationCurve> curves = new();

    public List<string> Names => names;
    public List<AnimationCurve> Curves => curves;

    private protected override List<string> nameList => names;

    private protected override List<AnimationCurve> valueList => curves;

    private protected override void Register() => instance = this;

    /// <summary>Registers this table, unless its two lists differ in length (then nothing changes).</summary>
    public void Init() => InitTable();

    /// <summary>The curve of that name in the registered table; null when there is none.</summary>
    public static AnimationCurve? GetCurve(string name) => Lookup(instance, name, null!);
}
