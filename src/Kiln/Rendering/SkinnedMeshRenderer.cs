namespace Kiln;

public enum SkinQuality
{
    Auto = 0,
    Bone1 = 1,
    Bone2 = 2,
    Bone4 = 4,
}

/// <summary>
/// Draws a mesh bent by bones: each vertex follows up to four bone transforms by its weights, relative to the bind
/// poses. Skinning runs on the CPU, once per drawn frame, into a pose mesh the backend updates in place;
/// <see cref="BakeMesh(Mesh)"/> writes the same pose into a caller's mesh. Poses are in this renderer's local space.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? mesh;
    private Transform?[] boneArray = Array.Empty<Transform?>();

    // Per-renderer scratch, kept between frames so posing allocates nothing once sized.
    [NonSerialized] private Matrix4x4[] skin = Array.Empty<Matrix4x4>();
    [NonSerialized] private Vector3[] posedVertices = Array.Empty<Vector3>();
    [NonSerialized] private Vector3[] posedNormals = Array.Empty<Vector3>();
    [NonSerialized] private Mesh? poseMesh;
    [NonSerialized] private int posedFrame = -1;

    public Mesh? sharedMesh
    {
        get => mesh ? mesh : null;
        set => mesh = value;
    }

    /// <summary>The transforms that move the vertices; index i matches the mesh's bind pose i and the weights' bone index i.</summary>
    public Transform?[] bones
    {
        get => (Transform?[])boneArray.Clone();
        set => boneArray = value is null ? Array.Empty<Transform?>() : (Transform?[])value.Clone();
    }

    public Transform? rootBone { get; set; }

    public SkinQuality quality { get; set; } = SkinQuality.Auto;

    public bool updateWhenOffscreen { get; set; }

    /// <summary>The box around the pose, relative to the root bone (or this transform); empty means the mesh's own bounds.</summary>
    public Bounds localBounds { get; set; }

    public override Bounds bounds
    {
        get
        {
            var m = sharedMesh;
            if (m is null) return base.bounds;
            var local = localBounds.extents == Vector3.zero ? m.bounds : localBounds;
            // A pose can reach past the bind pose's box: a margin keeps a swinging arm from being culled early.
            local.extents *= 1.5f;
            return RenderMath.TransformBounds(local, (rootBone ? rootBone! : transform).localToWorldMatrix);
        }
    }

    /// <summary>Writes the current pose into <paramref name="target"/> (vertices and normals in this renderer's local space, the source's triangles and other attributes).</summary>
    public void BakeMesh(Mesh target) => BakeMesh(target, false);

    public void BakeMesh(Mesh target, bool useScale)
    {
        ArgumentNullException.ThrowIfNull(target);
        var source = sharedMesh;
        if (source is null)
        {
            target.Clear();
            return;
        }

        Pose(source, useScale);
        if (target.vertexCount != source.vertexCount || target.subMeshCount != source.subMeshCount) target.CopyLayoutFrom(source);
        target.SetPoseRaw(posedVertices, posedNormals);
        target.bounds = source.bounds;
    }

    /// <summary>The pose mesh for this frame's drawing (skinned at most once a frame).</summary>
    internal Mesh? PoseForDrawing()
    {
        var source = sharedMesh;
        if (source is null) return null;
        if (poseMesh is null || poseMesh.isDestroyed)
        {
            poseMesh = new Mesh { name = source.name + " (pose)" };
            poseMesh.MarkDynamic();
        }

        if (posedFrame == Time.frameCount && poseMesh.vertexCount == source.vertexCount) return poseMesh;
        posedFrame = Time.frameCount;
        BakeMesh(poseMesh);
        return poseMesh;
    }

    private void Pose(Mesh source, bool useScale)
    {
        var bind = source.rawBindposes;
        var n = boneArray.Length;
        if (skin.Length != n) skin = new Matrix4x4[n];
        var own = transform.localToWorldMatrix;
        if (!useScale) own = Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one);
        var toLocal = own.inverse;
        for (var j = 0; j < n; j++)
        {
            var b = boneArray[j];
            var bp = j < bind.Length ? bind[j] : Matrix4x4.identity;
            skin[j] = b is null || b.isDestroyed ? Matrix4x4.identity : toLocal * b.localToWorldMatrix * bp;
        }

        var src = source.rawVertices;
        var srcN = source.rawNormals;
        var weights = source.rawBoneWeights;
        var count = src.Length;
        if (posedVertices.Length != count) posedVertices = new Vector3[count];
        if (posedNormals.Length != srcN.Length) posedNormals = new Vector3[srcN.Length];
        if (weights.Length != count || n == 0)
        {
            Array.Copy(src, posedVertices, count);
            Array.Copy(srcN, posedNormals, srcN.Length);
            return;
        }

        var hasNormals = srcN.Length == count;
        for (var i = 0; i < count; i++)
        {
            ref readonly var w = ref weights[i];
            var v = src[i];
            Vector3 p = default;
            Vector3 nn = default;
            Accumulate(ref p, ref nn, w.boneIndex0, w.weight0, v, hasNormals ? srcN[i] : default, n, hasNormals);
            if (w.weight1 > 0) Accumulate(ref p, ref nn, w.boneIndex1, w.weight1, v, hasNormals ? srcN[i] : default, n, hasNormals);
            if (w.weight2 > 0) Accumulate(ref p, ref nn, w.boneIndex2, w.weight2, v, hasNormals ? srcN[i] : default, n, hasNormals);
            if (w.weight3 > 0) Accumulate(ref p, ref nn, w.boneIndex3, w.weight3, v, hasNormals ? srcN[i] : default, n, hasNormals);
            posedVertices[i] = p;
            if (hasNormals) posedNormals[i] = nn.sqrMagnitude > 0 ? nn.normalized : srcN[i];
        }
    }

    private void Accumulate(ref Vector3 p, ref Vector3 nn, int bone, float weight, Vector3 v, Vector3 normal, int n, bool hasNormals)
    {
        if (weight == 0f || (uint)bone >= (uint)n) return;
        ref readonly var m = ref skin[bone];
        p.x += (m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03) * weight;
        p.y += (m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13) * weight;
        p.z += (m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23) * weight;
        if (!hasNormals) return;
        nn.x += (m.m00 * normal.x + m.m01 * normal.y + m.m02 * normal.z) * weight;
        nn.y += (m.m10 * normal.x + m.m11 * normal.y + m.m12 * normal.z) * weight;
        nn.z += (m.m20 * normal.x + m.m21 * normal.y + m.m22 * normal.z) * weight;
    }

    internal override void Submit(DrawList list)
    {
        var source = sharedMesh;
        if (source is null || source.vertexCount == 0 || materialCount == 0) return;
        // The pose mesh is skinned lazily by the backend (PoseForDrawing) only when a camera really draws it; until
        // then the entry carries the bind-pose mesh, whose layout (sub-meshes, counts) is the same.
        var wb = bounds;
        var matrix = Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one);
        var layer = sceneObject.layer;
        for (var i = 0; i < source.subMeshCount; i++)
        {
            var mat = MaterialFor(i);
            if (mat is not null) list.Add(source, i, mat, matrix, wb, layer, this);
        }
    }

    internal override void InternalDestroy()
    {
        base.InternalDestroy();
        if (poseMesh is not null && !poseMesh.isDestroyed) Destroy(poseMesh);
    }
}
