/*
 * Turns a time into a colour by searching two independent key lists, one for colour and one for
 * alpha. The setters and SetKeys replace a list through Sorted, and Evaluate relies on that
 * ascending order for its forward scan. It works out the colour first, then overwrites its alpha
 * with the result from the alpha keys, so the alpha of a colour key has no effect.
 */
namespace Kiln;

public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}

public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }
}

public enum GradientMode
{
    Blend = 0,
    Fixed = 1,
}

/// <summary>
/// Colour over a 0..1 time: colour keys and alpha keys, blended linearly (or held, in <see cref="GradientMode.Fixed"/>).
/// Keys are kept sorted by time. With no keys the gradient is opaque white.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] colors = { new(Color.white, 0), new(Color.white, 1) };
    private GradientAlphaKey[] alphas = { new(1, 0), new(1, 1) };

    public GradientMode mode { get; set; }

    public GradientColorKey[] colorKeys
    {
        // Returns a copy, so editing an element changes nothing until the array is assigned back.
        get => (GradientColorKey[])colors.Clone();
        set => colors = Sorted(value);
    }

    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])alphas.Clone();
        set => alphas = Sorted(value);
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        colors = Sorted(colorKeys);
        alphas = Sorted(alphaKeys);
    }

    /// <summary>
    /// Clones before sorting so the caller's array keeps its order and later edits to it don't
    /// reach the gradient; null becomes an empty list. Array.Sort is unstable, so keys with equal
    /// times may swap.
    /// </summary>
    private static GradientColorKey[] Sorted(GradientColorKey[]? keys)
    {
        var k = keys is null ? Array.Empty<GradientColorKey>() : (GradientColorKey[])keys.Clone();
        Array.Sort(k, static (a, b) => a.time.CompareTo(b.time));
        return k;
    }

    private static GradientAlphaKey[] Sorted(GradientAlphaKey[]? keys)
    {
        var k = keys is null ? Array.Empty<GradientAlphaKey>() : (GradientAlphaKey[])keys.Clone();
        Array.Sort(k, static (a, b) => a.time.CompareTo(b.time));
        return k;
    }

    public Color Evaluate(float time)
    {
        var c = Color.white;
        if (colors.Length > 0)
        {
            // Stops at the first key at or after time; times outside the keys take the nearest end
            // key's colour.
            var i = 0;
            while (i < colors.Length && colors[i].time < time) i++;
            if (i == 0) c = colors[0].color;
            else if (i == colors.Length) c = colors[^1].color;
            else
            {
                var a = colors[i - 1];
                var b = colors[i];
                // A factor of 1 picks the later key: in Fixed mode with keys at 0.5 and 1, time
                // 0.6 gives the colour at 1.
                var f = mode == GradientMode.Fixed || b.time <= a.time ? 1 : (time - a.time) / (b.time - a.time);
                c = Color.Lerp(a.color, b.color, f);
            }
        }

        var alpha = 1f;
        if (alphas.Length > 0)
        {
            var i = 0;
            while (i < alphas.Length && alphas[i].time < time) i++;
            if (i == 0) alpha = alphas[0].alpha;
            else if (i == alphas.Length) alpha = alphas[^1].alpha;
            else
            {
                var a = alphas[i - 1];
                var b = alphas[i];
                // Blending alpha 1 at time 0 to alpha 0 at time 1, time 0.25 gives a factor of
                // 0.25 and alpha 0.75.
                var f = mode == GradientMode.Fixed || b.time <= a.time ? 1 : (time - a.time) / (b.time - a.time);
                alpha = a.alpha + (b.alpha - a.alpha) * f;
            }
        }

        c.a = alpha;
        return c;
    }
}
