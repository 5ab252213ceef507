namespace Kiln;

/// <summary>
/// A static surface of triangles (ground, ramps): <see cref="vertices"/> in local space and <see cref="triangles"/>, three
/// indices each. The front of a triangle is the side Cross(b - a, c - a) points to; rays hit the front only unless
/// <see cref="Physics.queriesHitBackfaces"/> is set (the mesh convention: clockwise seen from the front). It has no
/// inside, so it is best left without a dynamic body.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] m_Vertices = Array.Empty<Vector3>();
    private int[] m_Triangles = Array.Empty<int>();
    private Mesh? m_Mesh;

    /// <summary>The mesh whose vertices and triangles (all sub-meshes) the collider takes, copied when set.</summary>
    public Mesh? sharedMesh
    {
        get => m_Mesh;
        set
        {
            m_Mesh = value;
            if (value is not null) SetTriangles(value.vertices, value.triangles);
            else ShapeChanged();
        }
    }

    public Vector3[] vertices
    {
        get => m_Vertices;
        set => Reshape(ref m_Vertices, value ?? Array.Empty<Vector3>());
    }

    public int[] triangles
    {
        get => m_Triangles;
        set => Reshape(ref m_Triangles, value ?? Array.Empty<int>());
    }

    /// <summary>Sets both at once; indices outside the vertices are an error.</summary>
    public void SetTriangles(Vector3[] newVertices, int[] newTriangles)
    {
        ArgumentNullException.ThrowIfNull(newVertices);
        ArgumentNullException.ThrowIfNull(newTriangles);
        if (newTriangles.Length % 3 != 0) throw new ArgumentException("the triangle list needs three indices per triangle", nameof(newTriangles));
        foreach (var i in newTriangles)
        {
            if ((uint)i >= (uint)newVertices.Length) throw new ArgumentException($"triangle index {i} is outside the {newVertices.Length} vertices", nameof(newTriangles));
        }

        m_Vertices = newVertices;
        m_Triangles = newTriangles;
        ShapeChanged();
    }

    internal override void BuildShapes(ColliderCore c)
    {
        var count = m_Triangles.Length / 3;
        if (c.shapes.Length < count) c.shapes = new Shape[count];
        var t = transform;
        var m = t.localToWorldMatrix;
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            int i0 = m_Triangles[i * 3], i1 = m_Triangles[i * 3 + 1], i2 = m_Triangles[i * 3 + 2];
            // A layout may hold a bad index; the triangle is skipped rather than the scene failing.
            if ((uint)i0 >= (uint)m_Vertices.Length || (uint)i1 >= (uint)m_Vertices.Length || (uint)i2 >= (uint)m_Vertices.Length) continue;
            c.shapes[n++] = Shape.Triangle(m.MultiplyPoint3x4(m_Vertices[i0]), m.MultiplyPoint3x4(m_Vertices[i1]), m.MultiplyPoint3x4(m_Vertices[i2]));
        }

        c.shapeCount = n;
    }
}
