using System.Globalization;
using Kiln;

namespace Shell.Effects;

/// <summary>A function name and its text parameters, carried on an object for animation-driven script calls.</summary>
public class SpecialAnimationPlayer : ScriptBehaviour
{
    public string? functionName;
    public string[]? funcParams;

    /// <summary>Parameter <paramref name="i"/> as a number; 0 when it is missing or does not parse.</summary>
    public double GetDouble(int i)
    {
        var s = Param(i);
        return s is not null && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0d;
    }

    public float GetFloat(int i)
    {
        var s = Param(i);
        return s is not null && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
    }

    /// <summary>Parameter <paramref name="i"/>; the empty string when it is missing.</summary>
    public string GetString(int i) => Param(i) ?? "";

    private string? Param(int i) => funcParams is not null && i >= 0 && i < funcParams.Length ? funcParams[i] : null;
}
