/*
 * Turns centre, radius, height and axis into one world-space capsule, given as the two ends of its
 * core segment plus a radius, and has the physics world refresh it after a setter stores a value.
 */
namespace Kiln;

/// <summary>
/// A capsule: two half balls of <see cref="radius"/> joined by a cylinder, <see cref="height"/> from end to end along
/// the local axis <see cref="direction"/> (0 x, 1 y, 2 z).
/// </summary>
public class CapsuleCollider : Collider
{
    private Vector3 m_Center;
    private float m_Radius = 0.5f;
    private float m_Height = 2f;
    private int m_Direction = 1;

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

    public float height
    {
        get => m_Height;
        set => Reshape(ref m_Height, value);
    }

    public int direction
    {
        get => m_Direction;
        set
        {
            // Checked before the store, so a rejected value leaves the old axis and shape in
            // place.
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "direction is 0 (x), 1 (y) or 2 (z)");
            m_Direction = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(ColliderCore c)
    {
        var t = transform;
        var s = t.lossyScale;
        var axis = m_Direction == 0 ? Vector3.right : m_Direction == 2 ? Vector3.forward : Vector3.up;
        var along = MathF.Abs(m_Direction == 0 ? s.x : m_Direction == 2 ? s.z : s.y);
        // The cross-section stays round, so the larger cross scale wins: scale (2, 1, 3) along y
        // gives 3.
        var across = m_Direction == 0 ? MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)) : m_Direction == 2 ? MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y)) : MathF.Max(MathF.Abs(s.x), MathF.Abs(s.z));
        var r = m_Radius * across;
        // Centre to ball centre: height 2 and radius 0.5 unscaled give 1 - 0.5 = 0.5. Clamped at
        // 0, where a wide capsule becomes a ball.
        var half = MathF.Max(0f, m_Height * along * 0.5f - r);
        var center = t.TransformPoint(m_Center);
        var dir = t.rotation * axis;
        c.SetShape(Shape.Capsule(center - dir * half, center + dir * half, r));
    }
}
