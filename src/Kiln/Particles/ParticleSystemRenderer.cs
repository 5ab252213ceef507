/*
 * Submit and BakeMesh both go through Build, which reads the live particles, sorts them if asked
 * and writes quads or mesh copies into one shared DynamicGeometry. Build places vertices in world
 * space, so Submit draws with an identity matrix and the bounds come straight from the geometry.
 * Only the last build is kept: a BakeMesh call for another camera replaces what bounds reports
 * until the next build. AddMesh handles mesh mode, and InternalDestroy releases the geometry's
 * mesh.
 */
namespace Kiln;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on the same object, as camera-facing quads (billboard),
/// quads stretched along the velocity, flat quads (horizontal / vertical billboards), or copies of <see cref="mesh"/>.
/// The quads face the main camera (or the first camera); the texture-sheet module picks each quad's tile. The
/// geometry is rebuilt each frame into reused arrays and goes to the draw list as one mesh with the material.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    [NonSerialized] private ParticleSystem? system;
    [NonSerialized] private readonly DynamicGeometry geometry = new();
    /// <summary>
    /// Grown together with order, since Array.Sort reorders the two in step; Build refills both on
    /// each run, so nothing carries over between frames.
    /// </summary>
    [NonSerialized] private float[] sortKeys = new float[16];
    [NonSerialized] private int[] order = new int[16];

    public ParticleSystemRenderMode renderMode { get; set; } = ParticleSystemRenderMode.Billboard;

    public ParticleSystemSortMode sortMode { get; set; } = ParticleSystemSortMode.None;

    /// <summary>Stretch: the quad's length as a multiple of its size.</summary>
    public float lengthScale { get; set; } = 2;

    /// <summary>Stretch: extra length per unit of speed.</summary>
    public float velocityScale { get; set; }

    /// <summary>The mesh drawn per particle in <see cref="ParticleSystemRenderMode.Mesh"/> mode.</summary>
    public Mesh? mesh { get; set; }

    /// <summary>Moves the quads toward the camera by this many units (to draw in front of what they sit on).</summary>
    public float cameraVelocityScale { get; set; }

    public float normalDirection { get; set; } = 1;

    private ParticleSystem? System()
    {
        // The cached component is looked up again once it is destroyed, so a replacement on the
        // same object gets picked up.
        if (system is null || system.isDestroyed) system = GetComponent<ParticleSystem>();
        return system;
    }

    /// <summary>
    /// Reflects the last build, already in world space; the base bounds serve while there are no
    /// vertices.
    /// </summary>
    public override Bounds bounds => geometry.vertexCount > 0 ? geometry.bounds : base.bounds;

    internal override void Submit(DrawList list)
    {
        var mat = MaterialFor(0);
        // Tested before Build so that no geometry is made for a renderer with no material or with
        // drawing turned off.
        if (mat is null || renderMode == ParticleSystemRenderMode.None) return;
        if (!Build(Camera.main ?? FirstCamera())) return;
        list.Add(geometry.mesh, 0, mat, Matrix4x4.identity, geometry.bounds, sceneObject.layer, this);
    }

    private static Camera? FirstCamera() => RenderRegistry.cameras.Count > 0 ? RenderRegistry.cameras[0] : null;

    /// <summary>Writes this frame's particles into <paramref name="into"/> as seen from <paramref name="camera"/> (world space).</summary>
    public void BakeMesh(Mesh into, Camera? camera = null, bool useTransform = true)
    {
        if (into is null) throw new ArgumentNullException(nameof(into));
        if (!Build(camera ?? Camera.main ?? FirstCamera()))
        {
            into.Clear(false);
            return;
        }

        var n = geometry.vertexCount;
        // The geometry's arrays are reused and may be longer than what is in use, so exact-length
        // copies are handed to the target mesh.
        var v = new Vector3[n];
        var nr = new Vector3[n];
        var c = new Color32[n];
        var uv = new Vector2[n];
        Array.Copy(geometry.positions, v, n);
        Array.Copy(geometry.normals, nr, n);
        Array.Copy(geometry.colors, c, n);
        Array.Copy(geometry.uvs, uv, n);
        var t = new int[geometry.indexCount];
        Array.Copy(geometry.triangles, t, t.Length);
        into.Clear(false);
        into.vertices = v;
        into.normals = nr;
        into.colors32 = c;
        into.uv = uv;
        into.triangles = t;
    }

    private bool Build(Camera? camera)
    {
        var ps = System();
        // Begin comes before the early return, so a build with no particles starts a fresh
        // geometry too.
        geometry.Begin();
        if (ps is null || ps.particleCount == 0) return false;
        var tr = transform;
        var world = ps.main.simulationSpace == ParticleSystemSimulationSpace.World;
        // With no camera, the view is taken from 10 units behind the object on world z, looking
        // along +z with unrotated axes.
        var eye = camera is not null ? camera.transform.position : tr.position - Vector3.forward * 10;
        var camRight = camera is not null ? camera.transform.right : Vector3.right;
        var camUp = camera is not null ? camera.transform.up : Vector3.up;
        var camFwd = camera is not null ? camera.transform.forward : Vector3.forward;
        // Particle size is a single number, so a non-uniform scale is reduced to its largest
        // absolute component: (1, -3, 2) gives 3. Other scaling modes leave size alone, though
        // local-space positions still pass through the whole transform.
        var sizeScale = ps.main.scalingMode switch
        {
            ParticleSystemScalingMode.Hierarchy => MaxAbs(tr.lossyScale),
            ParticleSystemScalingMode.Local => MaxAbs(tr.localScale),
            _ => 1f,
        };

        var n = ps.liveCount;
        var parts = ps.rawParticles;
        if (order.Length < n)
        {
            // Doubling keeps reallocation rare: 50 particles take the arrays from 16 to 64. The
            // old contents can be dropped because the next loop fills both arrays.
            var size = order.Length;
            while (size < n) size *= 2;
            order = new int[size];
            sortKeys = new float[size];
        }

        for (var i = 0; i < n; i++)
        {
            order[i] = i;
            var pos = world ? parts[i].position : tr.TransformPoint(parts[i].position);
            // Keys sort ascending and quads are emitted in that order. The negated squared
            // distance puts the farthest particle first, so nearer ones blend over it.
            sortKeys[i] = sortMode switch
            {
                ParticleSystemSortMode.Distance => -(pos - eye).sqrMagnitude,
                ParticleSystemSortMode.OldestInFront => parts[i].remainingLifetime - parts[i].startLifetime,
                ParticleSystemSortMode.YoungestInFront => parts[i].startLifetime - parts[i].remainingLifetime,
                _ => 0,
            };
        }

        // Only the first n entries are valid this frame. The sort is not stable, so particles with
        // equal keys may come out in either order.
        if (sortMode != ParticleSystemSortMode.None) Array.Sort(sortKeys, order, 0, n);

        var ts = ps.textureSheetAnimation;
        // At least one tile per axis, so the divisions below never divide by zero.
        var tx = Math.Max(1, ts.numTilesX);
        var ty = Math.Max(1, ts.numTilesY);
        for (var k = 0; k < n; k++)
        {
            ref var p = ref parts[order[k]];
            var pos = world ? p.position : tr.TransformPoint(p.position);
            var size = ps.CurrentSize(p) * sizeScale;
            var color = ps.CurrentColor(p);
            var uv = new Rect(0, 0, 1, 1);
            if (ts.enabled)
            {
                var f = ps.CurrentFrame(p);
                // Frames run left to right from the top row, while v grows upward, hence the 1
                // minus. With 4 by 2 tiles, frame 5 is column 1 of row 1: u = 0.25, v = 1 - 2/2 =
                // 0.
                uv = new Rect((f % tx) / (float)tx, 1 - (f / tx + 1) / (float)ty, 1f / tx, 1f / ty);
            }

            var half = size * 0.5f;
            var a = p.rotation * Mathf.Deg2Rad;
            var cos = MathF.Cos(a);
            var sin = MathF.Sin(a);
            switch (renderMode)
            {
                case ParticleSystemRenderMode.Stretch:
                {
                    var v = world ? p.totalVelocity : tr.TransformDirection(p.totalVelocity);
                    var speed = v.magnitude;
                    // A particle almost at rest has no usable direction, so it stretches along the
                    // camera's up instead of dividing by near zero.
                    var axis = speed > 1e-5f ? v / speed : camUp;
                    // Perpendicular to both the motion and the line of sight, which turns the quad
                    // about its long axis to face the eye. The product vanishes when the particle
                    // moves straight along that line, so the camera's right takes over.
                    var side = Vector3.Cross(axis, pos - eye);
                    side = side.sqrMagnitude > 1e-10f ? side.normalized * half : camRight * half;
                    // Size 0.5, lengthScale 2, speed 3 and velocityScale 0.1 give 1 + 0.3 = 1.3.
                    // The head sits on the particle and the tail trails behind it; particle
                    // rotation plays no part here.
                    var len = size * lengthScale + speed * velocityScale;
                    var head = pos;
                    var tail = pos - axis * len;
                    geometry.AddQuad(tail - side, head - side, head + side, tail + side, -camFwd, color, uv);
                    break;
                }
                case ParticleSystemRenderMode.HorizontalBillboard:
                {
                    var r = new Vector3(cos, 0, -sin) * half;
                    var f = new Vector3(sin, 0, cos) * half;
                    geometry.AddQuad(pos - r - f, pos - r + f, pos + r + f, pos + r - f, Vector3.up, color, uv);
                    break;
                }
                case ParticleSystemRenderMode.VerticalBillboard:
                {
                    // Dropping y from the camera's right keeps the quad upright however the camera
                    // pitches. If that leaves almost nothing, world right is used.
                    var flat = new Vector3(camRight.x, 0, camRight.z);
                    flat = flat.sqrMagnitude > 1e-8f ? flat.normalized : Vector3.right;
                    var r = (flat * cos + Vector3.up * sin) * half;
                    var u = (Vector3.up * cos - flat * sin) * half;
                    geometry.AddQuad(pos - r - u, pos - r + u, pos + r + u, pos + r - u, -camFwd, color, uv);
                    break;
                }
                case ParticleSystemRenderMode.Mesh:
                    // Takes the rotation in degrees, not the radians in a; the tile rectangle is
                    // not used for meshes.
                    AddMesh(pos, size, p.rotation, color);
                    break;
                default:
                {
                    // Turns the camera's right and up by the particle's angle within the view
                    // plane: at 90 degrees r points up and u points left. Modes without a case of
                    // their own land here too.
                    var r = (camRight * cos + camUp * sin) * half;
                    var u = (camUp * cos - camRight * sin) * half;
                    geometry.AddQuad(pos - r - u, pos - r + u, pos + r + u, pos + r - u, -camFwd, color, uv);
                    break;
                }
            }
        }

        return geometry.End();
    }

    private void AddMesh(Vector3 pos, float size, float rotation, Color32 color)
    {
        var m = mesh;
        if (m is null || m.vertexCount == 0) return;
        var verts = m.rawVertices;
        var norms = m.rawNormals;
        var uvs = m.rawUv;
        var tris = m.RawTriangles(0);
        geometry.Reserve(verts.Length, tris.Length);
        var rot = Quaternion.Euler(0, 0, rotation);
        // Mesh indices count from zero, so each copy is offset by the vertices already present:
        // after one 24-vertex copy, index 3 becomes 27.
        var first = geometry.vertexCount;
        for (var i = 0; i < verts.Length; i++)
        {
            // Normals and uvs are used only when there is one per vertex; otherwise up and zero
            // stand in. Size is uniform, so rotating the normal is enough.
            var n = norms.Length == verts.Length ? rot * norms[i] : Vector3.up;
            var uv = uvs.Length == verts.Length ? uvs[i] : Vector2.zero;
            geometry.AddVertex(pos + rot * (verts[i] * size), n, color, uv);
        }

        // The i + 2 bound skips an incomplete triangle at the end of the index list.
        for (var i = 0; i + 2 < tris.Length; i += 3) geometry.AddTriangle(first + tris[i], first + tris[i + 1], first + tris[i + 2]);
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.x), MathF.Max(MathF.Abs(v.y), MathF.Abs(v.z)));

    internal override void InternalDestroy()
    {
        base.InternalDestroy();
        // The renderer owns this generated mesh, so it goes when the renderer does.
        Destroy(geometry.mesh);
    }
}
