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
            core.EnsureShapes();
            return core.bounds;
        }
    }

    public Rigidbody? attachedRigidbody => core.body?.owner as Rigidbody;

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        core.EnsureShapes();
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
        core.EnsureShapes();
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

    /// <summary>The shape setters' store: the new value, then the physics scene takes the change.</summary>
    internal void Reshape<T>(ref T field, T value)
    {
        field = value;
        ShapeChanged();
    }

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
