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
        set => Reshape(ref m_Offset, value);
    }

    [NotInLayout]
    public Bounds bounds
    {
        get
        {
            core.EnsureShapes();
            return core.bounds;
        }
    }

    public Rigidbody2D? attachedRigidbody => core.body?.owner as Rigidbody2D;

    /// <summary>Whether the point (z ignored) lies in the collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        core.EnsureShapes();
        var p = new Vector3(point.x, point.y, 0f);
        for (var i = 0; i < core.shapeCount; i++)
        {
            if ((core.shapes[i].ClosestPoint(p) - p).sqrMagnitude < 1e-10f) return true;
        }

        return false;
    }

    internal abstract void BuildShapes(ColliderCore c);

    internal void ShapeChanged() => PhysicsWorld.world2D.Refresh(core);

    /// <summary>The shape setters' store: the new value, then the physics scene takes the change.</summary>
    internal void Reshape<T>(ref T field, T value)
    {
        field = value;
        ShapeChanged();
    }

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
