namespace Kiln;

/// <summary>A ball of <see cref="radius"/> around <see cref="center"/> (local space; the radius grows with the largest scale).</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 m_Center;
    private float m_Radius = 0.5f;

    public Vector3 center
    {
        get => m_Center;
        set => Reshape(ref m_Center, value);
    }

    public float radius
    {
        get => m_Radius;
        set => Reshape(ref m_Radius, value);
    }

    internal override void BuildShapes(ColliderCore c)
    {
        var t = transform;
        c.SetShape(Shape.Sphere(t.TransformPoint(m_Center), m_Radius * MaxScale(t.lossyScale)));
    }
}
