namespace Kiln;

/// <summary>A touch point of a 2D collision; the normal points from the other collider toward this one.</summary>
public struct ContactPoint2D
{
    public Vector2 point { get; internal set; }

    public Vector2 normal { get; internal set; }

    public float separation { get; internal set; }

    public Collider2D? collider { get; internal set; }

    public Collider2D? otherCollider { get; internal set; }
}
