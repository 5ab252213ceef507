namespace Kiln;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in the transform's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 m_Center;
    private Vector3 m_Size = Vector3.one;

    public Vector3 center
    {
        get => m_Center;
        set => Reshape(ref m_Center, value);
    }

    public Vector3 size
    {
        get => m_Size;
        set => Reshape(ref m_Size, value);
    }

    internal override void BuildShapes(ColliderCore c)
    {
        var t = transform;
        var s = t.lossyScale;
        // The shape takes half extents: size (2, 1, 1) under scale (3, 1, 1) gives (3, 0.5, 0.5).
        c.SetShape(Shape.Box(t.TransformPoint(m_Center), t.rotation, Vector3.Scale(m_Size, s) * 0.5f));
    }
}
