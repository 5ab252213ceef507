namespace Kiln;

/// <summary>What a ray or a cast hit.</summary>
public struct RaycastHit
{
    internal Collider? m_Collider;

    /// <summary>Where the ray met the surface; for a cast, the contact point on the surface (zero when it started overlapping).</summary>
    public Vector3 point { get; set; }

    /// <summary>The surface's normal there (against the cast direction when a cast started overlapping).</summary>
    public Vector3 normal { get; set; }

    /// <summary>From the ray's origin to the hit (0 when a cast started overlapping).</summary>
    public float distance { get; set; }

    /// <summary>The triangle of a mesh collider that was hit, else -1.</summary>
    public int triangleIndex { get; set; }

    public readonly Collider? collider => m_Collider;

    public readonly Rigidbody? rigidbody => m_Collider?.attachedRigidbody;

    public readonly Transform? transform => m_Collider is null ? null : (m_Collider.attachedRigidbody is { } rb ? rb.transform : m_Collider.transform);

    internal static RaycastHit From(in PhysicsWorld.Hit h) => new()
    {
        m_Collider = (Collider)h.collider.owner,
        point = h.point,
        normal = h.normal,
        distance = h.distance,
        triangleIndex = h.collider.owner is MeshCollider ? h.piece : -1,
    };
}
