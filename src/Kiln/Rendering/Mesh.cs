namespace Kiln;

public enum MeshTopology
{
    Triangles = 0,
    Quads = 2,
    Lines = 3,
    LineStrip = 4,
    Points = 5,
}

/// <summary>
/// Triangles in the engine's left-handed space: vertices with normals, tangents, colours, two UV sets and bone
/// weights, split into sub-meshes (one material each), plus the bind poses of a skinned mesh. Clockwise triangles
/// seen from the front face it. Arrays given to the setters are copied; the getters return copies, so a caller
/// never aliases the mesh's own storage. Every change bumps a version the backend uploads by.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] positions = Array.Empty<Vector3>();
    private Vector3[] normalArray = Array.Empty<Vector3>();
    private Vector4[] tangentArray = Array.Empty<Vector4>();
    private Color32[] colorArray = Array.Empty<Color32>();
    private Vector2[] uv0 = Array.Empty<Vector2>();
    private Vector2[] uv1 = Array.Empty<Vector2>();
    private BoneWeight[] weights = Array.Empty<BoneWeight>();
    private Matrix4x4[] bindPoseArray = Array.Empty<Matrix4x4>();
    private int[][] subMeshes = { Array.Empty<int>() };
    private Bounds localBounds;

    public Mesh()
    {
        name = "";
    }

    /// <summary>Bumped on every change, so the backend knows when to upload again.</summary>
    internal int version;

    /// <summary>Bumped when a dynamic mesh's triangles changed (the backend rewrites only the vertices otherwise).</summary>
    internal int indexVersion;

    /// <summary>Backend's GPU copy (owned and released by the backend, on the main thread).</summary>
    internal object? gpuHandle;

    /// <summary>True for meshes rewritten every frame (skinned poses): the backend keeps their buffers dynamic.</summary>
    public bool isDynamic { get; private set; }

    public void MarkDynamic() => isDynamic = true;

    public int vertexCount => positions.Length;

    public int subMeshCount
    {
        get => subMeshes.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "a mesh has at least one sub-mesh");
            var old = subMeshes;
            Array.Resize(ref subMeshes, value);
            for (var i = old.Length; i < value; i++) subMeshes[i] = Array.Empty<int>();
            version++;
        }
    }

    public Vector3[] vertices
    {
        get => (Vector3[])positions.Clone();
        set => SetVertices(value);
    }

    public Vector3[] normals
    {
        get => (Vector3[])normalArray.Clone();
        set => normalArray = CheckedCopy(value, nameof(normals));
    }

    public Vector4[] tangents
    {
        get => (Vector4[])tangentArray.Clone();
        set => tangentArray = CheckedCopy(value, nameof(tangents));
    }

    public Color32[] colors32
    {
        get => (Color32[])colorArray.Clone();
        set => colorArray = CheckedCopy(value, nameof(colors32));
    }

    public Color[] colors
    {
        get => Array.ConvertAll(colorArray, c => (Color)c);
        set => colorArray = CheckedCopy(value is null ? null : Array.ConvertAll(value, c => (Color32)c), nameof(colors));
    }

    public Vector2[] uv
    {
        get => (Vector2[])uv0.Clone();
        set => uv0 = CheckedCopy(value, nameof(uv));
    }

    public Vector2[] uv2
    {
        get => (Vector2[])uv1.Clone();
        set => uv1 = CheckedCopy(value, nameof(uv2));
    }

    public BoneWeight[] boneWeights
    {
        get => (BoneWeight[])weights.Clone();
        set => weights = CheckedCopy(value, nameof(boneWeights));
    }

    /// <summary>Per bone, the inverse of its world placement relative to the mesh at bind time.</summary>
    public Matrix4x4[] bindposes
    {
        get => (Matrix4x4[])bindPoseArray.Clone();
        set
        {
            bindPoseArray = value is null ? Array.Empty<Matrix4x4>() : (Matrix4x4[])value.Clone();
            version++;
        }
    }

    /// <summary>The triangles of every sub-mesh, one after another.</summary>
    public int[] triangles
    {
        get => subMeshes.Length == 1 ? (int[])subMeshes[0].Clone() : subMeshes.SelectMany(s => s).ToArray();
        set
        {
            subMeshes = new[] { Array.Empty<int>() };
            SetTriangles(value, 0);
        }
    }

    public Bounds bounds
    {
        get => localBounds;
        set => localBounds = value;
    }

    // Storage the engine reads without copying (skinning, drawing, bundles).
    internal Vector3[] rawVertices => positions;
    internal Vector3[] rawNormals => normalArray;
    internal Vector4[] rawTangents => tangentArray;
    internal Color32[] rawColors => colorArray;
    internal Vector2[] rawUv => uv0;
    internal Vector2[] rawUv2 => uv1;
    internal BoneWeight[] rawBoneWeights => weights;
    internal Matrix4x4[] rawBindposes => bindPoseArray;

    internal int[] RawTriangles(int subMesh) => subMeshes[subMesh];

    public int[] GetTriangles(int submesh)
    {
        CheckSubMesh(submesh);
        return (int[])subMeshes[submesh].Clone();
    }

    public int[] GetIndices(int submesh) => GetTriangles(submesh);

    public MeshTopology GetTopology(int submesh)
    {
        CheckSubMesh(submesh);
        return MeshTopology.Triangles;
    }

    /// <summary>Sets one sub-mesh's triangles (three indices each, all inside the vertices), and the bounds unless told not to.</summary>
    public void SetTriangles(int[] newTriangles, int submesh, bool calculateBounds = true)
    {
        ArgumentNullException.ThrowIfNull(newTriangles);
        CheckSubMesh(submesh);
        if (newTriangles.Length % 3 != 0) throw new ArgumentException($"triangles need three indices each; {newTriangles.Length} is not a multiple of 3", nameof(newTriangles));
        foreach (var i in newTriangles)
        {
            if ((uint)i >= (uint)positions.Length) throw new ArgumentOutOfRangeException(nameof(newTriangles), $"index {i} is outside the {positions.Length} vertices");
        }

        subMeshes[submesh] = (int[])newTriangles.Clone();
        version++;
        if (calculateBounds) RecalculateBounds();
    }

    public void SetIndices(int[] indices, MeshTopology topology, int submesh, bool calculateBounds = true)
    {
        if (topology != MeshTopology.Triangles) throw new NotSupportedException("only triangle meshes are drawn");
        SetTriangles(indices, submesh, calculateBounds);
    }

    public void SetVertices(Vector3[] inVertices)
    {
        ArgumentNullException.ThrowIfNull(inVertices);
        if (inVertices.Length != positions.Length)
        {
            foreach (var s in subMeshes)
            {
                foreach (var i in s)
                {
                    if (i >= inVertices.Length) throw new ArgumentException($"the triangles use vertex {i}; {inVertices.Length} vertices are too few (set the triangles first, or Clear)");
                }
            }
        }

        positions = (Vector3[])inVertices.Clone();
        version++;
    }

    public void SetVertices(List<Vector3> inVertices) => SetVertices(inVertices.ToArray());

    public void SetNormals(List<Vector3> inNormals) => normals = inNormals.ToArray();

    public void SetColors(List<Color32> inColors) => colors32 = inColors.ToArray();

    public void SetUVs(int channel, List<Vector2> uvs)
    {
        if (channel == 0) uv = uvs.ToArray();
        else if (channel == 1) uv2 = uvs.ToArray();
        else throw new ArgumentOutOfRangeException(nameof(channel), "UV channels 0 and 1 are kept");
    }

    public void SetTriangles(List<int> newTriangles, int submesh) => SetTriangles(newTriangles.ToArray(), submesh);

    /// <summary>Forgets every vertex, triangle and attribute (the bind poses too).</summary>
    public void Clear(bool keepVertexLayout = true)
    {
        positions = Array.Empty<Vector3>();
        normalArray = Array.Empty<Vector3>();
        tangentArray = Array.Empty<Vector4>();
        colorArray = Array.Empty<Color32>();
        uv0 = Array.Empty<Vector2>();
        uv1 = Array.Empty<Vector2>();
        weights = Array.Empty<BoneWeight>();
        bindPoseArray = Array.Empty<Matrix4x4>();
        subMeshes = new[] { Array.Empty<int>() };
        localBounds = default;
        version++;
    }

    /// <summary>The box around every vertex (an empty mesh has empty bounds at the origin).</summary>
    public void RecalculateBounds()
    {
        if (positions.Length == 0)
        {
            localBounds = default;
            return;
        }

        var min = positions[0];
        var max = positions[0];
        for (var i = 1; i < positions.Length; i++)
        {
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
        }

        localBounds = default;
        localBounds.SetMinMax(min, max);
    }

    /// <summary>
    /// Smooth normals from the triangles: each vertex gets the area-weighted average of the faces around it. With
    /// clockwise front faces in a left-handed space, a face's normal is (b - a) × (c - a).
    /// </summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[positions.Length];
        foreach (var tris in subMeshes)
        {
            for (var k = 0; k + 2 < tris.Length; k += 3)
            {
                var a = tris[k];
                var b = tris[k + 1];
                var c = tris[k + 2];
                var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }

        for (var i = 0; i < n.Length; i++) n[i] = n[i].sqrMagnitude > 0 ? n[i].normalized : Vector3.up;
        normalArray = n;
        version++;
    }

    /// <summary>Skinning writes straight into the storage (the sizes already match).</summary>
    internal void SetPoseRaw(Vector3[] poseVertices, Vector3[] poseNormals)
    {
        if (positions.Length != poseVertices.Length) positions = new Vector3[poseVertices.Length];
        Array.Copy(poseVertices, positions, poseVertices.Length);
        if (poseNormals.Length > 0)
        {
            if (normalArray.Length != poseNormals.Length) normalArray = new Vector3[poseNormals.Length];
            Array.Copy(poseNormals, normalArray, poseNormals.Length);
        }

        version++;
    }

    /// <summary>
    /// Geometry rebuilt every frame (particles, lines, trails) hands over its own arrays, which the mesh then uses
    /// as they are: the caller keeps them for the next frame, so nothing is copied or allocated per frame.
    /// </summary>
    internal void SetDynamicRaw(Vector3[] v, Vector3[] n, Color32[] c, Vector2[] uv, int[] tris, in Bounds b, bool indicesChanged)
    {
        if (indicesChanged) indexVersion++;
        positions = v;
        normalArray = n;
        colorArray = c;
        uv0 = uv;
        tangentArray = Array.Empty<Vector4>();
        uv1 = Array.Empty<Vector2>();
        if (subMeshes.Length != 1 || !ReferenceEquals(subMeshes[0], tris)) subMeshes = new[] { tris };
        localBounds = b;
        isDynamic = true;
        version++;
    }

    /// <summary>Makes this mesh a copy of <paramref name="source"/>'s topology and attributes (used before baking into it).</summary>
    internal void CopyLayoutFrom(Mesh source)
    {
        positions = (Vector3[])source.positions.Clone();
        normalArray = (Vector3[])source.normalArray.Clone();
        tangentArray = (Vector4[])source.tangentArray.Clone();
        colorArray = (Color32[])source.colorArray.Clone();
        uv0 = (Vector2[])source.uv0.Clone();
        uv1 = (Vector2[])source.uv1.Clone();
        weights = Array.Empty<BoneWeight>();
        bindPoseArray = Array.Empty<Matrix4x4>();
        subMeshes = source.subMeshes.Select(s => (int[])s.Clone()).ToArray();
        localBounds = source.localBounds;
        version++;
    }

    private T[] CheckedCopy<T>(T[]? value, string what)
    {
        version++;
        if (value is null || value.Length == 0) return Array.Empty<T>();
        if (value.Length != positions.Length) throw new ArgumentException($"{what}: {value.Length} values for {positions.Length} vertices");
        return (T[])value.Clone();
    }

    private void CheckSubMesh(int submesh)
    {
        if ((uint)submesh >= (uint)subMeshes.Length) throw new IndexOutOfRangeException($"sub-mesh {submesh} of {subMeshes.Length}");
    }

    protected override void OnObjectDestroyed() => GpuResources.Release(this);

    protected internal override EngineObject CloneAsset()
    {
        var m = new Mesh { name = name };
        m.CopyLayoutFrom(this);
        m.weights = (BoneWeight[])weights.Clone();
        m.bindPoseArray = (Matrix4x4[])bindPoseArray.Clone();
        return m;
    }
}
