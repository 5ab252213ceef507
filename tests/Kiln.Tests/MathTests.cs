/*
 * Checks the engine's value types and maths helpers: rotations, angle interpolation, matrices,
 * rectangles, bounds, indexed four-component values, colours, random numbers and animation curves.
 * The tests work on local values, except that the random test seeds a static generator and depends
 * on the order of those calls. Computed floats are mostly compared through Near or to a number of
 * decimals, while results that should be exact, such as clamped or moved edges, use plain
 * equality. The indexing test runs four unrelated structs through one body by having Probe wrap
 * each in the same three delegates.
 */
using Kiln;

namespace Kiln.Tests;

public class MathTests
{
    /// <summary>
    /// Passes when the distance between the vectors is strictly under eps, so rounding from sines
    /// and cosines doesn't fail a test. The expected vector goes first, as the failure message
    /// relies on that order.
    /// </summary>
    private static void Near(Vector3 e, Vector3 a, float eps = 1e-3f) => Assert.True((e - a).magnitude < eps, $"expected {e}, got {a}");

    /// <summary>
    /// Each row holds Euler degrees, the vector to rotate and the expected result. The signs pin
    /// the handedness: +90 about Y takes forward (0,0,1) to (1,0,0), and +90 about X takes it down
    /// to (0,-1,0).
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 0f, 1f, -1f, 0f, 0f)]
    public void Euler_rotates_as_expected(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz) =>
        Near(new Vector3(rx, ry, rz), Quaternion.Euler(ex, ey, ez) * new Vector3(vx, vy, vz));

    /// <summary>
    /// The rows keep x below 90 and every angle in 0 to 360, where the angles read back can equal
    /// the ones put in. The 350 row shows that a negative turn reads back as 350, not -10.
    /// </summary>
    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 350f, 5f)]
    [InlineData(80f, 200f, 300f)]
    [InlineData(0f, 0f, 0f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var back = Quaternion.Euler(q.eulerAngles);
        // Compares the two rotations first, since different angle triples can describe the same
        // turn; the check after it is stricter and wants the very same numbers.
        Assert.True(Quaternion.Angle(q, back) < 0.01f, $"{q.eulerAngles}");
        Near(new Vector3(x, y, z), q.eulerAngles, 0.01f);
    }

    [Fact]
    public void Quaternion_operations()
    {
        var q = Quaternion.AngleAxis(90f, Vector3.up);
        Near(Vector3.right, q * Vector3.forward);
        Assert.Equal(90f, Quaternion.Angle(Quaternion.identity, q), 2);
        q.ToAngleAxis(out var angle, out var axis);
        Assert.Equal(90f, angle, 2);
        Near(Vector3.up, axis);

        var look = Quaternion.LookRotation(new Vector3(1, 0, 1));
        // A rotation keeps length and forward has length 1, so the expected direction has to be
        // normalized from its length of √2.
        Near(new Vector3(1, 0, 1).normalized, look * Vector3.forward);
        Near(Vector3.up, look * Vector3.up);
        // Looking straight down is parallel to the default up vector, which then can't settle the
        // roll, so only the forward direction is checked.
        var down = Quaternion.LookRotation(Vector3.down);
        Near(Vector3.down, down * Vector3.forward);

        var half = Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0, 120, 0), 0.5f);
        Assert.Equal(60f, half.eulerAngles.y, 2);
        // A factor of 2 must stop at the end rotation instead of turning on to 240 degrees.
        Assert.Equal(Quaternion.Euler(0, 120, 0), Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0, 120, 0), 2f));
        // Multiplication runs left to right, so the inverse and q combine into the identity before
        // the vector is rotated.
        Near(Vector3.zero, (Quaternion.Inverse(q) * q * Vector3.one) - Vector3.one);
        Near(new Vector3(0, 0, 1), Quaternion.FromToRotation(Vector3.right, Vector3.forward) * Vector3.right);
        // Opposite vectors have a zero cross product and so give no rotation axis; a half turn
        // about some perpendicular axis must still come out.
        Near(Vector3.left, Quaternion.FromToRotation(Vector3.right, Vector3.left) * Vector3.right);
    }

    /// <summary>
    /// The result is the start plus a share of the shortest signed difference, and it isn't wrapped
    /// afterwards. From 350 to 10 the difference is +20, so half way is 360, not 0; from 0 to 270
    /// it is -90, which gives -45. The last row shows the factor held to 1.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 270f, 0.5f, -45f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void LerpAngle_takes_the_short_way(float a, float b, float t, float expected) =>
        Assert.Equal(expected, Mathf.LerpAngle(a, b, t), 3);

    [Theory]
    [InlineData(5f, 0f, 3f, 3f)]
    [InlineData(-1f, 0f, 3f, 0f)]
    [InlineData(2f, 0f, 3f, 2f)]
    public void Clamp(float v, float min, float max, float expected) => Assert.Equal(expected, Mathf.Clamp(v, min, max));

    [Fact]
    public void Matrix_trs_and_inverse()
    {
        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(0, 90, 0), new Vector3(2, 2, 2));
        // Scale applies first, then rotation, then translation: (0,0,1) becomes (0,0,2), turns to
        // (2,0,0) and moves to (3,2,3).
        Near(new Vector3(3, 2, 3), m.MultiplyPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), m.inverse.MultiplyPoint(new Vector3(3, 2, 3)));
        // A direction is scaled and rotated but not translated, so the (1,2,3) offset must not
        // show up here.
        Near(new Vector3(2, 0, 0), m.MultiplyVector(Vector3.forward));
        // A zero scale has determinant 0 and no inverse; the zero matrix is the agreed answer, not
        // an exception or NaN.
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(Vector3.zero).inverse);
        var p = Matrix4x4.Perspective(90f, 1f, 1f, 100f);
        // The camera looks along -z, so this point lies on the near plane at distance 1. After the
        // divide by w, near must map to -1.
        var clip = p * new Vector4(0, 0, -1, 1);
        Assert.Equal(-1f, clip.z / clip.w, 4);
    }

    [Fact]
    public void Rect_and_bounds()
    {
        var r = new Rect(0, 0, 10, 20);
        Assert.True(r.Contains(new Vector2(0, 0)));
        // The lower edges belong to the rectangle and the upper ones don't, so x = 10 is already
        // outside.
        Assert.False(r.Contains(new Vector2(10, 5)));
        Assert.True(r.Overlaps(new Rect(9, 19, 5, 5)));
        // Rectangles that only share the edge x = 10 don't overlap; the pair above shares a real 1
        // by 1 area.
        Assert.False(r.Overlaps(new Rect(10, 0, 5, 5)));
        r.xMin = 5;
        // Setting xMin moves only that edge: the right edge stays at 10, so the width drops from
        // 10 to 5.
        Assert.Equal(5f, r.width);
        // The offsets grow the rectangle outwards: x goes from 0 to -1 and the width to 10 + 1 + 1
        // = 12, y from 0 to -2 and the height to 20 + 2 + 2 = 24.
        Assert.Equal(new Rect(-1, -2, 12, 24), new RectOffset(1, 1, 2, 2).Add(new Rect(0, 0, 10, 20)));

        var b = new Bounds(Vector3.zero, new Vector3(2, 2, 2));
        b.Encapsulate(new Vector3(3, 0, 0));
        // The second constructor argument is the full size, so the box starts at -1 to 1 on each
        // axis and only its x maximum has to grow.
        Assert.Equal(new Vector3(3, 1, 1), b.max);
        Assert.True(b.IntersectRay(new Ray(new Vector3(-5, 0, 0), Vector3.right), out var d));
        // The ray starts at x = -5 and enters through the face at x = -1, hence a distance of 4.
        Assert.Equal(4f, d, 4);
        Assert.False(b.IntersectRay(new Ray(new Vector3(-5, 5, 0), Vector3.right)));
    }

    // Both axes share one way of reading and moving their edges; a flipped (negative) size still reads as lower/upper.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rect_edges_move_alike_on_both_axes(bool onX)
    {
        // These helpers pick the axis under test, so the same numbers check x and y; the other
        // axis stays at start 0, length 1.
        Rect Make(float start, float length) => onX ? new Rect(start, 0, length, 1) : new Rect(0, start, 1, length);
        float Min(Rect q) => onX ? q.xMin : q.yMin;
        float Max(Rect q) => onX ? q.xMax : q.yMax;
        float Length(Rect q) => onX ? q.width : q.height;

        var r = Make(2, 8);
        if (onX) r.xMin = 4; else r.yMin = 4;
        // The span was 2 to 10. Moving the lower edge to 4 leaves the upper one at 10 and shortens
        // the length to 6.
        Assert.Equal((4f, 10f, 6f), (Min(r), Max(r), Length(r)));
        if (onX) r.xMax = 5; else r.yMax = 5;
        Assert.Equal((4f, 5f, 1f), (Min(r), Max(r), Length(r)));

        var flipped = Make(10, -4);
        // Start 10 with length -4 covers 6 to 10, so the minimum is start plus length here.
        Assert.Equal((6f, 10f), (Min(flipped), Max(flipped)));
    }

    [Theory]
    [InlineData("Color")]
    [InlineData("Color32")]
    [InlineData("Quaternion")]
    [InlineData("Vector4")]
    public void Four_component_values_read_and_write_by_index_and_name_themselves_out_of_range(string type)
    {
        (Func<int, float> get, Action<int, float> set, Func<float[]> fields) = type switch
        {
            "Color" => Probe(new Color(), (v, i) => v[i], (ref Color v, int i, float f) => v[i] = f, v => new[] { v.r, v.g, v.b, v.a }),
            "Color32" => Probe(new Color32(), (v, i) => v[i], (ref Color32 v, int i, float f) => v[i] = (byte)f, v => new float[] { v.r, v.g, v.b, v.a }),
            "Quaternion" => Probe(new Quaternion(), (v, i) => v[i], (ref Quaternion v, int i, float f) => v[i] = f, v => new[] { v.x, v.y, v.z, v.w }),
            _ => Probe(new Vector4(), (v, i) => v[i], (ref Vector4 v, int i, float f) => v[i] = f, v => new[] { v.x, v.y, v.z, v.w }),
        };
        // The values 10 to 13 differ per slot, which exposes swapped components, and fit a byte,
        // so the cast for Color32 loses nothing.
        for (var i = 0; i < 4; i++) set(i, 10 + i);
        Assert.Equal(new[] { 10f, 11f, 12f, 13f }, fields());
        Assert.Equal(12f, get(2));
        // These are the nearest invalid indices on either side; reading and writing must both
        // refuse them, with the type's own name in the message.
        foreach (var bad in new[] { -1, 4 })
        {
            Assert.Equal($"Invalid {type} index!", Assert.Throws<IndexOutOfRangeException>(() => get(bad)).Message);
            Assert.Equal($"Invalid {type} index!", Assert.Throws<IndexOutOfRangeException>(() => set(bad, 1)).Message);
        }
    }

    /// <summary>
    /// Action can't take a ref parameter, and without ref the setter would change a copy of the
    /// struct and the write would be lost.
    /// </summary>
    private delegate void SetAt<T>(ref T value, int index, float f);

    // The value lives in a one-element array, so what the setter writes is what the getter and the fields then read.
    private static (Func<int, float>, Action<int, float>, Func<float[]>) Probe<T>(T start, Func<T, int, float> get, SetAt<T> set, Func<T, float[]> fields)
    {
        var box = new T[] { start };
        return (i => get(box[0], i), (i, f) => set(ref box[0], i, f), () => fields(box[0]));
    }

    [Fact]
    public void Color_conversions()
    {
        Color32 c = new Color(1f, 0.5f, 0f, 1f);
        // Half intensity is 127.5 on the byte scale and must round up to 128; truncating would
        // give 127.
        Assert.Equal(new Color32(255, 128, 0, 255), c);
        Color.RGBToHSV(new Color(0f, 1f, 0f), out var h, out var s, out var v);
        // Hue runs from 0 to 1 around the colour circle, so green at 120 of 360 degrees is 1/3.
        Assert.Equal(1f / 3f, h, 4);
        Assert.Equal(new Color(0f, 1f, 0f), Color.HSVToRGB(h, s, v));
    }

    [Fact]
    public void Seeded_random_repeats_and_stays_in_range()
    {
        Kiln.Random.InitState(1234);
        var a = Enumerable.Range(0, 20).Select(_ => Kiln.Random.Range(0, 10)).ToArray();
        // Seeding again restarts the sequence, so the second batch must match the first draw for
        // draw.
        Kiln.Random.InitState(1234);
        var b = Enumerable.Range(0, 20).Select(_ => Kiln.Random.Range(0, 10)).ToArray();
        Assert.Equal(a, b);
        // The integer overload leaves out its upper bound, so 10 never comes up; the float
        // overload checked below may return either end.
        Assert.All(a, x => Assert.InRange(x, 0, 9));
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(5, Kiln.Random.Range(5, 5));
        for (var i = 0; i < 1000; i++) Assert.InRange(Kiln.Random.Range(-1f, 1f), -1f, 1f);
        Assert.True(Kiln.Random.insideUnitCircle.magnitude <= 1f);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Linear_curve_is_linear_and_clamped(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 1).Evaluate(t), 4);

    [Fact]
    public void Hermite_curve_uses_tangents()
    {
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        // The value is 3 · 0.04 - 2 · 0.008 = 0.104, where a straight line would give 0.2.
        Assert.Equal(0.104f, ease.Evaluate(0.2f), 3); // 3t² - 2t³
        // Steep out-tangent overshoots between keys.
        var overshoot = new AnimationCurve(new Keyframe(0, 0, 0, 5), new Keyframe(1, 1, 0, 0));
        // With an out-tangent of 5 the Hermite sum at the middle is 0.5 + 0.125 · 5 = 1.125, above
        // even the end value of 1.
        Assert.True(overshoot.Evaluate(0.5f) > 0.5f);
        var step = new AnimationCurve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 1));
        // An infinite tangent makes a step: the left key's value holds until the next key's time
        // is reached.
        Assert.Equal(0f, step.Evaluate(0.9f));
        // Keys given out of order are sorted.
        var unsorted = new AnimationCurve(new Keyframe(2, 4), new Keyframe(0, 0));
        Assert.Equal(0f, unsorted[0].time);
        Assert.Equal(2f, unsorted.Evaluate(1f), 4);
        var loop = AnimationCurve.Linear(0, 0, 1, 1);
        loop.postWrapMode = WrapMode.Loop;
        // Looping takes the time modulo the curve's length of 1, so 1.25 reads the value at 0.25.
        Assert.Equal(0.25f, loop.Evaluate(1.25f), 4);
        // A curve with no keys evaluates to 0 and doesn't throw.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
    }
}
