namespace Kiln;

/// <summary>
/// The 3D physics scene's settings and queries. Queries take a layer mask (bit n for layer n) and whether triggers
/// count; they see colliders as they were placed at the last fixed step or sync (<see cref="SyncTransforms"/>), or
/// always fresh with <see cref="autoSyncTransforms"/>. The NonAlloc forms fill caller arrays and allocate nothing.
/// <para>The step runs after each fixed step's FixedUpdate calls and does, in this order: bodies move (gravity,
/// forces, MovePosition); colliders take their transforms; touching pairs are found (a trigger pair needs a body or a
/// character controller on one side, a collision pair a dynamic body and no trigger; layers switched off in the
/// collision matrix and colliders of one body make none); dynamic bodies are pushed out of what they touch; then
/// the events, each group in the order its pairs first touched: trigger exits, enters, stays, then collision exits,
/// enters, stays. A pair reports to the scene object of its older collider first, then to the other's (and to a
/// body's scene object when it is not the collider's), to every awake behaviour of an active object, enabled or not.
/// A pair ends when it stops touching or when one of its colliders was disabled or destroyed since the last step;
/// the side that is left still hears the exit.</para>
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    private static PhysicsWorld.Hit[] scratch = new PhysicsWorld.Hit[64];
    private static ColliderCore?[] overlapScratch = new ColliderCore?[64];

    private static PhysicsWorld world => PhysicsWorld.world3D;

    public static Vector3 gravity
    {
        get => world.gravity;
        set => world.gravity = value;
    }

    /// <summary>Whether queries report triggers when they say <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>Whether rays hit the back of mesh triangles.</summary>
    public static bool queriesHitBackfaces { get; set; }

    /// <summary>Whether every query first takes every collider's current transform (slower; off as in the engines).</summary>
    public static bool autoSyncTransforms { get; set; }

    /// <summary>Surfaces nearer than this count as touching for collision events.</summary>
    public static float defaultContactOffset { get; set; } = 0.01f;

    /// <summary>Whether the fixed step runs the simulation (off: scripts call <see cref="Simulate"/>).</summary>
    public static bool autoSimulation { get; set; } = true;

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterSystem() => PlayerLoop.Register(new EngineSystem("physics", 10, Reset).At(FrameSlot.FixedStep, FixedStep));

    internal static void Reset()
    {
        PhysicsWorld.world3D.Reset();
        PhysicsWorld.world3D.gravity = new Vector3(0f, -9.81f, 0f);
        queriesHitTriggers = true;
        queriesHitBackfaces = false;
        autoSyncTransforms = false;
        defaultContactOffset = 0.01f;
        autoSimulation = true;
        LayerMask.ResetNames();
    }

    /// <summary>Run loop: the 3D and 2D steps, after each fixed step's FixedUpdate calls.</summary>
    internal static void FixedStep()
    {
        try
        {
            if (autoSimulation) PhysicsWorld.world3D.Step(Time.fixedDeltaTime);
            if (Physics2D.autoSimulation) PhysicsWorld.world2D.Step(Time.fixedDeltaTime);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Runs one step of <paramref name="step"/> seconds now (with its events).</summary>
    public static void Simulate(float step) => world.Step(step);

    /// <summary>Every collider takes its transform's current placement.</summary>
    public static void SyncTransforms() => world.SyncAll();

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => world.IgnoreLayers(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => world.IgnoresLayers(layer1, layer2);

    private static bool Direction(ref Vector3 direction)
    {
        var len = direction.magnitude;
        if (!(len > 1e-9f) || float.IsNaN(len)) return false;
        direction /= len;
        return true;
    }

    private static float Limit(float maxDistance) => float.IsNaN(maxDistance) || maxDistance < 0f ? 0f : maxDistance;

    // Rays ------------------------------------------------------------------------------------------------------

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!Direction(ref direction)) return false;
        if (!world.Raycast(origin, direction, Limit(maxDistance), layerMask, queryTriggerInteraction, out var h)) return false;
        hitInfo = RaycastHit.From(h);
        return true;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hit of the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(start, end - start, out hitInfo, (end - start).magnitude, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>Every collider the ray hits (one hit each), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!Direction(ref direction)) return Array.Empty<RaycastHit>();
        int n;
        while ((n = world.RaycastAll(origin, direction, Limit(maxDistance), layerMask, queryTriggerInteraction, scratch)) == scratch.Length) scratch = new PhysicsWorld.Hit[scratch.Length * 2];
        return Sorted(n);
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>As RaycastAll into <paramref name="results"/> (unsorted, at most its length); answers the count.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Direction(ref direction) || results.Length == 0) return 0;
        var into = SizedScratch(results.Length);
        var n = world.RaycastAll(origin, direction, Limit(maxDistance), layerMask, queryTriggerInteraction, into);
        for (var i = 0; i < n; i++) results[i] = RaycastHit.From(into[i]);
        return n;
    }

    private static readonly Dictionary<int, PhysicsWorld.Hit[]> Sized = new();

    private static PhysicsWorld.Hit[] SizedScratch(int length)
    {
        if (!Sized.TryGetValue(length, out var a)) Sized[length] = a = new PhysicsWorld.Hit[length];
        return a;
    }

    private static RaycastHit[] Sorted(int n)
    {
        var result = new RaycastHit[n];
        for (var i = 0; i < n; i++) result[i] = RaycastHit.From(scratch[i]);
        Array.Sort(result, static (x, y) => x.distance.CompareTo(y.distance));
        return result;
    }

    private static int CastNonAlloc(in Shape s, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Direction(ref direction) || results.Length == 0) return 0;
        var into = SizedScratch(results.Length);
        var n = world.CastAll(s, direction, Limit(maxDistance), layerMask, q, into);
        for (var i = 0; i < n; i++) results[i] = RaycastHit.From(into[i]);
        return n;
    }

    private static RaycastHit[] CastAll(in Shape s, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        if (!Direction(ref direction)) return Array.Empty<RaycastHit>();
        int n;
        while ((n = world.CastAll(s, direction, Limit(maxDistance), layerMask, q, scratch)) == scratch.Length) scratch = new PhysicsWorld.Hit[scratch.Length * 2];
        return Sorted(n);
    }

    private static bool Cast(in Shape s, Vector3 direction, out RaycastHit hitInfo, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hitInfo = default;
        if (!Direction(ref direction)) return false;
        if (!world.Cast(s, direction, Limit(maxDistance), layerMask, q, null, out var h)) return false;
        hitInfo = RaycastHit.From(h);
        return true;
    }

    // Sweeps ------------------------------------------------------------------------------------------------------

    /// <summary>
    /// Sweeps a ball along the direction; the nearest hit. A collider the ball overlaps at the start is hit at
    /// distance 0 with the normal against the direction and a zero point.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(Shape.Sphere(origin, radius), direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CastAll(Shape.Sphere(origin, radius), direction, maxDistance, layerMask, queryTriggerInteraction);

    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CastNonAlloc(Shape.Sphere(origin, radius), direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Sweeps a box (half sizes, rotation) along the direction; overlap at the start as for <see cref="SphereCast(Vector3, float, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>.</summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hitInfo, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(Shape.Box(center, orientation, halfExtents), direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hitInfo) =>
        BoxCast(center, halfExtents, direction, out hitInfo, Quaternion.identity);

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        BoxCast(center, halfExtents, direction, out _, orientation, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CastAll(Shape.Box(center, orientation, halfExtents), direction, maxDistance, layerMask, queryTriggerInteraction);

    public static int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CastNonAlloc(Shape.Box(center, orientation, halfExtents), direction, results, maxDistance, layerMask, queryTriggerInteraction);

    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(Shape.Capsule(point1, point2, radius), direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    // Overlaps ------------------------------------------------------------------------------------------------------

    private static Collider[] OverlapAll(in Shape s, int layerMask, QueryTriggerInteraction q)
    {
        int n;
        while ((n = world.Overlap(s, layerMask, q, overlapScratch, false)) >= overlapScratch.Length) overlapScratch = new ColliderCore?[Math.Max(n + 1, overlapScratch.Length * 2)];
        var result = new Collider[n];
        for (var i = 0; i < n; i++) result[i] = (Collider)overlapScratch[i]!.owner;
        Array.Clear(overlapScratch, 0, n);
        return result;
    }

    private static int OverlapNonAlloc(in Shape s, Collider[] results, int layerMask, QueryTriggerInteraction q)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (overlapScratch.Length < results.Length) overlapScratch = new ColliderCore?[results.Length];
        var n = Math.Min(world.Overlap(s, layerMask, q, overlapScratch, false), results.Length);
        for (var i = 0; i < n; i++)
        {
            results[i] = (Collider)overlapScratch[i]!.owner;
            overlapScratch[i] = null;
        }

        return n;
    }

    /// <summary>Every collider touching or inside the ball.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapAll(Shape.Sphere(position, radius), layerMask, queryTriggerInteraction);

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapNonAlloc(Shape.Sphere(position, radius), results, layerMask, queryTriggerInteraction);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapAll(Shape.Box(center, orientation, halfExtents), layerMask, queryTriggerInteraction);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.identity);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapNonAlloc(Shape.Box(center, orientation, halfExtents), results, layerMask, queryTriggerInteraction);

    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapAll(Shape.Capsule(point0, point1, radius), layerMask, queryTriggerInteraction);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        world.Overlap(Shape.Sphere(position, radius), layerMask, queryTriggerInteraction, null, true) > 0;

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        world.Overlap(Shape.Box(center, orientation, halfExtents), layerMask, queryTriggerInteraction, null, true) > 0;

    public static bool CheckBox(Vector3 center, Vector3 halfExtents) => CheckBox(center, halfExtents, Quaternion.identity);

    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        world.Overlap(Shape.Capsule(start, end, radius), layerMask, queryTriggerInteraction, null, true) > 0;
}
