namespace Kiln;

/// <summary>What the physics world keeps of a collider, 3D or 2D: its pieces in world space, its box in the tree, its body.</summary>
internal sealed class ColliderCore
{
    private static int nextId;

    internal readonly Behaviour owner;
    internal readonly Action<ColliderCore> build;
    internal readonly int id = Interlocked.Increment(ref nextId);
    internal int slot = -1;
    internal int proxy = -1;
    internal Shape[] shapes = new Shape[1];
    internal int shapeCount;
    internal Vector3 min;
    internal Vector3 max;
    internal bool isTrigger;
    internal BodyCore? body;
    internal bool isController;

    internal ColliderCore(Behaviour owner, Action<ColliderCore> build)
    {
        this.owner = owner;
        this.build = build;
    }

    internal bool inWorld => slot >= 0;

    // The placement the pieces were last built for: the per-step sync skips colliders whose transform kept it.
    private Vector3 builtPosition;
    private Quaternion builtRotation;
    private Vector3 builtScale;
    private bool built;

    internal int layer => owner.sceneObject.layer;

    internal void SetShape(in Shape s)
    {
        shapes[0] = s;
        shapeCount = 1;
    }

    /// <summary>Rebuilds the pieces when the transform moved since they were built (or always, when forced); answers whether it did.</summary>
    internal bool Sync(bool force)
    {
        var t = owner.transform;
        var p = t.position;
        var r = t.rotation;
        var s = t.lossyScale;
        if (!force && built && p.Equals(builtPosition) && r.Equals(builtRotation) && s.Equals(builtScale)) return false;
        Rebuild();
        builtPosition = p;
        builtRotation = r;
        builtScale = s;
        built = true;
        return true;
    }

    /// <summary>The physics scene keeps the shapes of its colliders current; one outside it builds them when asked.</summary>
    internal void EnsureShapes()
    {
        if (!inWorld) Rebuild();
    }

    internal void Rebuild()
    {
        shapeCount = 0;
        build(this);
        if (shapeCount == 0)
        {
            min = max = owner.transform.position;
            return;
        }

        shapes[0].GetBounds(out min, out max);
        for (var i = 1; i < shapeCount; i++)
        {
            shapes[i].GetBounds(out var lo, out var hi);
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
    }

    internal Bounds bounds
    {
        get
        {
            var b = new Bounds();
            b.SetMinMax(min, max);
            return b;
        }
    }
}

/// <summary>What the physics world keeps of a body.</summary>
internal sealed class BodyCore
{
    internal readonly Component owner;
    internal bool isKinematic;
    internal bool useGravity = true;
    internal float gravityScale = 1f;
    internal float mass = 1f;
    internal float drag;
    internal Vector3 velocity;
    internal Vector3 force;
    internal bool hasMoveTarget;
    internal Vector3 moveTarget;
    internal bool detectCollisions = true;
    internal bool inWorld;
    internal bool pushed;

    internal BodyCore(Component owner) => this.owner = owner;

    internal bool isDynamic => !isKinematic;

    internal float inverseMass => isKinematic || mass <= 0f ? 0f : 1f / mass;
}
