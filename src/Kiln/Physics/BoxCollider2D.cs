/*
 * Builds a flat box at z = 0 from the size, world scale and turn about z, and passes size changes
 * to the 2D world through Reshape.
 */
namespace Kiln;

/// <summary>A rectangle of <see cref="size"/>, turned with the transform about z.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 m_Size = Vector2.one;

    public Vector2 size
    {
        get => m_Size;
        set => Reshape(ref m_Size, value);
    }

    internal override void BuildShapes(ColliderCore c)
    {
        var t = transform;
        var s = t.lossyScale;
        var angle = t.rotation.eulerAngles.z;
        // Half extents: size (2, 1) at scale (3, 1) gives (3, 0.5, 0).
        c.SetShape(Shape.Box(FlatCenter(), Quaternion.Euler(0f, 0f, angle), new Vector3(m_Size.x * s.x * 0.5f, m_Size.y * s.y * 0.5f, 0f)));
    }
}
