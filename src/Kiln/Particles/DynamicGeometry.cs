namespace Kiln;

/// <summary>
/// Vertices and triangles rebuilt every frame into arrays that only grow (doubling), handed to a dynamic
/// <see cref="Mesh"/> without copying. Unused space past what a frame wrote is collapsed to degenerate triangles, so
/// the mesh keeps its size while the count changes. Within one count the triangles repeat the same pattern (quads,
/// ribbon segments, copies of one mesh), so the backend rewrites the index buffer only when the count changes.
/// </summary>
internal sealed class DynamicGeometry
{
    internal Vector3[] positions = new Vector3[64];
    internal Vector3[] normals = new Vector3[64];
    internal Color32[] colors = new Color32[64];
    internal Vector2[] uvs = new Vector2[64];
    internal int[] triangles = new int[96];
    internal int vertexCount;
    internal int indexCount;
    private Vector3 min;
    private Vector3 max;
    private int builtVertices = -1;
    private int builtIndices = -1;
    private int[]? builtTriangles;

    internal readonly Mesh mesh = new() { name = "dynamic geometry" };

    internal void Begin()
    {
        vertexCount = 0;
        indexCount = 0;
        min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
    }

    internal void Reserve(int vertices, int indices)
    {
        if (vertexCount + vertices > positions.Length)
        {
            var n = positions.Length;
            while (n < vertexCount + vertices) n *= 2;
            Array.Resize(ref positions, n);
            Array.Resize(ref normals, n);
            Array.Resize(ref colors, n);
            Array.Resize(ref uvs, n);
        }

        if (indexCount + indices > triangles.Length)
        {
            var n = triangles.Length;
            while (n < indexCount + indices) n *= 2;
            Array.Resize(ref triangles, n);
        }
    }

    internal int AddVertex(Vector3 p, Vector3 n, Color32 c, Vector2 uv)
    {
        var i = vertexCount++;
        positions[i] = p;
        normals[i] = n;
        colors[i] = c;
        uvs[i] = uv;
        if (p.x < min.x) min.x = p.x;
        if (p.y < min.y) min.y = p.y;
        if (p.z < min.z) min.z = p.z;
        if (p.x > max.x) max.x = p.x;
        if (p.y > max.y) max.y = p.y;
        if (p.z > max.z) max.z = p.z;
        return i;
    }

    internal void AddTriangle(int a, int b, int c)
    {
        triangles[indexCount++] = a;
        triangles[indexCount++] = b;
        triangles[indexCount++] = c;
    }

    /// <summary>A quad from four corners (bottom-left, top-left, top-right, bottom-right as seen from its front).</summary>
    internal void AddQuad(Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, Vector3 normal, Color32 c, in Rect uv)
    {
        Reserve(4, 6);
        var i = AddVertex(bl, normal, c, new Vector2(uv.xMin, uv.yMin));
        AddVertex(tl, normal, c, new Vector2(uv.xMin, uv.yMax));
        AddVertex(tr, normal, c, new Vector2(uv.xMax, uv.yMax));
        AddVertex(br, normal, c, new Vector2(uv.xMax, uv.yMin));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    internal Bounds bounds => vertexCount == 0 ? default : new Bounds((min + max) * 0.5f, max - min);

    /// <summary>Hands this frame's geometry to <see cref="mesh"/>; false when there is nothing to draw.</summary>
    internal bool End()
    {
        if (vertexCount == 0) return false;
        // Collapse what lies past this frame's geometry; only the part that held geometry before needs clearing.
        var clearV = builtVertices < 0 ? positions.Length : Math.Min(builtVertices, positions.Length);
        for (var i = vertexCount; i < clearV; i++)
        {
            positions[i] = positions[0];
            colors[i] = default;
        }

        var indicesChanged = indexCount != builtIndices || !ReferenceEquals(triangles, builtTriangles);
        builtTriangles = triangles;
        var clearI = builtIndices < 0 ? triangles.Length : Math.Min(builtIndices, triangles.Length);
        for (var i = indexCount; i < clearI; i++) triangles[i] = 0;
        builtVertices = vertexCount;
        builtIndices = indexCount;
        mesh.SetDynamicRaw(positions, normals, colors, uvs, triangles, bounds, indicesChanged);
        return true;
    }
}
