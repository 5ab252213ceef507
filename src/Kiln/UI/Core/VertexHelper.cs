namespace Kiln.UI;

/// <summary>
/// Builds a UI mesh: vertices (position, colour, UVs, normal, tangent) and triangles by vertex index. A graphic fills
/// one in its mesh fill; mesh modifiers read it back, change it and fill it again; <see cref="FillMesh"/> stores it.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    private readonly List<UIVertex> verts = new();
    private readonly List<int> indices = new();

    public VertexHelper()
    {
    }

    public VertexHelper(UIMesh mesh)
    {
        for (var i = 0; i < mesh.vertexCount; i++) verts.Add(mesh.vertices[i]);
        for (var i = 0; i < mesh.indexCount; i++) indices.Add(mesh.indices[i]);
    }

    public int currentVertCount => verts.Count;

    public int currentIndexCount => indices.Count;

    public void Clear()
    {
        verts.Clear();
        indices.Clear();
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = verts[i];

    public void SetUIVertex(UIVertex vertex, int i) => verts[i] = vertex;

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1, Vector3 normal, Vector4 tangent) =>
        verts.Add(new UIVertex { position = position, color = color, uv0 = uv0, uv1 = uv1, normal = normal, tangent = tangent });

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) =>
        AddVert(position, color, uv0, Vector2.zero, UIVertex.simpleVert.normal, UIVertex.simpleVert.tangent);

    public void AddVert(UIVertex v) => verts.Add(v);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        indices.Add(idx0);
        indices.Add(idx1);
        indices.Add(idx2);
    }

    /// <summary>Adds four vertices (bottom-left, top-left, top-right, bottom-right order in the stock graphics) as two triangles.</summary>
    public void AddUIVertexQuad(UIVertex[] verts4)
    {
        if (verts4 is null || verts4.Length < 4) throw new ArgumentException("a quad needs four vertices", nameof(verts4));
        var start = verts.Count;
        for (var i = 0; i < 4; i++) verts.Add(verts4[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void AddUIVertexStream(List<UIVertex> vertices, List<int> triangleIndices)
    {
        var start = verts.Count;
        verts.AddRange(vertices);
        foreach (var i in triangleIndices) indices.Add(start + i);
    }

    /// <summary>Replaces the mesh with a plain triangle list (every three vertices one triangle).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> vertices)
    {
        if (vertices is null) return;
        Clear();
        verts.AddRange(vertices);
        for (var i = 0; i + 2 < vertices.Count; i += 3) AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>The mesh as a triangle list: three vertices per triangle.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in indices) stream.Add(verts[i]);
    }

    public void FillMesh(UIMesh mesh)
    {
        if (verts.Count >= 65000) throw new ArgumentException("Mesh can not have more than 65000 vertices");
        mesh.Ensure(verts.Count, indices.Count);
        verts.CopyTo(mesh.vertices);
        indices.CopyTo(mesh.indices);
        mesh.vertexCount = verts.Count;
        mesh.indexCount = indices.Count;
    }

    public void Dispose() => Clear();
}
