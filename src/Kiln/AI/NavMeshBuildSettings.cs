namespace Kiln.AI;

/// <summary>The agent a navigation mesh is baked for, and the bake's resolution.</summary>
public struct NavMeshBuildSettings
{
    public NavMeshBuildSettings()
    {
    }

    /// <summary>The mesh keeps this far from walls and drops.</summary>
    public float agentRadius { get; set; } = 0.5f;

    /// <summary>Room the agent needs above the ground (kept for the settings' shape; the bake has one ground layer).</summary>
    public float agentHeight { get; set; } = 2f;

    /// <summary>Steepest walkable slope, in degrees.</summary>
    public float agentSlope { get; set; } = 45f;

    /// <summary>Highest step between neighbouring ground points that still connects them.</summary>
    public float agentClimb { get; set; } = 0.4f;

    /// <summary>Side of one cell of the bake's grid, in metres.</summary>
    public float voxelSize { get; set; } = 0.25f;
}
