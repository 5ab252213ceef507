using Kiln;
using Kiln.AI;
using Kiln.UI;
using Shell.Resources;
using Shell.World;

namespace Shell.App;

/// <summary>
/// The world demo (--demo world): the scene content/demo/world/world.scene and its tile map, drawn by designers as
/// map.tiles.png beside it (compiled at load as the content build does, with the navigation mesh of the same tiles).
/// The tile flags are drawn over the ground (blocked red, safe cyan, transparent blue, terrain yellow, the second
/// region orange). A tap on the scene walks the player along the map's path (drawn); the joystick in the bottom-left
/// corner steers it; the camera follows it, and two fingers pinch it nearer or farther (on a desktop Ctrl with the
/// left button gives the second finger); two purple pads teleport between the open ground and the pen. The
/// player's tile state is reported by a <see cref="UnitStateListener"/>. It logs "world demo: …" lines (ready, click,
/// the path, arrival, joystick, the unit's state changes, teleports) for a driver of real input.
/// </summary>
public static class WorldDemo
{
    public const int GroundMask = 1 << 9;
    public const int MeterScale = 40;
    private const string SceneFile = "world.scene";
    private const string TileFile = "map.tiles.png";

    /// <summary>The teleports: where each pad is and where it sends the unit (world x, z).</summary>
    public static readonly (Vector2 pad, Vector2 to, int id)[] Teleports =
    {
        (new Vector2(14f, 23f), new Vector2(24f, 22f), 1),
        (new Vector2(26f, 26f), new Vector2(14f, 26.5f), 2),
    };

    public static void Build()
    {
        var folder = FindFolder();
        if (folder is null)
        {
            Debug.LogError("world demo: content/demo/world not found");
            return;
        }

        Layout.BuildScene(File.ReadAllText(Path.Combine(folder, SceneFile)), null, SceneFile);
        var player = SceneObject.Find("player");
        if (player is null || SceneData.instance is not { } sceneData)
        {
            Debug.LogError("world demo: the scene has no player or no scene data");
            return;
        }

        // The map, as the content build makes it from the designer's image.
        var grid = TileData.FromPng(File.ReadAllBytes(Path.Combine(folder, TileFile)));
        var map = new SceneObject("tile map").AddComponent<TileMap>();
        map.SetTileData(sceneData.width, sceneData.height, MeterScale, new ByteArray(TileData.Encode(grid), null));
        var mesh = TileData.BakeNavMesh(grid, MeterScale);
        NavMesh.AddNavMeshData(mesh);
        map.SetTeleportInfos(70, Teleports.Select(t => map.World2Tile(new Vector3(t.pad.x, 0f, t.pad.y))).ToArray(), Teleports.Select(t => t.id).ToArray());

        // The player is drawn as the capsule its controller is.
        var cc = player.GetComponent<CharacterController>();
        if (cc is not null)
        {
            if (player.GetComponent<BoxRenderer>() is { } box) EngineObject.DestroyImmediate(box);
            player.AddComponent<MeshFilter>().sharedMesh = CapsuleMesh(cc.radius, cc.height);
            player.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Kiln/Unlit")!) { name = "player", color = new Color(1f, 0.85f, 0.1f, 1f) };
        }

        // The camera rides on a follower of the player, keeping the placement it has in the scene.
        var rig = new SceneObject("camera rig").AddComponent<UnitFollower>();
        rig.transform.position = player.transform.position;
        rig.target = player.transform;
        if (Camera.main is { } cam) cam.transform.SetParent(rig.transform, true);

        var walker = player.AddComponent<Walker>();
        walker.map = map;
        walker.rig = rig;
        walker.overlay = new Overlay(map);
        var input = new SceneObject("input").AddComponent<InputListener>();
        input.onClick = walker.WalkTo;
        Joystick(walker);
        var unit = player.AddComponent<UnitStateListener>();
        unit.SetTileMap(map);
        unit.BindVisibleChangeAction(v => Debug.Log($"world demo: visible {v}"));
        unit.BindSaftyChangeAction(s => Debug.Log($"world demo: safe {s}"));
        unit.BindTerrainTypeChangeAction(t => Debug.Log($"world demo: terrain {t}"));
        unit.BindCheckTeleportAction(walker.Teleport);
        Debug.Log($"world demo: ready ({mesh.polygonCount} polygons, {map.Columns} × {map.Rows} tiles)");
    }

    /// <summary>The joystick: a pad in the bottom-left corner of a canvas scaled from 1280 × 720, its knob inside.</summary>
    private static void Joystick(Walker walker)
    {
        DemoLayout.AddEventSystem();
        var canvas = DemoLayout.ScaledCanvas("hud", 0f);
        canvas.AddComponent<GraphicRaycaster>();
        var pad = DemoLayout.Add<Image>("joystick", canvas.transform, new Vector2(200f, 200f), new Vector2(300f, 300f), Vector2.zero);
        pad.color = new Color(1f, 1f, 1f, 0.35f);
        var knob = DemoLayout.Add<Image>("knob", pad.transform, Vector2.zero, new Vector2(120f, 120f));
        knob.color = new Color(0.15f, 0.2f, 0.9f, 0.9f);
        knob.raycastTarget = false;
        var stick = pad.sceneObject.AddComponent<JoystickListener>();
        stick.arrow = knob.rectTransform;
        stick.distance = 100f;
        stick.onJoystickUpdate = walker.Steer;
        stick.onJoystickEnd = walker.StopSteering;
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

    private static string? FindFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "content", "demo", "world");
            if (File.Exists(Path.Combine(p, SceneFile)) && File.Exists(Path.Combine(p, TileFile))) return p;
        }

        return null;
    }

    /// <summary>Screen quads in one batch: the tile overlay and the path share it.</summary>
    internal sealed class Quads
    {
        private readonly List<Vector2> positions = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<Color32> colors = new();
        private readonly List<int> indices = new();

        public void Clear()
        {
            positions.Clear();
            uvs.Clear();
            colors.Clear();
            indices.Clear();
        }

        public void Add(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color32 color)
        {
            var i = positions.Count;
            positions.Add(a);
            positions.Add(b);
            positions.Add(c);
            positions.Add(d);
            for (var k = 0; k < 4; k++)
            {
                uvs.Add(Vector2.zero);
                colors.Add(color);
            }

            indices.Add(i);
            indices.Add(i + 1);
            indices.Add(i + 2);
            indices.Add(i);
            indices.Add(i + 2);
            indices.Add(i + 3);
        }

        public void Draw()
        {
            if (indices.Count > 0) Graphics.DrawScreenTriangles(null, positions.ToArray(), uvs.ToArray(), colors.ToArray(), indices.ToArray());
        }
    }

    /// <summary>The tile flags over the ground: a translucent quad on each tile that is not plain walkable ground.</summary>
    internal sealed class Overlay
    {
        public static readonly Color32 Blocked = new(200, 40, 40, 110);
        public static readonly Color32 Safe = new(0, 230, 230, 140);
        public static readonly Color32 Transparent = new(40, 40, 210, 130);
        public static readonly Color32 Terrain = new(240, 200, 0, 90);
        public static readonly Color32 OtherRegion = new(255, 140, 0, 90);
        private readonly TileMap map;

        public Overlay(TileMap map) => this.map = map;

        public void Add(Quads quads, Camera cam)
        {
            var size = MathF.Max(map.TileWidth, map.TileHeight);
            for (var y = 0; y < map.Rows; y++)
            {
                for (var x = 0; x < map.Columns; x++)
                {
                    var c = map.tiles[y, x];
                    Color32 color;
                    if (c.walkable == 0) color = Blocked;
                    else if (c.isSafety) color = Safe;
                    else if (c.transparent) color = Transparent;
                    else if (c.terrainType != 0) color = Terrain;
                    else if (c.islandIdx > 1) color = OtherRegion;
                    else continue;
                    // Tile (x, y) spans world x from x tiles, z from (rows - y - 1) tiles; a hair above the ground.
                    var x0 = x * map.TileWidth;
                    var z0 = (map.Rows - y - 1) * map.TileHeight;
                    var h = c.terrainType != 0 ? GroundHeight(x0 + size / 2, z0 + size / 2) : 0.02f;
                    var a = cam.WorldToScreenPoint(new Vector3(x0, h, z0));
                    var b = cam.WorldToScreenPoint(new Vector3(x0 + map.TileWidth, h, z0));
                    var cc = cam.WorldToScreenPoint(new Vector3(x0 + map.TileWidth, h, z0 + map.TileHeight));
                    var d = cam.WorldToScreenPoint(new Vector3(x0, h, z0 + map.TileHeight));
                    if (a.z <= 0f || b.z <= 0f || cc.z <= 0f || d.z <= 0f) continue;
                    quads.Add(new Vector2(a.x, a.y), new Vector2(b.x, b.y), new Vector2(cc.x, cc.y), new Vector2(d.x, d.y), color);
                }
            }
        }

        private static float GroundHeight(float x, float z) =>
            Physics.Raycast(new Vector3(x, 50f, z), Vector3.down, out var hit, 100f, GroundMask) ? hit.point.y + 0.02f : 0.02f;
    }

    /// <summary>Walks the player along the map's paths by its controller, steers it by the joystick, teleports it, and draws.</summary>
    public sealed class Walker : ScriptBehaviour
    {
        public static readonly Color32 PathColor = new(230, 20, 200, 255);
        private const float Speed = 5f;

        [NonSerialized]
        public TileMap? map;

        [NonSerialized]
        public UnitFollower? rig;

        [NonSerialized]
        internal Overlay? overlay;

        private readonly Quads quads = new();
        private Vector3[] corners = Array.Empty<Vector3>();
        private int next;
        private float fall;
        private CharacterController? controller;
        private Vector2 steer;
        private bool steering;
        private Vector3? teleportTo;

        protected override void Start() => controller = GetComponent<CharacterController>();

        private Vector3 Feet => transform.position + Vector3.down * (controller!.height * 0.5f + controller.skinWidth);

        private Vector2 Pixel => map!.World2Tile(transform.position);

        /// <summary>A tap on the scene: a path from the player to the nearest reachable point by the tapped one.</summary>
        public void WalkTo(SceneObject hitObject, float x, float y, float z)
        {
            // The second finger of a pinch taps where it lands; a pinch zooms, it does not walk.
            if (Input.touchCount >= 2 || pinching) return;
            Debug.Log("world demo: click");
            if (map is null) return;
            var from = Pixel;
            var to = map.World2Tile(new Vector3(x, y, z));
            var end = map.SearchValidGrid((int)from.x, (int)from.y, (int)to.x, (int)to.y, true, true);
            var path = end == TileMap.INVALID_VEC2 ? null : map.GetPathInPixel((int)from.x, (int)from.y, (int)end.x, (int)end.y);
            corners = path is null ? Array.Empty<Vector3>() : new[] { Feet }.Concat(path.Select(p => map.Tile2World(p.x, p.y))).ToArray();
            next = 1;
            Debug.Log(FormattableString.Invariant($"world demo: path to ({x:0.0}, {z:0.0}) on {hitObject.name}: {(path is null ? "none" : "PathComplete")}, {corners.Length} corners"));
        }

        /// <summary>The joystick's direction (screen right and up are world x and z under this camera).</summary>
        public void Steer(Vector2 direction)
        {
            if (!steering) Debug.Log(FormattableString.Invariant($"world demo: joystick from ({transform.position.x:0.0}, {transform.position.z:0.0})"));
            steering = true;
            steer = direction;
            corners = Array.Empty<Vector3>();
        }

        public void StopSteering()
        {
            steering = false;
            Debug.Log(FormattableString.Invariant($"world demo: joystick released at ({transform.position.x:0.0}, {transform.position.z:0.0})"));
        }

        /// <summary>A teleport hit (every frame in reach): the unit is sent on in the next update, once.</summary>
        public void Teleport(int id)
        {
            if (teleportTo is not null) return;
            foreach (var t in Teleports)
            {
                if (t.id == id) teleportTo = new Vector3(t.to.x, transform.position.y + 0.2f, t.to.y);
            }

            Debug.Log($"world demo: teleport {id}");
        }

        private bool pinching;
        private float pinchDistance;
        private float zoom = 1f;
        private Vector3 cameraOffset;

        /// <summary>Two fingers (on a desktop: Ctrl with the left button) pinch the camera nearer or farther.</summary>
        private void Pinch()
        {
            if (Input.touchCount < 2)
            {
                if (pinching) Debug.Log(FormattableString.Invariant($"world demo: pinch zoom {zoom:0.00}"));
                pinching = false;
                return;
            }

            var d = Vector2.Distance(Input.GetTouch(0).position, Input.GetTouch(1).position);
            if (!pinching)
            {
                pinching = true;
                pinchDistance = d;
                if (Camera.main is { } c && c.transform.parent is not null && cameraOffset == Vector3.zero) cameraOffset = c.transform.localPosition;
                return;
            }

            if (pinchDistance > 1f && d > 1f && Camera.main is { } cam && cam.transform.parent is not null)
            {
                // Fingers apart bring the camera nearer.
                zoom = Math.Clamp(zoom * pinchDistance / d, 0.4f, 2.5f);
                cam.transform.localPosition = cameraOffset * zoom;
            }

            pinchDistance = d;
        }

        protected override void Update()
        {
            Pinch();
            if (controller is null || map is null) return;
            if (teleportTo is { } to)
            {
                teleportTo = null;
                transform.position = to;
                Physics.SyncTransforms();
                corners = Array.Empty<Vector3>();
                rig?.Shake(QuakeDirection.Up, 0.3f, 0.4f, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f)));
                Debug.Log(FormattableString.Invariant($"world demo: teleported to ({to.x:0.0}, {to.z:0.0})"));
                return;
            }

            var motion = Vector3.zero;
            var step = Speed * Time.deltaTime;
            if (steering)
            {
                // Aim a little ahead; the map says how far toward it the unit can go straight.
                var from = Pixel;
                var aim = from + new Vector2(steer.x, -steer.y) * (MeterScale * 1f);
                var ok = map.SearchValidGridForJoystick((int)from.x, (int)from.y, (int)aim.x, (int)aim.y);
                if (ok != TileMap.INVALID_VEC2)
                {
                    var d = map.Tile2World(ok.x, ok.y) - transform.position;
                    d.y = 0f;
                    motion = d.magnitude <= step ? d : d.normalized * step;
                }
            }
            else if (next < corners.Length)
            {
                var d = corners[next] - Feet;
                d.y = 0f;
                if (d.magnitude <= step)
                {
                    motion = d;
                    next++;
                    if (next == corners.Length) Debug.Log(FormattableString.Invariant($"world demo: arrived at ({corners[^1].x:0.0}, {corners[^1].z:0.0})"));
                }
                else
                {
                    motion = d.normalized * step;
                }
            }

            fall = controller.isGrounded ? -1f : fall + Physics.gravity.y * Time.deltaTime;
            motion.y = fall * Time.deltaTime;
            controller.Move(motion);
        }

        protected override void LateUpdate()
        {
            if (Camera.main is not { } cam) return;
            quads.Clear();
            overlay?.Add(quads, cam);
            if (corners.Length >= 2) AddPath(cam);
            quads.Draw();
        }

        private void AddPath(Camera cam)
        {
            var width = Mathf.Max(3f, Screen.height / 180f);
            for (var i = 1; i < corners.Length; i++)
            {
                var a = cam.WorldToScreenPoint(corners[i - 1] + Vector3.up * 0.05f);
                var b = cam.WorldToScreenPoint(corners[i] + Vector3.up * 0.05f);
                if (a.z <= 0f || b.z <= 0f) continue;
                var d = new Vector2(b.x - a.x, b.y - a.y);
                if (d.sqrMagnitude < 1e-6f) continue;
                var n = new Vector2(-d.y, d.x).normalized * (width * 0.5f);
                quads.Add(new Vector2(a.x, a.y) + n, new Vector2(b.x, b.y) + n, new Vector2(b.x, b.y) - n, new Vector2(a.x, a.y) - n, PathColor);
            }

            foreach (var c in corners)
            {
                var p = cam.WorldToScreenPoint(c + Vector3.up * 0.05f);
                if (p.z <= 0f) continue;
                var s = width * 1.5f;
                quads.Add(new Vector2(p.x - s, p.y - s), new Vector2(p.x + s, p.y - s), new Vector2(p.x + s, p.y + s), new Vector2(p.x - s, p.y + s), PathColor);
            }
        }
    }
}
