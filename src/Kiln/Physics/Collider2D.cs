namespace Kiln;

/// <summary>
/// A flat collider in the XY plane (its transform's z is ignored), seen only by <see cref="Physics2D"/> and by other
/// 2D colliders; it reports through the 2D events (OnTriggerEnter2D, OnCollisionEnter2D, ...).
/// </summary>
public abstract class Collider2D : Behaviour
{
    internal readonly ColliderCore core;
    private bool m_IsTrigger;
    private Vector2 m_Offset;

    protected Collider2D()
    {
        core = new ColliderCore(this, BuildShapes);
    }

    public bool isTrigger
    {
        get => m_IsTrigger;
        set
        {
            m_IsTrigger = value;
            core.isTrigger = value;
        }
    }

    /// <summary>The shape's centre in local space.</summary>
    public Vector2 offset
    {
        get => m_Offset;
        set
        {
            m_Offset = value;
            ShapeChanged();
        }
    }

    [NotInLayout]
    public Bounds bounds
    {
        get
        {
            if (!core.inWorld) core.Rebuild();
            return core.bounds;
        }
    }

    public Rigidbody2D? attachedRigidbody => core.body?.owner as Rigidbody2D;

    /// <summary>Whether the point (z ignored) lies in the collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!core.inWorld) core.Rebuild();
        var p = new Vector3(point.x, point.y, 0f);
        for (var i = 0; i < core.shapeCount; i++)
        {
            if ((core.shapes[i].ClosestPoint(p) - p).sqrMagnitude < 1e-10f) return true;
        }

        return false;
    }

    internal abstract void BuildShapes(ColliderCore c);

    internal void ShapeChanged() => PhysicsWorld.world2D.Refresh(core);

    internal Vector3 FlatCenter()
    {
        var p = transform.TransformPoint(new Vector3(m_Offset.x, m_Offset.y, 0f));
        return new Vector3(p.x, p.y, 0f);
    }

    internal override void InternalEnable()
    {
        var rb = GetComponentInParent<Rigidbody2D>();
        core.body = rb is not null && rb.core.inWorld ? rb.core : null;
        PhysicsWorld.world2D.Add(core);
    }

    internal override void InternalDisable(bool deactivated) => PhysicsWorld.world2D.Remove(core);
}

/// <summary>A rectangle of <see cref="size"/>, turned with the transform about z.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 m_Size = Vector2.one;

    public Vector2 size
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
        var angle = t.rotation.eulerAngles.z;
        c.SetShape(Shape.Box(FlatCenter(), Quaternion.Euler(0f, 0f, angle), new Vector3(m_Size.x * s.x * 0.5f, m_Size.y * s.y * 0.5f, 0f)));
    }
}

/// <summary>A circle of <see cref="radius"/> (grown by the larger of the x and y scales).</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float m_Radius = 0.5f;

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
        var s = transform.lossyScale;
        c.SetShape(Shape.Sphere(FlatCenter(), m_Radius * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y))));
    }
}

/// <summary>How a 2D body moves.</summary>
public enum RigidbodyType2D
{
    Dynamic = 0,
    Kinematic = 1,
    Static = 2,
}

/// <summary>The 2D body: as <see cref="Rigidbody"/>, in the XY plane, with gravity scaled by <see cref="gravityScale"/>.</summary>
public sealed class Rigidbody2D : Component
{
    internal readonly BodyCore core;
    private RigidbodyType2D m_BodyType;

    public Rigidbody2D()
    {
        core = new BodyCore(this);
    }

    public RigidbodyType2D bodyType
    {
        get => m_BodyType;
        set
        {
            m_BodyType = value;
            core.isKinematic = value != RigidbodyType2D.Dynamic;
        }
    }

    public bool isKinematic
    {
        get => m_BodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public float gravityScale
    {
        get => core.gravityScale;
        set => core.gravityScale = value;
    }

    public float mass
    {
        get => core.mass;
        set => core.mass = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
    }

    [NotInLayout]
    public Vector2 velocity
    {
        get => new(core.velocity.x, core.velocity.y);
        set => core.velocity = new Vector3(value.x, value.y, 0f);
    }

    [NotInLayout]
    public Vector2 position
    {
        get => new(transform.position.x, transform.position.y);
        set => transform.position = new Vector3(value.x, value.y, transform.position.z);
    }

    public void MovePosition(Vector2 target)
    {
        core.moveTarget = new Vector3(target.x, target.y, transform.position.z);
        core.hasMoveTarget = true;
    }

    public void AddForce(Vector2 force) => core.force += new Vector3(force.x, force.y, 0f);

    internal override void InternalEnable()
    {
        core.inWorld = true;
        PhysicsWorld.world2D.bodies.Add(core);
        Rebind();
    }

    internal override void InternalDisable(bool deactivated)
    {
        core.inWorld = false;
        PhysicsWorld.world2D.bodies.Remove(core);
        Rebind();
    }

    private void Rebind()
    {
        foreach (var c in sceneObject.GetComponentsInChildren<Collider2D>())
        {
            if (!c.core.inWorld) continue;
            var rb = c.GetComponentInParent<Rigidbody2D>();
            c.core.body = rb is not null && rb.core.inWorld ? rb.core : null;
        }
    }
}
