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
