using Kiln;
using Kiln.AI;

namespace Shell.App;

/// <summary>
/// The world demo (--demo world): the scene content/demo/world/world.scene (ground and a ramp on layer 9, obstacles, a
/// player with a character controller), a navigation mesh baked from it at load, and a walker: a left click on the
/// ground (the camera's ray against layer 9) asks the mesh for a path from the player, draws it, and the player walks
/// it by its controller. It logs "world demo: …" lines (ready, the path, arrival) for a driver of real input.
/// </summary>
public static class WorldDemo
{
    public const int GroundMask = 1 << 9;
    private const string SceneFile = "world.scene";

    public static void Build()
    {
        var path = FindScene();
        if (path is null)
        {
            Debug.LogError("world demo: content/demo/world/world.scene not found");
            return;
        }

        Layout.BuildScene(File.ReadAllText(path), null, SceneFile);
        var player = SceneObject.Find("player");
        var data = NavMeshBuilder.Bake(new NavMeshBuildSettings { agentRadius = 0.45f, agentClimb = 0.3f, voxelSize = 0.25f },
            new Bounds(new Vector3(0, 2, 0), new Vector3(30, 8, 30)), ~(1 << 8));
        NavMesh.AddNavMeshData(data);
        if (player is null)
        {
            Debug.LogError("world demo: the scene has no player");
            return;
        }

        // The player is drawn as the capsule its controller is.
        var cc = player.GetComponent<CharacterController>();
        if (cc is not null)
        {
            if (player.GetComponent<BoxRenderer>() is { } box) EngineObject.DestroyImmediate(box);
            player.AddComponent<MeshFilter>().sharedMesh = CapsuleMesh(cc.radius, cc.height);
            player.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Kiln/Unlit")!) { name = "player", color = new Color(1f, 0.85f, 0.1f, 1f) };
        }

        player.AddComponent<Walker>();
        Debug.Log($"world demo: ready ({data.polygonCount} polygons)");
    }

    /// <summary>A capsule around the origin along y: two half balls of <paramref name="radius"/> and a cylinder, <paramref name="height"/> end to end.</summary>
    public static Mesh CapsuleMesh(float radius, float height, int around = 20, int halfRows = 6)
    {
        var half = MathF.Max(0f, height * 0.5f - radius);
        var rows = new List<(float theta, float y)>();
        for (var i = 0; i <= halfRows; i++) rows.Add((MathF.PI * 0.5f * i / halfRows, half));
        for (var i = halfRows; i <= 2 * halfRows; i++) rows.Add((MathF.PI * 0.5f * i / halfRows, -half));
        var vertices = new List<Vector3>();
        foreach (var (theta, y) in rows)
        {
            for (var j = 0; j <= around; j++)
            {
                var phi = 2f * MathF.PI * j / around;
                var ring = radius * MathF.Sin(theta);
                vertices.Add(new Vector3(ring * MathF.Cos(phi), y + radius * MathF.Cos(theta), ring * MathF.Sin(phi)));
            }
        }

        var tris = new List<int>();
        void Tri(int a, int b, int c)
        {
            // Front faces outward (the front is the side Cross(b - a, c - a) points to).
            var centre = (vertices[a] + vertices[b] + vertices[c]) / 3f;
            var core = new Vector3(0f, Math.Clamp(centre.y, -half, half), 0f);
            if (Vector3.Dot(Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]), centre - core) < 0f) (b, c) = (c, b);
            tris.Add(a);
            tris.Add(b);
            tris.Add(c);
        }

        for (var r = 0; r + 1 < rows.Count; r++)
        {
            for (var j = 0; j < around; j++)
            {
                int a = r * (around + 1) + j, b = a + 1, c = a + around + 1, d = c + 1;
                if (r > 0) Tri(a, b, d);
                if (r + 2 < rows.Count) Tri(a, d, c);
            }
        }

        var normals = vertices.Select(v => (v - new Vector3(0f, Math.Clamp(v.y, -half, half), 0f)).normalized).ToArray();
        return new Mesh { name = "capsule", vertices = vertices.ToArray(), normals = normals, triangles = tris.ToArray() };
    }

    private static string? FindScene()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "content", "demo", "world", SceneFile);
            if (File.Exists(p)) return p;
        }

        return null;
    }

    /// <summary>Walks the player along the last path by its controller and draws the path on the screen.</summary>
    public sealed class Walker : ScriptBehaviour
    {
        public static readonly Color32 PathColor = new(230, 20, 200, 255);
        private const float Speed = 5f;
        private readonly NavMeshPath path = new();
        private Vector3[] corners = Array.Empty<Vector3>();
        private int next;
        private float fall;
        private CharacterController? controller;
        private readonly List<Vector2> positions = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<Color32> colors = new();
        private readonly List<int> indices = new();

        protected override void Start() => controller = GetComponent<CharacterController>();

        private Vector3 Feet => transform.position + Vector3.down * (controller!.height * 0.5f + controller.skinWidth);

        protected override void Update()
        {
            if (controller is null) return;
            if (Input.GetMouseButtonDown(0) && Camera.main is { } cam)
            {
                Debug.Log("world demo: click");
                var ray = cam.ScreenPointToRay(Input.mousePosition);
                if (Physics.Raycast(ray, out var hit, 500f, GroundMask))
                {
                    var found = NavMesh.CalculatePath(Feet, hit.point, NavMesh.AllAreas, path);
                    corners = found ? path.corners : Array.Empty<Vector3>();
                    next = 1;
                    Debug.Log(FormattableString.Invariant($"world demo: path to ({hit.point.x:0.0}, {hit.point.z:0.0}) on {hit.collider!.name}: {path.status}, {corners.Length} corners"));
                }
                else
                {
                    Debug.Log("world demo: the click missed the ground");
                }
            }

            var motion = Vector3.zero;
            if (next < corners.Length)
            {
                var to = corners[next] - Feet;
                to.y = 0f;
                var step = Speed * Time.deltaTime;
                if (to.magnitude <= step)
                {
                    motion = to;
                    next++;
                    if (next == corners.Length) Debug.Log(FormattableString.Invariant($"world demo: arrived at ({corners[^1].x:0.0}, {corners[^1].z:0.0})"));
                }
                else
                {
                    motion = to.normalized * step;
                }
            }

            fall = controller.isGrounded ? -1f : fall + Physics.gravity.y * Time.deltaTime;
            motion.y = fall * Time.deltaTime;
            controller.Move(motion);
        }

        protected override void LateUpdate()
        {
            if (corners.Length < 2 || Camera.main is not { } cam) return;
            positions.Clear();
            uvs.Clear();
            colors.Clear();
            indices.Clear();
            var width = Mathf.Max(3f, Screen.height / 180f);
            for (var i = 1; i < corners.Length; i++)
            {
                var a = cam.WorldToScreenPoint(corners[i - 1] + Vector3.up * 0.05f);
                var b = cam.WorldToScreenPoint(corners[i] + Vector3.up * 0.05f);
                if (a.z <= 0f || b.z <= 0f) continue;
                var d = new Vector2(b.x - a.x, b.y - a.y);
                if (d.sqrMagnitude < 1e-6f) continue;
                var n = new Vector2(-d.y, d.x).normalized * (width * 0.5f);
                Quad(new Vector2(a.x, a.y) + n, new Vector2(b.x, b.y) + n, new Vector2(b.x, b.y) - n, new Vector2(a.x, a.y) - n);
            }

            foreach (var c in corners)
            {
                var p = cam.WorldToScreenPoint(c + Vector3.up * 0.05f);
                if (p.z <= 0f) continue;
                var s = width * 1.5f;
                Quad(new Vector2(p.x - s, p.y - s), new Vector2(p.x + s, p.y - s), new Vector2(p.x + s, p.y + s), new Vector2(p.x - s, p.y + s));
            }

            Graphics.DrawScreenTriangles(null, positions.ToArray(), uvs.ToArray(), colors.ToArray(), indices.ToArray());
        }

        private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
        {
            var i = positions.Count;
            positions.Add(a);
            positions.Add(b);
            positions.Add(c);
            positions.Add(d);
            for (var k = 0; k < 4; k++)
            {
                uvs.Add(Vector2.zero);
                colors.Add(PathColor);
            }

            indices.Add(i);
            indices.Add(i + 1);
            indices.Add(i + 2);
            indices.Add(i);
            indices.Add(i + 2);
            indices.Add(i + 3);
        }
    }
}
