using Kiln;

namespace Shell.App;

/// <summary>
/// What the window shows until the boot scene exists: a camera, a red and a green quad, a quad textured with a
/// generated four-colour image, a blue box that turns, and screen-space drawing on top: an orange triangle in the
/// bottom-left corner and a grey bar, clipped to its right half, in the top-right corner.
/// </summary>
public static class PlaceholderScene
{
    public static readonly Color Background = new(0.08f, 0.1f, 0.16f);

    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = Background;
        camera.fieldOfView = 60f;
        cam.transform.position = new Vector3(0, 0, -10);

        Quad("red", new Vector3(-5, 1.5f, 0), Color.red, null);
        Quad("green", new Vector3(5, 1.5f, 0), Color.green, null);
        Quad("textured", new Vector3(0, 1.5f, 0), Color.white, MakeQuadrants());

        var box = new SceneObject("box");
        box.transform.position = new Vector3(0, -3, 0);
        box.transform.rotation = Quaternion.Euler(30, 45, 0);
        var r = box.AddComponent<BoxRenderer>();
        r.color = new Color(0.2f, 0.4f, 1f);
        r.size = new Vector3(2, 2, 2);
        box.AddComponent<Spinner>();
        new SceneObject("input echo").AddComponent<BackKeyEcho>();
        new SceneObject("overlay").AddComponent<OverlayBadge>();
    }

    private static void Quad(string name, Vector3 position, Color color, Texture? texture)
    {
        var so = new SceneObject(name);
        so.transform.position = position;
        var q = so.AddComponent<QuadRenderer>();
        q.size = new Vector2(3, 3);
        q.color = color;
        q.texture = texture;
    }

    /// <summary>64×64: yellow top-left, magenta top-right, cyan bottom-left, white bottom-right.</summary>
    public static Texture2D MakeQuadrants()
    {
        var t = new Texture2D(64, 64) { name = "quadrants", filterMode = FilterMode.Point };
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var top = y >= 32;
                var left = x < 32;
                t.SetPixel(x, y, top ? (left ? Color.yellow : Color.magenta) : (left ? Color.cyan : Color.white));
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>Turns its object about the vertical axis, 45 degrees per second of game time.</summary>
    public sealed class Spinner : ScriptBehaviour
    {
        protected override void Update() => transform.Rotate(0f, 45f * Time.deltaTime, 0f, Space.World);
    }

    /// <summary>Reports the back key (Escape), which must reach the game instead of closing the window, and the quit event.</summary>
    public sealed class BackKeyEcho : ScriptBehaviour
    {
        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) Debug.Log("Shell.App: back key");
        }

        protected override void OnApplicationQuit() => Debug.Log("Shell.App: application quit");
    }

    /// <summary>Screen-space drawing, the path the UI takes: a triangle mesh and a clipped rectangle.</summary>
    public sealed class OverlayBadge : ScriptBehaviour
    {
        public static readonly Color32 Orange = new(255, 140, 0, 255);
        private readonly Vector2[] positions = new Vector2[3];
        private readonly Vector2[] uvs = new Vector2[3];
        private readonly Color32[] colors = { Orange, Orange, Orange };
        private readonly int[] triangle = { 0, 1, 2 };

        protected override void LateUpdate()
        {
            var s = Mathf.Min(Screen.width, Screen.height) * 0.2f;
            positions[0] = new Vector2(0, 0);
            positions[1] = new Vector2(s, 0);
            positions[2] = new Vector2(0, s);
            Graphics.DrawScreenTriangles(null, positions, uvs, colors, triangle);

            var bar = new Rect(Screen.width * 0.8f, Screen.height * 0.9f, Screen.width * 0.2f, Screen.height * 0.1f);
            Graphics.PushScreenClip(new Rect(Screen.width * 0.9f, 0, Screen.width * 0.1f, Screen.height));
            Graphics.DrawTexture(bar, null, new Rect(0, 0, 1, 1), new Color(0.6f, 0.6f, 0.6f));
            Graphics.PopScreenClip();
        }
    }
}
