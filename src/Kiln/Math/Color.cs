/*
 * Stores a colour as four floats and supplies its arithmetic, blending, indexing and HSV
 * conversion. Neither the constructors nor the operators clamp, so sums and products can leave
 * 0..1 and stay that way. Indexed access goes through FourComponents, which throws for an index
 * outside 0..3. The implicit conversions pair r, g, b, a with x, y, z, w of Vector4, and the ==
 * operator relies on them.
 */
namespace Kiln;

/// <summary>A colour with float components, normally 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public Color(float r, float g, float b)
        : this(r, g, b, 1f)
    {
    }

    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color yellow => new(1f, 0.921568632f, 0.0156862754f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => gray;
    public static Color clear => new(0f, 0f, 0f, 0f);

    public float this[int index]
    {
        readonly get => FourComponents.Get(index, r, g, b, a, nameof(Color));
        set => FourComponents.Set(index, ref r, ref g, ref b, ref a, value, nameof(Color));
    }

    /// <summary>
    /// The weights add up to 1, so white gives 1 and a grey gives its own level; alpha plays no
    /// part.
    /// </summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    /// <summary>
    /// Only t is clamped; components of a and b outside 0..1 pass through.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        var max = rgb.maxColorComponent;
        var min = MathF.Min(MathF.Min(rgb.r, rgb.g), rgb.b);
        v = max;
        var d = max - min;
        // Black has max 0, so the test avoids 0 / 0 and gives it zero saturation.
        s = max > 0f ? d / max : 0f;
        // With equal components there is no hue to find, and d would be a zero divisor below.
        if (d <= 0f)
        {
            h = 0f;
            return;
        }

        // The largest component picks the base of a six-step hue circle: red 0, green 2, blue 4.
        // For (0, 0.5, 1), h = 4 - 0.5 = 3.5, which becomes about 0.583 after the division by 6.
        if (max == rgb.r) h = (rgb.g - rgb.b) / d;
        else if (max == rgb.g) h = 2f + (rgb.b - rgb.r) / d;
        else h = 4f + (rgb.r - rgb.g) / d;
        h /= 6f;
        // Reds leaning to blue come out negative: (1, 0, 0.5) gives -0.083, moved to 0.917.
        if (h < 0f) h += 1f;
    }

    public static Color HSVToRGB(float h, float s, float v)
    {
        if (s <= 0f) return new Color(v, v, v);
        h = Mathf.Repeat(h, 1f) * 6f;
        var i = (int)MathF.Floor(h);
        var f = h - i;
        var p = v * (1f - s);
        var q = v * (1f - s * f);
        var t = v * (1f - s * (1f - f));
        // i is the sixth of the circle and f the position within it. Hue 0.583 with s = v = 1
        // gives i = 3, f = 0.5, p = 0, q = 0.5, hence (0, 0.5, 1).
        return (i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    public static Color operator *(Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    public static Color operator *(float f, Color a) => a * f;
    public static Color operator /(Color a, float f) => new(a.r / f, a.g / f, a.b / f, a.a / f);
    /// <summary>
    /// Vector4's operator decides here, while Equals compares the floats itself; GetHashCode goes
    /// with Equals.
    /// </summary>
    public static bool operator ==(Color a, Color b) => (Vector4)a == (Vector4)b;
    public static bool operator !=(Color a, Color b) => !(a == b);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}
