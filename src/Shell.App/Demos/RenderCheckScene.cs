using Kiln;
using Kiln.UI;

namespace Shell.App;

/// <summary>
/// A fixed scene the window tests read pixels of (--demo render-check). An orthographic camera (half-height 5) looks
/// along +Z at six cells on a dark grey background, top row left to right:
/// a textured quad (red bottom-left, green bottom-right, blue top-left, white top-right), a quad in the material
/// colour (0.2, 0.8, 0.4), the effect material with its mask (left half white) switched on by MASK_ON, and the same
/// without the keyword;
/// bottom row: an opaque red quad behind a half-transparent blue one (made first, drawn after by queue), a two-bone
/// skinned bar at animation time 0 (straight up), the same bar at the end of its clip (upper half bent sideways),
/// and the mesh baked from that second bar drawn by a plain renderer.
/// In the bottom-left corner a quad at (-8.2, -4.2) uses a shader without a program (magenta).
/// In the top-left corner a 1 × 1 quad at (-8.2, 4.2) shows the textured material's bottom-right quarter (scale
/// 0.5, offset (0.5, 0)): green all over. In the top-right corner a 1 × 1 quad at (8.2, 4.2) shows a second camera's render texture: a cyan square in the
/// middle of magenta; the same render texture is shown again through the UI overlay by a 36 × 36 pixel raw image
/// centred on world point (-6, 0), in the middle row (not in the grey variant).
/// In the middle row a 2 × 1 effect quad at (4, 0) in (0.5, 0, 1) has a dissolve threshold of 0.5 over a mask whose
/// right half is black, but no keyword of its own: DISSOLVE_ON is switched on globally, so its right half is cut.
/// --demo render-check-grey adds a grayscale pass on the main camera.
/// </summary>
public static class RenderCheckScene
{
    public static readonly Color Background = new(0.2f, 0.2f, 0.2f);

    public static void Build(bool grey)
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 5;
        camera.backgroundColor = Background;
        cam.transform.position = new Vector3(0, 0, -10);
        if (grey)
        {
            var pass = cam.AddComponent<CameraPostPass>();
            pass.material = new Material(Shader.Find("Hidden/Kiln/Grayscale")!) { name = "grayscale" };
        }

        var unlit = Shader.Find("Kiln/Unlit")!;

        // A second camera, drawn first, sees only layer 8 into a render texture that a small quad in the top-right
        // corner shows: a cyan square on magenta.
        camera.cullingMask = ~(1 << 8);
        var target = new RenderTexture(32, 32, 16) { name = "side view", filterMode = FilterMode.Point };
        var side = new SceneObject("side camera");
        side.transform.position = new Vector3(100, 0, -10);
        var sideCamera = side.AddComponent<Camera>();
        sideCamera.orthographic = true;
        sideCamera.orthographicSize = 1;
        sideCamera.backgroundColor = Color.magenta;
        sideCamera.cullingMask = 1 << 8;
        sideCamera.depth = -1;
        sideCamera.targetTexture = target;
        var seen = new SceneObject("seen by the side camera") { layer = 8 };
        seen.transform.position = new Vector3(100, 0, 0);
        seen.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(1, 1);
        seen.AddComponent<MeshRenderer>().sharedMaterial = new Material(unlit) { name = "cyan", color = Color.cyan };
        MeshObject("side view", new Vector3(8.2f, 4.2f, 0), MeshBuilder.Quad(1, 1), new Material(unlit) { name = "side view", mainTexture = target });

        if (!grey) RawImageOf(target);

        var textured = new Material(unlit) { name = "textured", mainTexture = Quadrants() };
        MeshObject("textured", new Vector3(-6, 2.5f, 0), MeshBuilder.Quad(3, 3), textured);
        // Scale 0.5 and offset (0.5, 0): only the texture's bottom-right quarter (green) shows, on a quad top-left.
        var placed = new Material(textured) { name = "placed", mainTextureScale = new Vector2(0.5f, 0.5f), mainTextureOffset = new Vector2(0.5f, 0f) };
        MeshObject("placed", new Vector3(-8.2f, 4.2f, 0), MeshBuilder.Quad(1, 1), placed);
        // A shader the window backend has no program for: drawn magenta, with a warning.
        MeshObject("missing program", new Vector3(-8.2f, -4.2f, 0), MeshBuilder.Quad(1, 1), new Material(Shader.Define("Game/Missing")) { name = "missing" });
        var coloured = new Material(unlit) { name = "coloured", color = new Color(0.2f, 0.8f, 0.4f) };
        MeshObject("coloured", new Vector3(-2, 2.5f, 0), MeshBuilder.Quad(3, 3), coloured);

        var effect = Shader.Find("Kiln/Effect")!;
        var masked = new Material(effect) { name = "masked", color = new Color(1f, 0.5f, 0f) };
        masked.SetTexture("_MaskTex", HalfMask());
        masked.EnableKeyword("MASK_ON");
        MeshObject("masked", new Vector3(2, 2.5f, 0), MeshBuilder.Quad(3, 3), masked);
        var unmasked = new Material(masked) { name = "unmasked" };
        unmasked.DisableKeyword("MASK_ON");
        unmasked.EnableKeyword("MASK_OFF");
        MeshObject("unmasked", new Vector3(6, 2.5f, 0), MeshBuilder.Quad(3, 3), unmasked);

        // Cut by a keyword switched on for every material, not by its own.
        Shader.EnableKeyword("DISSOLVE_ON");
        var dissolving = new Material(effect) { name = "dissolving", color = new Color(0.5f, 0f, 1f) };
        dissolving.SetTexture("_DissolveTex", HalfMask());
        dissolving.SetFloat("_Dissolve", 0.5f);
        MeshObject("dissolving", new Vector3(4, 0, 0), MeshBuilder.Quad(2, 1), dissolving);

        // Made first, nearer the camera, without depth writes: only the queue puts it over the opaque quad.
        var glass = new Material(Shader.Find("Kiln/Transparent")!) { name = "glass", color = new Color(0f, 0f, 1f, 0.5f) };
        MeshObject("glass", new Vector3(-6, -2.5f, -1), MeshBuilder.Quad(3, 3), glass);
        var red = new Material(unlit) { name = "red", color = Color.red };
        MeshObject("opaque", new Vector3(-6, -2.5f, 0), MeshBuilder.Quad(3, 3), red);

        var bend = BendClip();
        var controller = new AnimatorController { name = "bar" };
        controller.AddState("bend", bend);
        var bone = new Material(unlit) { name = "bar", color = Color.white };
        Bar("bar at 0", new Vector3(-2, -4.5f, 0), bone, controller, 0f);
        var bent = Bar("bar at end", new Vector3(2, -4.5f, 0), bone, controller, 1f);

        var baked = new SceneObject("baked");
        baked.transform.position = new Vector3(6, -4.5f, 0);
        baked.AddComponent<MeshFilter>().sharedMesh = new Mesh { name = "baked" };
        baked.AddComponent<MeshRenderer>().sharedMaterial = new Material(unlit) { name = "baked", color = Color.yellow };
        baked.AddComponent<BakeEveryFrame>().source = bent;
    }

    /// <summary>
    /// The UI overlay shows the render texture too (only without the grayscale pass, which a screen overlay is
    /// drawn after). A canvas pixel is a screen pixel and the camera shows 36 pixels a unit in a 360-pixel-high
    /// window, so from the centre the raw image sits where world (-6, 0) does.
    /// </summary>
    private static void RawImageOf(RenderTexture target)
    {
        var canvasGo = new SceneObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        var rawGo = new SceneObject("side view (UI)");
        var raw = rawGo.AddComponent<RectTransform>();
        raw.SetParent(canvasGo.transform, false);
        raw.anchorMin = raw.anchorMax = new Vector2(0.5f, 0.5f);
        raw.anchoredPosition = new Vector2(36 * -6f, 0f);
        raw.sizeDelta = new Vector2(36, 36);
        rawGo.AddComponent<RawImage>().texture = target;
    }

    private static void MeshObject(string name, Vector3 position, Mesh mesh, Material material)
    {
        var so = new SceneObject(name);
        so.transform.position = position;
        so.AddComponent<MeshFilter>().sharedMesh = mesh;
        so.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    /// <summary>A 1 × 4 bar of two boxes: the lower on the root bone, the upper on a bone 2 up.</summary>
    private static SkinnedMeshRenderer Bar(string name, Vector3 position, Material material, AnimatorController controller, float normalizedTime)
    {
        var root = new SceneObject(name);
        root.transform.position = position;
        var lower = new SceneObject("lower");
        lower.transform.SetParent(root.transform, false);
        var upper = new SceneObject("upper");
        upper.transform.SetParent(lower.transform, false);
        upper.transform.localPosition = new Vector3(0, 2, 0);

        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        MeshBuilder.AddBox(v, n, uv, t, new Vector3(0, 1, 0), new Vector3(1, 2, 1));
        var lowerCount = v.Count;
        MeshBuilder.AddBox(v, n, uv, t, new Vector3(0, 3, 0), new Vector3(1, 2, 1));
        var mesh = new Mesh { name = "bar" };
        mesh.vertices = v.ToArray();
        mesh.normals = n.ToArray();
        mesh.uv = uv.ToArray();
        mesh.triangles = t.ToArray();
        mesh.boneWeights = Enumerable.Range(0, v.Count).Select(i => new BoneWeight { boneIndex0 = i < lowerCount ? 0 : 1, weight0 = 1 }).ToArray();
        mesh.bindposes = new[] { Matrix4x4.identity, Matrix4x4.Translate(new Vector3(0, -2, 0)) };

        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = mesh;
        skin.bones = new[] { lower.transform, upper.transform };
        skin.rootBone = lower.transform;
        skin.sharedMaterial = material;
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        animator.Play("bend", 0, normalizedTime);
        animator.speed = 0;
        return skin;
    }

    private static AnimationClip BendClip()
    {
        var clip = new AnimationClip { name = "bend", wrapMode = WrapMode.Once };
        var q = Quaternion.Euler(0, 0, -90);
        clip.SetTransformKeys("lower/upper", TransformChannel.LocalRotation, new[] { 0f, 1f }, new[] { new Vector4(0, 0, 0, 1), new Vector4(q.x, q.y, q.z, q.w) });
        return clip;
    }

    private static Texture2D Quadrants()
    {
        var t = new Texture2D(2, 2) { name = "quadrants", filterMode = FilterMode.Point };
        t.SetPixel(0, 0, Color.red);
        t.SetPixel(1, 0, Color.green);
        t.SetPixel(0, 1, Color.blue);
        t.SetPixel(1, 1, Color.white);
        t.Apply();
        return t;
    }

    private static Texture2D HalfMask()
    {
        var t = new Texture2D(2, 1) { name = "half mask", filterMode = FilterMode.Point };
        t.SetPixel(0, 0, Color.white);
        t.SetPixel(1, 0, Color.black);
        t.Apply();
        return t;
    }

    /// <summary>Keeps its mesh equal to the source renderer's pose.</summary>
    private sealed class BakeEveryFrame : ScriptBehaviour
    {
        public SkinnedMeshRenderer? source;

        protected override void LateUpdate()
        {
            if (source is null) return;
            var mesh = GetComponent<MeshFilter>()!.sharedMesh!;
            source.BakeMesh(mesh);
            mesh.RecalculateBounds();
            transform.rotation = source.transform.rotation;
        }
    }
}
