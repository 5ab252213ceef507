namespace Kiln;

/// <summary>A circle of <see cref="radius"/> (grown by the larger of the x and y scales).</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float m_Radius = 0.5f;

    public float radius
    {
        get => m_Radius;
        set => Reshape(ref m_Radius, value);
    }

    internal override void BuildShapes(ColliderCore c)
    {
        var s = transform.lossyScale;
        c.SetShape(Shape.Sphere(FlatCenter(), m_Radius * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y))));
    }
}
