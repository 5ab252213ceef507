/*
 * Stores a line's points and hands them on as a world-space strip. Setters only change stored
 * state; Submit later picks the material, converts the points into scratch arrays and passes these
 * to the inherited SubmitStrip. The point array may be longer than the line, so reads are bounded
 * by the count.
 */
namespace Kiln;

/// <summary>
/// A ribbon through <see cref="positionCount"/> points (world space, or the transform's local space with
/// <see cref="useWorldSpace"/> off), facing the camera, with a width curve and a colour gradient along its length.
/// </summary>
public sealed class LineRenderer : StripRenderer
{
    private Vector3[] points = new Vector3[2];
    [NonSerialized] private Vector3[] worldPoints = new Vector3[2];
    [NonSerialized] private float[] along = new float[2];
    private int pointCount = 2;

    public bool useWorldSpace { get; set; } = true;

    public bool loop { get; set; }

    public Color startColor
    {
        get => colorGradient.Evaluate(0);
        // Replaces all keys, so any between the ends are lost; the end colour is read before
        // SetKeys and survives.
        set => colorGradient.SetKeys(new[] { new GradientColorKey(value, 0), new GradientColorKey(endColor, 1) }, new[] { new GradientAlphaKey(value.a, 0), new GradientAlphaKey(endColor.a, 1) });
    }

    public Color endColor
    {
        get => colorGradient.Evaluate(1);
        set => colorGradient.SetKeys(new[] { new GradientColorKey(startColor, 0), new GradientColorKey(value, 1) }, new[] { new GradientAlphaKey(startColor.a, 0), new GradientAlphaKey(value.a, 1) });
    }

    public int positionCount
    {
        get => pointCount;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "a line has no fewer than 0 points");
            if (points.Length < value) Array.Resize(ref points, value);
            // Shrinking leaves old values in the array: going from 5 points to 2 and then 4 must
            // zero slots 2 and 3, or stale points would reappear.
            for (var i = pointCount; i < value; i++) points[i] = Vector3.zero;
            pointCount = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The cast turns a negative index into a huge one, so one comparison rejects both bad
        // ends.
        if ((uint)index >= (uint)pointCount) throw new IndexOutOfRangeException($"point {index} of {pointCount}");
        points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)pointCount) throw new IndexOutOfRangeException($"point {index} of {pointCount}");
        return points[index];
    }

    public void SetPositions(Vector3[] positions)
    {
        // Set first, since this grows the array the copy writes into.
        positionCount = positions.Length;
        Array.Copy(positions, points, positions.Length);
    }

    public int GetPositions(Vector3[] into)
    {
        var n = Math.Min(into.Length, pointCount);
        Array.Copy(points, into, n);
        return n;
    }

    internal override void Submit(DrawList list)
    {
        var mat = MaterialFor(0);
        if (mat is null || pointCount < 2) return;
        if (worldPoints.Length < pointCount)
        {
            // Sized by capacity rather than count, so the line can regrow within it without
            // reallocating; both arrays keep equal lengths, which lets one check cover them.
            worldPoints = new Vector3[points.Length];
            along = new float[points.Length];
        }

        var tr = transform;
        for (var i = 0; i < pointCount; i++) worldPoints[i] = useWorldSpace ? points[i] : tr.TransformPoint(points[i]);
        SubmitStrip(list, mat, worldPoints, along, pointCount, loop);
    }
}
