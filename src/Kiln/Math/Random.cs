/*
 * Draws numbers, points, rotations and colours from one shared sequence. Every draw ends in Next,
 * which advances the single static state, so results depend on the order and number of earlier
 * calls. Saving state and assigning it back replays the same sequence.
 */
namespace Kiln;

/// <summary>
/// The engine's shared pseudo-random source (xorshift128). Seeded from the clock at start; <see cref="InitState"/>
/// makes a run repeatable. Main thread only.
/// </summary>
public static class Random
{
    public struct State
    {
        internal uint s0;
        internal uint s1;
        internal uint s2;
        internal uint s3;
    }

    private static State current = Seeded(Environment.TickCount);

    public static State state
    {
        get => current;
        set => current = value;
    }

    public static void InitState(int seed) => current = Seeded(seed);

    /// <summary>
    /// Stretches one seed over four words and relies on uint overflow wrapping. An all-zero state
    /// would make Next return zero forever, hence the final check.
    /// </summary>
    private static State Seeded(int seed)
    {
        var s = new State { s0 = (uint)seed };
        s.s1 = s.s0 * 1812433253u + 1u;
        s.s2 = s.s1 * 1812433253u + 1u;
        s.s3 = s.s2 * 1812433253u + 1u;
        if ((s.s0 | s.s1 | s.s2 | s.s3) == 0) s.s3 = 1;
        return s;
    }

    private static uint Next()
    {
        // Must read s0 before the shift below overwrites it.
        var t = current.s0 ^ (current.s0 << 11);
        current.s0 = current.s1;
        current.s1 = current.s2;
        current.s2 = current.s3;
        current.s3 = current.s3 ^ (current.s3 >> 19) ^ t ^ (t >> 8);
        return current.s3;
    }

    /// <summary>0..1, both ends included.</summary>
    public static float value => (Next() & 0x7FFFFF) / (float)0x7FFFFF;

    /// <summary>min..max, both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>min..max-1 (max excluded); min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        // Returns without drawing, so an empty range leaves the sequence untouched.
        if (max <= min) return min;
        // The cast keeps the span right even when the subtraction overflows. For -5..5 the span is
        // 10, and a draw of 17 gives -5 + 7 = 2.
        var span = (uint)(max - min);
        return min + (int)(Next() % span);
    }

    public static Vector2 insideUnitCircle
    {
        get
        {
            var angle = Range(0f, 2f * MathF.PI);
            // Area grows with the square of the radius; without the root, points would crowd the
            // centre.
            var r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            // Bands of equal height on a sphere have equal area, so a uniform z spreads points
            // evenly.
            var z = Range(-1f, 1f);
            var a = Range(0f, 2f * MathF.PI);
            var r = MathF.Sqrt(1f - z * z);
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    /// <summary>
    /// Volume grows with the cube of the radius, hence the cube root.
    /// </summary>
    public static Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);

    public static Quaternion rotation
    {
        get
        {
            var q = new Quaternion(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            return q.normalized;
        }
    }

    public static Color ColorHSV() => ColorHSV(0f, 1f, 0f, 1f, 0f, 1f);

    public static Color ColorHSV(float hueMin, float hueMax, float saturationMin, float saturationMax, float valueMin, float valueMax)
    {
        var c = Color.HSVToRGB(Range(hueMin, hueMax), Range(saturationMin, saturationMax), Range(valueMin, valueMax));
        c.a = 1f;
        return c;
    }
}
