namespace Kiln;

public enum ParticleSystemCurveMode
{
    Constant = 0,
    Curve = 1,
    TwoCurves = 2,
    TwoConstants = 3,
}

/// <summary>
/// A particle value given as a constant, a random pick between two constants, a curve over the normalised time, or a
/// random pick between two curves (each curve times <see cref="curveMultiplier"/>). The random pick is a 0..1 blend
/// the particle keeps for its life, so a value that changes over the lifetime stays on one line between the bounds.
/// </summary>
public struct MinMaxCurve
{
    public ParticleSystemCurveMode mode { get; set; }

    public float constantMin { get; set; }

    public float constantMax { get; set; }

    /// <summary>The value in constant mode (the same field as <see cref="constantMax"/>).</summary>
    public float constant
    {
        get => constantMax;
        set => constantMax = value;
    }

    public float curveMultiplier { get; set; }

    public AnimationCurve? curveMin { get; set; }

    public AnimationCurve? curveMax { get; set; }

    public AnimationCurve? curve
    {
        get => curveMax;
        set => curveMax = value;
    }

    public MinMaxCurve(float constant)
    {
        mode = ParticleSystemCurveMode.Constant;
        constantMin = 0;
        constantMax = constant;
        curveMultiplier = 1;
        curveMin = null;
        curveMax = null;
    }

    public MinMaxCurve(float min, float max)
        : this(max)
    {
        mode = ParticleSystemCurveMode.TwoConstants;
        constantMin = min;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
        : this(0)
    {
        mode = ParticleSystemCurveMode.Curve;
        curveMultiplier = multiplier;
        curveMax = curve;
    }

    public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
        : this(multiplier, max)
    {
        mode = ParticleSystemCurveMode.TwoCurves;
        curveMin = min;
    }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>The value at normalised time <paramref name="time"/> (0..1) with random blend <paramref name="lerpFactor"/>.</summary>
    public readonly float Evaluate(float time, float lerpFactor = 0.5f)
    {
        switch (mode)
        {
            case ParticleSystemCurveMode.Constant:
                return constantMax;
            case ParticleSystemCurveMode.TwoConstants:
                return constantMin + (constantMax - constantMin) * lerpFactor;
            case ParticleSystemCurveMode.Curve:
                return (curveMax?.Evaluate(time) ?? 0) * curveMultiplier;
            default:
                var a = curveMin?.Evaluate(time) ?? 0;
                var b = curveMax?.Evaluate(time) ?? 0;
                return (a + (b - a) * lerpFactor) * curveMultiplier;
        }
    }
}
