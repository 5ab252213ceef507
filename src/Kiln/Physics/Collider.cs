namespace Kiln;

/// <summary>
/// A solid (or, as a trigger, a volume) that the physics scene knows while the collider is enabled and its scene
/// object active. Queries see it at once; a moved transform is taken at the next fixed step (or by
/// <see cref="Physics.SyncTransforms"/>). It reports touches to its scene object's behaviours (see
/// <see cref="Physics"/>). Its layer is its scene object's.
/// </summary>
public abstract class Collider : Behaviour
{
    internal readonly ColliderCore core;
    private bool m_IsTrigger;

    protected Collider()
    {
        core = new ColliderCore(this, BuildShapes);
    }

    internal virtual PhysicsWorld world => PhysicsWorld.world3D;

    /// <summary>A trigger reports enter / stay / exit and never blocks; a solid collides.</summary>
    public bool isTrigger
    {
        get => m_IsTrigger;
        set
        {
            m_IsTrigger = value;
            core.isTrigger = value;
        }
    }

    /// <summary>Distance at which touching begins to count as a contact (default <see cref="Physics.defaultContactOffset"/>).</summary>
    public float contactOffset { get; set; } = 0.01f;

    /// <summary>The world-space box around the collider (empty at its position while it is not in the physics scene).</summary>
    [NotInLayout]
    public Bounds bounds
    {
        get
        {
            if (!core.inWorld) core.Rebuild();
            return core.bounds;
        }
    }

    public Rigidbody? attachedRigidbody => core.body?.owner as Rigidbody;

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        if (!core.inWorld) core.Rebuild();
        var best = position;
        var bestD = float.PositiveInfinity;
        for (var i = 0; i < core.shapeCount; i++)
        {
            var p = core.shapes[i].ClosestPoint(position);
            var d = (p - position).sqrMagnitude;
            if (d < bestD)
            {
                bestD = d;
                best = p;
            }
        }

        return best;
    }

    public Vector3 ClosestPointOnBounds(Vector3 position) => bounds.ClosestPoint(position);

    /// <summary>A ray against this collider alone, ignoring layers.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!core.inWorld) core.Rebuild();
        var found = false;
        var best = maxDistance;
        for (var i = 0; i < core.shapeCount; i++)
        {
            if (!Narrow.Ray(core.shapes[i], ray.origin, ray.direction, best, Physics.queriesHitBackfaces, out var t, out var n)) continue;
            found = true;
            best = t;
            hitInfo = RaycastHit.From(new PhysicsWorld.Hit { collider = core, distance = t, normal = n, point = ray.GetPoint(t), piece = i });
        }

        return found;
    }

    /// <summary>Writes the world-space pieces into <paramref name="c"/> (SetShape, or shapes/shapeCount).</summary>
    internal abstract void BuildShapes(ColliderCore c);

    /// <summary>Called by the size and centre setters: the physics scene takes the change at once.</summary>
    internal void ShapeChanged() => world.Refresh(core);

    internal override void InternalEnable()
    {
        core.body = FindBody();
        world.Add(core);
    }

    internal override void InternalDisable(bool deactivated) => world.Remove(core);

    internal virtual BodyCore? FindBody()
    {
        var rb = GetComponentInParent<Rigidbody>();
        return rb is not null && rb.core.inWorld ? rb.core : null;
    }

    /// <summary>Scale that applies to a radius: the largest of the transform's world scale.</summary>
    internal static float MaxScale(Vector3 s) => MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in the transform's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 m_Center;
    private Vector3 m_Size = Vector3.one;

    public Vector3 center
    {
        get => m_Center;
        set
        {
            m_Center = value;
            ShapeChanged();
        }
    }

    public Vector3 size
    {
        get => m_Size;
        set
        {
            m_Size = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(ColliderCore c)
    {
        var t = transform;
        var s = t.lossyScale;
        c.SetShape(Shape.Box(t.TransformPoint(m_Center), t.rotation, Vector3.Scale(m_Size, s) * 0.5f));
    }
}

/// <summary>A ball of <see cref="radius"/> around <see cref="center"/> (local space; the radius grows with the largest scale).</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 m_Center;
    private float m_Radius = 0.5f;

    public Vector3 center
    {
        get => m_Center;
        set
        {
            m_Center = value;
            ShapeChanged();
        }
    }

    public float radius
    {
        get => m_Radius;
        set
        {
            m_Radius = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(ColliderCore c)
    {
        var t = transform;
        c.SetShape(Shape.Sphere(t.TransformPoint(m_Center), m_Radius * MaxScale(t.lossyScale)));
    }
}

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
        set
        {
            m_Center = value;
            ShapeChanged();
        }
    }

    public float radius
    {
        get => m_Radius;
        set
        {
            m_Radius = value;
            ShapeChanged();
        }
    }

    public float height
    {
        get => m_Height;
        set
        {
            m_Height = value;
            ShapeChanged();
        }
    }

    public int direction
    {
        get => m_Direction;
        set
        {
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
        var across = m_Direction == 0 ? MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)) : m_Direction == 2 ? MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y)) : MathF.Max(MathF.Abs(s.x), MathF.Abs(s.z));
        var r = m_Radius * across;
        var half = MathF.Max(0f, m_Height * along * 0.5f - r);
        var center = t.TransformPoint(m_Center);
        var dir = t.rotation * axis;
        c.SetShape(Shape.Capsule(center - dir * half, center + dir * half, r));
    }
}

/// <summary>
/// A static surface of triangles (ground, ramps): <see cref="vertices"/> in local space and <see cref="triangles"/>, three
/// indices each. The front of a triangle is the side Cross(b - a, c - a) points to; rays hit the front only unless
/// <see cref="Physics.queriesHitBackfaces"/> is set. It has no inside, so it is best left without a dynamic body.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] m_Vertices = Array.Empty<Vector3>();
    private int[] m_Triangles = Array.Empty<int>();

    public Vector3[] vertices
    {
        get => m_Vertices;
        set
        {
            m_Vertices = value ?? Array.Empty<Vector3>();
            ShapeChanged();
        }
    }

    public int[] triangles
    {
        get => m_Triangles;
        set
        {
            m_Triangles = value ?? Array.Empty<int>();
            ShapeChanged();
        }
    }

    /// <summary>Sets both at once; indices outside the vertices are an error.</summary>
    public void SetTriangles(Vector3[] newVertices, int[] newTriangles)
    {
        ArgumentNullException.ThrowIfNull(newVertices);
        ArgumentNullException.ThrowIfNull(newTriangles);
        if (newTriangles.Length % 3 != 0) throw new ArgumentException("the triangle list needs three indices per triangle", nameof(newTriangles));
        foreach (var i in newTriangles)
        {
            if ((uint)i >= (uint)newVertices.Length) throw new ArgumentException($"triangle index {i} is outside the {newVertices.Length} vertices", nameof(newTriangles));
        }

        m_Vertices = newVertices;
        m_Triangles = newTriangles;
        ShapeChanged();
    }

    internal override void BuildShapes(ColliderCore c)
    {
        var count = m_Triangles.Length / 3;
        if (c.shapes.Length < count) c.shapes = new Shape[count];
        var t = transform;
        var m = t.localToWorldMatrix;
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            int i0 = m_Triangles[i * 3], i1 = m_Triangles[i * 3 + 1], i2 = m_Triangles[i * 3 + 2];
            // A layout may hold a bad index; the triangle is skipped rather than the scene failing.
            if ((uint)i0 >= (uint)m_Vertices.Length || (uint)i1 >= (uint)m_Vertices.Length || (uint)i2 >= (uint)m_Vertices.Length) continue;
            c.shapes[n++] = Shape.Triangle(m.MultiplyPoint3x4(m_Vertices[i0]), m.MultiplyPoint3x4(m_Vertices[i1]), m.MultiplyPoint3x4(m_Vertices[i2]));
        }

        c.shapeCount = n;
    }
}
