namespace Kiln.AI;

/// <summary>How far a path got.</summary>
public enum NavMeshPathStatus
{
    /// <summary>It reaches the target.</summary>
    PathComplete = 0,

    /// <summary>The target is off the mesh: the path ends at the reachable point nearest to it.</summary>
    PathPartial = 1,

    /// <summary>No path: the start is off the mesh, or the target lies on a part of the mesh the start cannot reach.</summary>
    PathInvalid = 2,
}
