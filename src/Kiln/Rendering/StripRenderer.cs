namespace Kiln;

/// <summary>
/// What the line and trail renderers share: a strip of quads along a run of points, its width from a curve and
/// its colour from a gradient along its length (0 at the first point, 1 at the last), drawn from one dynamic mesh.
/// </summary>
public abstract class StripRenderer : Renderer
{
    [NonSerialized] private readonly DynamicGeometry geometry = new();

    public AnimationCurve widthCurve { get; set; } = AnimationCurve.Constant(0, 1, 1);

    public float widthMultiplier { get; set; } = 1;

    public Gradient colorGradient { get; set; } = new();

    public float startWidth
    {
        get => widthCurve.Evaluate(0) * widthMultiplier;
        set => widthCurve = LineStrip.Widths(value, endWidth, widthMultiplier);
    }

    public float endWidth
    {
        get => widthCurve.Evaluate(1) * widthMultiplier;
        set => widthCurve = LineStrip.Widths(startWidth, value, widthMultiplier);
    }

    public override Bounds bounds => geometry.vertexCount > 0 ? geometry.bounds : base.bounds;

    /// <summary>Submits the strip through <paramref name="points"/> (world space); <paramref name="along"/> is scratch of the same length.</summary>
    private protected void SubmitStrip(DrawList list, Material material, Vector3[] points, float[] along, int count, bool loop) =>
        LineStrip.Submit(list, this, material, geometry, points, along, count, widthCurve, widthMultiplier, colorGradient, loop);

    internal override void InternalDestroy()
    {
        base.InternalDestroy();
        Destroy(geometry.mesh);
    }
}
