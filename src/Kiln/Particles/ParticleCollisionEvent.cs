namespace Kiln;

/// <summary>A particle meeting a collision plane or a world collider in the last step.</summary>
public struct ParticleCollisionEvent
{
    public Vector3 intersection { get; internal set; }

    public Vector3 normal { get; internal set; }

    /// <summary>The particle's velocity when it hit.</summary>
    public Vector3 velocity { get; internal set; }

    /// <summary>The collider or plane transform that was hit.</summary>
    public Component? colliderComponent { get; internal set; }

    internal SceneObject? other;
}
