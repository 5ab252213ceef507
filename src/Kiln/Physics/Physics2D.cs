namespace Kiln;

/// <summary>What a 2D ray hit.</summary>
public struct RaycastHit2D
{
    internal Collider2D? m_Collider;

    public Vector2 point { get; set; }

    public Vector2 normal { get; set; }

    public float distance { get; set; }

    /// <summary>Distance as a share of the ray's length.</summary>
    public float fraction { get; set; }

    public readonly Collider2D? collider => m_Collider;

    public readonly Rigidbody2D? rigidbody => m_Collider?.attachedRigidbody;

    public readonly Transform? transform => m_Collider?.transform;

    /// <summary>Scripts test a hit for truth: a hit with no collider is no hit.</summary>
    public static implicit operator bool(RaycastHit2D hit) => hit.m_Collider is not null;
}

/// <summary>A touch point of a 2D collision; the normal points from the other collider toward this one.</summary>
public struct ContactPoint2D
{
    public Vector2 point { get; internal set; }

    public Vector2 normal { get; internal set; }

    public float separation { get; internal set; }

    public Collider2D? collider { get; internal set; }

    public Collider2D? otherCollider { get; internal set; }
}

/// <summary>A 2D collision as one side sees it.</summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] m_Contacts;

    internal Collision2D(Collider2D self, Collider2D other, Vector2 relativeVelocity, ContactPoint2D[] contacts)
    {
        otherCollider = self;
        collider = other;
        this.relativeVelocity = relativeVelocity;
        m_Contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider2D collider { get; }

    /// <summary>This side's collider.</summary>
    public Collider2D otherCollider { get; }

    public Rigidbody2D? rigidbody => collider.attachedRigidbody;

    public Transform transform => collider.transform;

    public SceneObject sceneObject => collider.sceneObject;

    public Vector2 relativeVelocity { get; }

    public int contactCount => m_Contacts.Length;

    public ContactPoint2D[] contacts => (ContactPoint2D[])m_Contacts.Clone();

    public ContactPoint2D GetContact(int index) =>
        (uint)index < (uint)m_Contacts.Length ? m_Contacts[index] : throw new ArgumentOutOfRangeException(nameof(index), $"contact index {index} is outside the {m_Contacts.Length} contacts");

    internal static Collision2D From(PhysicsWorld.Pair p, ColliderCore self, ColliderCore other, bool sideA)
    {
        var me = (Collider2D)self.owner;
        var them = (Collider2D)other.owner;
        var points = new ContactPoint2D[p.ended ? 0 : p.contacts.Count];
        for (var i = 0; i < points.Length; i++)
        {
            var c = p.contacts[i];
            var n = sideA ? c.normal : -c.normal;
            points[i] = new ContactPoint2D { point = new Vector2(c.point.x, c.point.y), normal = new Vector2(n.x, n.y), separation = c.separation, collider = me, otherCollider = them };
        }

        var rv = sideA ? -p.relativeVelocity : p.relativeVelocity;
        return new Collision2D(me, them, new Vector2(rv.x, rv.y), points);
    }
}

/// <summary>The 2D physics scene's settings and queries (the XY plane). A ray that starts inside a collider hits it at distance 0.</summary>
public static class Physics2D
{
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;

    private static ColliderCore?[] overlapScratch = new ColliderCore?[32];

    private static PhysicsWorld world => PhysicsWorld.world2D;

    public static Vector2 gravity
    {
        get => new(world.gravity.x, world.gravity.y);
        set => world.gravity = new Vector3(value.x, value.y, 0f);
    }

    public static bool queriesHitTriggers { get; set; } = true;

    public static bool autoSimulation { get; set; } = true;

    internal static void Reset()
    {
        PhysicsWorld.world2D.Reset();
        PhysicsWorld.world2D.gravity = new Vector3(0f, -9.81f, 0f);
        queriesHitTriggers = true;
        autoSimulation = true;
    }

    public static void Simulate(float step) => world.Step(step);

    public static void SyncTransforms() => world.SyncAll();

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => world.IgnoreLayers(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 < 32 && (uint)layer2 < 32 ? !world.LayersCollide(layer1, layer2) : throw new ArgumentOutOfRangeException(nameof(layer1), "layer numbers must be between 0 and 31");

    /// <summary>The nearest hit along the ray; a hit whose collider is null (false) when there is none.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var d = new Vector3(direction.x, direction.y, 0f);
        var len = d.magnitude;
        if (!(len > 1e-9f)) return default;
        d /= len;
        var o = new Vector3(origin.x, origin.y, 0f);
        if (float.IsNaN(distance) || distance < 0f) distance = 0f;

        // Starting inside: the engines' 2D default reports that collider at once.
        var n = world.Overlap(Shape.Sphere(o, 0f), layerMask, QueryTriggerInteraction.UseGlobal, overlapScratch, false);
        if (n > 0)
        {
            var inside = overlapScratch[0]!;
            for (var i = 0; i < Math.Min(n, overlapScratch.Length); i++) overlapScratch[i] = null;
            return new RaycastHit2D { m_Collider = (Collider2D)inside.owner, point = origin, normal = -direction.normalized, distance = 0f, fraction = 0f };
        }

        if (!world.Raycast(o, d, distance, layerMask, QueryTriggerInteraction.UseGlobal, out var h)) return default;
        return new RaycastHit2D
        {
            m_Collider = (Collider2D)h.collider.owner,
            point = new Vector2(h.point.x, h.point.y),
            normal = new Vector2(h.normal.x, h.normal.y).normalized,
            distance = h.distance,
            fraction = float.IsInfinity(distance) ? 0f : h.distance / MathF.Max(distance, 1e-9f),
        };
    }

    /// <summary>The first collider (in no set order) that overlaps the circle, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers)
    {
        var n = world.Overlap(Shape.Sphere(new Vector3(point.x, point.y, 0f), radius), layerMask, QueryTriggerInteraction.UseGlobal, overlapScratch, true);
        if (n == 0) return null;
        var c = overlapScratch[0]!;
        overlapScratch[0] = null;
        return (Collider2D)c.owner;
    }

    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = AllLayers)
    {
        int n;
        var s = Shape.Sphere(new Vector3(point.x, point.y, 0f), radius);
        while ((n = world.Overlap(s, layerMask, QueryTriggerInteraction.UseGlobal, overlapScratch, false)) >= overlapScratch.Length) overlapScratch = new ColliderCore?[overlapScratch.Length * 2];
        var result = new Collider2D[n];
        for (var i = 0; i < n; i++)
        {
            result[i] = (Collider2D)overlapScratch[i]!.owner;
            overlapScratch[i] = null;
        }

        return result;
    }

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers) => OverlapCircle(point, 0f, layerMask);

    public static Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask = AllLayers)
    {
        var n = world.Overlap(Shape.Box(new Vector3(point.x, point.y, 0f), Quaternion.Euler(0f, 0f, angle), new Vector3(size.x * 0.5f, size.y * 0.5f, 0f)),
            layerMask, QueryTriggerInteraction.UseGlobal, overlapScratch, true);
        if (n == 0) return null;
        var c = overlapScratch[0]!;
        overlapScratch[0] = null;
        return (Collider2D)c.owner;
    }
}
