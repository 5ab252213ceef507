namespace Kiln.AI;

/// <summary>Put on a scene object with colliders: the bake gives their surface this area type, or leaves them out.</summary>
public sealed class NavMeshModifier : Component
{
    /// <summary>The area type (0 walkable, 1 not walkable, 2 jump, 3..31 the game's own).</summary>
    public int area { get; set; }

    /// <summary>Leave this object's colliders out of the bake.</summary>
    public bool ignoreFromBuild { get; set; }
}
