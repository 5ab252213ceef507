/*
 * Resolves a particle colour from up to two colours or two gradients, with mode deciding which of
 * them Evaluate reads. The constructors and implicit conversions set a mode to match their
 * arguments, but the other property setters leave mode alone, so switching the kind of colour
 * takes a mode change too. Copying the struct copies its gradient references, so the copies share
 * the same Gradient objects.
 */
namespace Kiln;

public enum ParticleSystemGradientMode
{
    Color = 0,
    Gradient = 1,
    TwoColors = 2,
    TwoGradients = 3,
    RandomColor = 4,
}

/// <summary>A particle colour: one colour, a gradient over time, a random blend of two colours or of two gradients, or a random point of a gradient.</summary>
public struct MinMaxGradient
{
    public ParticleSystemGradientMode mode { get; set; }

    public Color colorMin { get; set; }

    public Color colorMax { get; set; }

    /// <summary>
    /// Shares storage with colorMax; setting it leaves colorMin as it was.
    /// </summary>
    public Color color
    {
        get => colorMax;
        set => colorMax = value;
    }

    public Gradient? gradientMin { get; set; }

    public Gradient? gradientMax { get; set; }

    public Gradient? gradient
    {
        get => gradientMax;
        set => gradientMax = value;
    }

    public MinMaxGradient(Color color)
    {
        mode = ParticleSystemGradientMode.Color;
        colorMin = color;
        colorMax = color;
        gradientMin = null;
        gradientMax = null;
    }

    public MinMaxGradient(Color min, Color max)
        : this(max)
    {
        mode = ParticleSystemGradientMode.TwoColors;
        colorMin = min;
    }

    public MinMaxGradient(Gradient gradient)
        : this(Color.white)
    {
        mode = ParticleSystemGradientMode.Gradient;
        gradientMax = gradient;
    }

    public MinMaxGradient(Gradient min, Gradient max)
        : this(max)
    {
        // Replaces the Gradient mode that the chained constructor has just set.
        mode = ParticleSystemGradientMode.TwoGradients;
        gradientMin = min;
    }

    public static implicit operator MinMaxGradient(Color color) => new(color);

    public static implicit operator MinMaxGradient(Gradient gradient) => new(gradient);

    public readonly Color Evaluate(float time, float lerpFactor = 0.5f)
    {
        switch (mode)
        {
            case ParticleSystemGradientMode.Color:
                return colorMax;
            case ParticleSystemGradientMode.TwoColors:
                return Color.Lerp(colorMin, colorMax, lerpFactor);
            case ParticleSystemGradientMode.Gradient:
                return gradientMax?.Evaluate(time) ?? Color.white;
            case ParticleSystemGradientMode.RandomColor:
                // The random factor is the position in the gradient and time is ignored, so a
                // fixed factor keeps one colour.
                return gradientMax?.Evaluate(lerpFactor) ?? Color.white;
            default:
                // TwoGradients lands here, and a missing gradient counts as white. A factor of
                // 0.25 gives a colour a quarter of the way from min to max.
                var a = gradientMin?.Evaluate(time) ?? Color.white;
                var b = gradientMax?.Evaluate(time) ?? Color.white;
                return Color.Lerp(a, b, lerpFactor);
        }
    }
}
