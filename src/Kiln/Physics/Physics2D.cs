/*
 * Static front for the flat world `PhysicsWorld.world2D`: it turns 2D vectors into 3D ones at z =
 * 0, passes the work on, and casts each found collider's owner back to `Collider2D`. `Reset` is
 * registered with the player loop at module load and puts the settings back to their defaults. The
 * queries share one scratch buffer, so they must not run on two threads at once. Each clears the
 * entries it read, so the buffer keeps no collider alive.
 */
namespace Kiln;

/// <summary>The 2D physics scene's settings and queries (the XY plane). A ray that starts inside a collider hits it at distance 0.</summary>
public static class Physics2D
{
    /// <summary>
    /// Every bit but bit 2 is set, so default rays skip colliders on layer 2.
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;

    private static ColliderCore?[] overlapScratch = new ColliderCore?[32];

    private static PhysicsWorld world => PhysicsWorld.world2D;

    public static Vector2 gravity
    {
        get => new(world.gravity.x, world.gravity.y);
        set => world.gravity = new Vector3(value.x, value.y, 0f);
    }

    /// <summary>
    /// `PhysicsWorld.Accepts` reads this, because the queries here pass `UseGlobal`.
    /// </summary>
    public static bool queriesHitTriggers { get; set; } = true;

    public static bool autoSimulation { get; set; } = true;

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterSystem() => PlayerLoop.Register(new EngineSystem("physics 2D", 11, Reset));

    internal static void Reset()
    {
        PhysicsWorld.world2D.Reset();
        // The world's own `Reset` leaves gravity alone, so it is restored here.
        PhysicsWorld.world2D.gravity = new Vector3(0f, -9.81f, 0f);
        queriesHitTriggers = true;
        autoSimulation = true;
    }

    /// <summary>
    /// A step of zero or less does nothing.
    /// </summary>
    public static void Simulate(float step) => world.Step(step);

    public static void SyncTransforms() => world.SyncAll();

    /// <summary>
    /// Works both ways round and throws for layers outside 0 to 31. It stops pairs from forming,
    /// but queries don't consult it.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => world.IgnoreLayers(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => world.IgnoresLayers(layer1, layer2);

    /// <summary>The nearest hit along the ray; a hit whose collider is null (false) when there is none.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var d = new Vector3(direction.x, direction.y, 0f);
        var len = d.magnitude;
        // Written as a negation so that a NaN length also counts as a miss.
        if (!(len > 1e-9f)) return default;
        d /= len;
        var o = new Vector3(origin.x, origin.y, 0f);
        if (float.IsNaN(distance) || distance < 0f) distance = 0f;

        // Starting inside: the engines' 2D default reports that collider at once.
        var n = world.Overlap(Shape.Sphere(o, 0f), layerMask, QueryTriggerInteraction.UseGlobal, overlapScratch, false);
        if (n > 0)
        {
            var inside = overlapScratch[0]!;
            // The search can fill many entries though only the first is used, so all are cleared.
            for (var i = 0; i < Math.Min(n, overlapScratch.Length); i++) overlapScratch[i] = null;
            return new RaycastHit2D { m_Collider = (Collider2D)inside.owner, point = origin, normal = -direction.normalized, distance = 0f, fraction = 0f };
        }

        if (!world.Raycast(o, d, distance, layerMask, QueryTriggerInteraction.UseGlobal, out var h)) return default;
        // With a distance of 10, a hit at 2.5 has fraction 0.25; an infinite ray gives 0, and the
        // floor of 1e-9 avoids dividing by zero.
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
        // The search stops at its first match, so only entry 0 was written.
        overlapScratch[0] = null;
        return (Collider2D)c.owner;
    }

    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = AllLayers)
    {
        // A full buffer may mean the search stopped early, so it doubles and searches again: 32
        // hits in 32 entries retry with 64.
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

    /// <summary>
    /// A circle of radius 0 is a point; touching an edge counts as overlap.
    /// </summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers) => OverlapCircle(point, 0f, layerMask);

    public static Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask = AllLayers)
    {
        // The box takes half extents: size (2, 4) becomes (1, 2, 0).
        var n = world.Overlap(Shape.Box(new Vector3(point.x, point.y, 0f), Quaternion.Euler(0f, 0f, angle), new Vector3(size.x * 0.5f, size.y * 0.5f, 0f)),
            layerMask, QueryTriggerInteraction.UseGlobal, overlapScratch, true);
        if (n == 0) return null;
        var c = overlapScratch[0]!;
        overlapScratch[0] = null;
        return (Collider2D)c.owner;
    }
}
