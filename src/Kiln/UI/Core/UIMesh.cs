/*
 * Holds a graphic's vertices and indices in arrays that Ensure grows but does not shrink, so
 * refills reuse them; just the first vertexCount and indexCount entries count.
 */
namespace Kiln.UI;

/// <summary>The filled mesh of a graphic, kept until its vertices are dirty again: vertices and triangle indices.</summary>
public sealed class UIMesh
{
    internal UIVertex[] vertices = new UIVertex[4];
    internal int[] indices = new int[6];

    public int vertexCount { get; internal set; }

    public int indexCount { get; internal set; }

    public UIVertex GetVertex(int i) => (uint)i < (uint)vertexCount ? vertices[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public int GetIndex(int i) => (uint)i < (uint)indexCount ? indices[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
    }

    /// <summary>
    /// Grows to at least double, so asking for 5 vertices with 4 slots gives 8; the caller sets the
    /// counts afterwards.
    /// </summary>
    internal void Ensure(int verts, int idx)
    {
        if (vertices.Length < verts) Array.Resize(ref vertices, Math.Max(verts, vertices.Length * 2));
        if (indices.Length < idx) Array.Resize(ref indices, Math.Max(idx, indices.Length * 2));
    }
}
