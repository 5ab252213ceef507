namespace Kiln;

/// <summary>One mesh drawn with one material at a world placement.</summary>
internal struct DrawCommand
{
    public Mesh mesh;
    public int subMesh;
    public Material material;
    public Matrix4x4 matrix;
    public Bounds worldBounds;
    public int layer;
    public int sortingOrder;

    /// <summary>The renderer that submitted it (null for <see cref="Graphics.DrawMesh(Mesh, Matrix4x4, Material, int, Camera?, int)"/>).</summary>
    public Renderer? renderer;

    /// <summary>Only this camera draws it (null: every camera whose mask holds its layer).</summary>
    public Camera? camera;

    // Filled per camera while sorting.
    public int queue;
    public float distance;
}

/// <summary>
/// The frame's meshes, as renderers and <see cref="Graphics.DrawMesh(Mesh, Matrix4x4, Material, int, Camera?, int)"/> submit them.
/// Every kind of renderer (meshes, skinned meshes, particles, lines, trails) draws by adding entries here; the cameras
/// then cull the list by layer and view volume and sort it by render queue. Storage is reused from frame to frame.
/// </summary>
internal sealed class DrawList
{
    internal DrawCommand[] items = new DrawCommand[256];
    internal int count;

    internal void Clear()
    {
        for (var i = 0; i < count; i++) items[i] = default;
        count = 0;
    }

    /// <summary>Adds a draw of sub-mesh <paramref name="subMesh"/>; the bounds are the mesh's, carried into the world by the matrix.</summary>
    internal void Add(Mesh mesh, int subMesh, Material material, in Matrix4x4 matrix, int layer, Renderer? renderer, Camera? camera = null)
    {
        Add(mesh, subMesh, material, matrix, RenderMath.TransformBounds(mesh.bounds, matrix), layer, renderer, camera);
    }

    internal void Add(Mesh mesh, int subMesh, Material material, in Matrix4x4 matrix, in Bounds worldBounds, int layer, Renderer? renderer, Camera? camera = null)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var c = ref items[count++];
        c.mesh = mesh;
        c.subMesh = subMesh;
        c.material = material;
        c.matrix = matrix;
        c.worldBounds = worldBounds;
        c.layer = layer;
        c.renderer = renderer;
        c.camera = camera;
        c.sortingOrder = renderer?.sortingOrder ?? 0;
    }
}

internal static class RenderMath
{
    /// <summary>The world box around a local box carried by <paramref name="m"/> (its eight corners' extent, done per axis).</summary>
    internal static Bounds TransformBounds(in Bounds local, in Matrix4x4 m)
    {
        var c = m.MultiplyPoint3x4(local.center);
        var e = local.extents;
        var ex = MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z;
        var ey = MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z;
        var ez = MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z;
        return new Bounds(c, new Vector3(ex * 2, ey * 2, ez * 2));
    }
}
