namespace Kiln;

/// <summary>
/// A ribbon through <see cref="positionCount"/> points (world space, or the transform's local space with
/// <see cref="useWorldSpace"/> off), facing the camera, with a width curve and a colour gradient along its length.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [NonSerialized] private readonly DynamicGeometry geometry = new();
    private Vector3[] points = new Vector3[2];
    [NonSerialized] private Vector3[] worldPoints = new Vector3[2];
    [NonSerialized] private float[] along = new float[2];
    private int pointCount = 2;

    public bool useWorldSpace { get; set; } = true;

    public bool loop { get; set; }

    public AnimationCurve widthCurve { get; set; } = AnimationCurve.Constant(0, 1, 1);

    public float widthMultiplier { get; set; } = 1;

    public Gradient colorGradient { get; set; } = new();

    public float startWidth
    {
        get => widthCurve.Evaluate(0) * widthMultiplier;
        set => widthCurve = AnimationCurve.Linear(0, value / Nz(widthMultiplier), 1, endWidth / Nz(widthMultiplier));
    }

    public float endWidth
    {
        get => widthCurve.Evaluate(1) * widthMultiplier;
        set => widthCurve = AnimationCurve.Linear(0, startWidth / Nz(widthMultiplier), 1, value / Nz(widthMultiplier));
    }

    public Color startColor
    {
        get => colorGradient.Evaluate(0);
        set => colorGradient.SetKeys(new[] { new GradientColorKey(value, 0), new GradientColorKey(endColor, 1) }, new[] { new GradientAlphaKey(value.a, 0), new GradientAlphaKey(endColor.a, 1) });
    }

    public Color endColor
    {
        get => colorGradient.Evaluate(1);
        set => colorGradient.SetKeys(new[] { new GradientColorKey(startColor, 0), new GradientColorKey(value, 1) }, new[] { new GradientAlphaKey(startColor.a, 0), new GradientAlphaKey(value.a, 1) });
    }

    private static float Nz(float v) => MathF.Abs(v) < 1e-6f ? 1 : v;

    public int positionCount
    {
        get => pointCount;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "a line has no fewer than 0 points");
            if (points.Length < value) Array.Resize(ref points, value);
            for (var i = pointCount; i < value; i++) points[i] = Vector3.zero;
            pointCount = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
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
        positionCount = positions.Length;
        Array.Copy(positions, points, positions.Length);
    }

    public int GetPositions(Vector3[] into)
    {
        var n = Math.Min(into.Length, pointCount);
        Array.Copy(points, into, n);
        return n;
    }

    public override Bounds bounds => geometry.vertexCount > 0 ? geometry.bounds : base.bounds;

    internal override void Submit(DrawList list)
    {
        var mat = MaterialFor(0);
        if (mat is null || pointCount < 2) return;
        if (worldPoints.Length < pointCount)
        {
            worldPoints = new Vector3[points.Length];
            along = new float[points.Length];
        }

        var tr = transform;
        var total = 0f;
        for (var i = 0; i < pointCount; i++)
        {
            worldPoints[i] = useWorldSpace ? points[i] : tr.TransformPoint(points[i]);
            if (i > 0) total += (worldPoints[i] - worldPoints[i - 1]).magnitude;
        }

        // Width and colour run by length along the line, so uneven point spacing does not squeeze the gradient.
        var run = 0f;
        for (var i = 0; i < pointCount; i++)
        {
            if (i > 0) run += (worldPoints[i] - worldPoints[i - 1]).magnitude;
            along[i] = total > 0 ? run / total : i / (float)(pointCount - 1);
        }

        var cam = LineStrip.ViewCamera();
        var eye = cam is not null ? cam.transform.position : worldPoints[0] + Vector3.back * 10;
        if (!LineStrip.Build(geometry, worldPoints, along, pointCount, widthCurve, widthMultiplier, colorGradient, eye, loop)) return;
        list.Add(geometry.mesh, 0, mat, Matrix4x4.identity, geometry.bounds, sceneObject.layer, this);
    }

    internal override void InternalDestroy()
    {
        base.InternalDestroy();
        Destroy(geometry.mesh);
    }
}
