namespace Kiln.AI;

/// <summary>The answer of a navigation-mesh query (sample, ray, closest edge).</summary>
public struct NavMeshHit
{
    /// <summary>The point found (positive infinity when nothing was found).</summary>
    public Vector3 position { get; set; }

    /// <summary>The mesh's up direction at a sample; the edge's normal, pointing into the mesh, for a ray or edge query.</summary>
    public Vector3 normal { get; set; }

    /// <summary>From the query point to <see cref="position"/>.</summary>
    public float distance { get; set; }

    /// <summary>The area-type bit (1 &lt;&lt; area) of the mesh there.</summary>
    public int mask { get; set; }

    /// <summary>Whether something was found (a sample) or hit (a ray, an edge).</summary>
    public bool hit { get; set; }
}
