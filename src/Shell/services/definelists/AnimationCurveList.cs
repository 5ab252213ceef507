using Kiln;

namespace Shell.Services;

/// <summary>A process-wide table of named curves set in a layout; the last one initialised is the registered one.</summary>
public class AnimationCurveList : ScriptBehaviour
{
    public static AnimationCurveList? instance;

    public List<string> names = new();
    public List<AnimationCurve> curves = new();

    [NonSerialized]
    private readonly Dictionary<string, AnimationCurve> dic = new(StringComparer.Ordinal);

    public List<string> Names => names;
    public List<AnimationCurve> Curves => curves;

    // A table placed in a layout registers as it comes to life; an empty one (added bare by code) waits for Init.
    protected override void Awake()
    {
        if (names is { Count: > 0 }) Init();
    }

    /// <summary>Registers this table, unless its two lists differ in length (then nothing changes).</summary>
    public void Init()
    {
        if (names is null || curves is null || names.Count != curves.Count) return;
        dic.Clear();
        for (var i = 0; i < names.Count; i++)
        {
            if (names[i] is { } n) dic[n] = curves[i];
        }

        instance = this;
    }

    /// <summary>The curve of that name in the registered table; null when there is none.</summary>
    public static AnimationCurve? GetCurve(string name)
    {
        var t = instance;
        return t && name is not null && t!.dic.TryGetValue(name, out var c) ? c : null;
    }
}
