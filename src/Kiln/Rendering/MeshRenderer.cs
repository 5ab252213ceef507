/*
 * Reads the mesh afresh from the sibling filter and queues its sub-meshes under one matrix and one
 * whole-mesh world box, so they are culled together.
 */
namespace Kiln;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized] private MeshFilter? filter;

    private Mesh? Mesh()
    {
        // Retried while no filter is found, so one added later is picked up.
        if (filter is null || filter.isDestroyed) filter = GetComponent<MeshFilter>();
        return filter?.sharedMesh;
    }

    public override Bounds bounds => Mesh() is { } m ? RenderMath.TransformBounds(m.bounds, transform.localToWorldMatrix) : base.bounds;

    internal override void Submit(DrawList list)
    {
        var mesh = Mesh();
        if (mesh is null || mesh.vertexCount == 0 || materialCount == 0) return;
        var matrix = transform.localToWorldMatrix;
        var wb = RenderMath.TransformBounds(mesh.bounds, matrix);
        var layer = sceneObject.layer;
        for (var i = 0; i < mesh.subMeshCount; i++)
        {
            // With 2 materials and 3 sub-meshes, sub-mesh 2 reuses material 1; a null or destroyed
            // material skips only its sub-mesh.
            var mat = MaterialFor(i);
            if (mat is not null) list.Add(mesh, i, mat, matrix, wb, layer, this);
        }
    }
}
