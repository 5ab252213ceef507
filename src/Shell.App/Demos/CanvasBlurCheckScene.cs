using Kiln;
using Kiln.UI;
using Shell.Effects;

namespace Shell.App;

/// <summary>
/// The fixed scene (--demo canvas-blur) the window tests read to see that a camera's post pass covers its
/// camera-mode canvases and not the overlay: on a black orthographic camera with a steady full-strength radial blur,
/// a camera-mode canvas shows black and white rings round the screen's centre (white in the middle, bands 12 pixels
/// wide at one canvas unit a pixel in a 640 × 360 window); an overlay canvas with a lower sorting order shows ten vertical stripes 16
/// pixels wide, white first, in the 160 × 60 pixel rectangle 20 pixels from the bottom-left corner.
/// </summary>
public static class CanvasBlurCheckScene
{
    public const int Band = 12;
    public const int Stripe = 16;

    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = Color.black;
        camera.orthographic = true;
        camera.orthographicSize = 5;
        cam.transform.position = new Vector3(0, 0, -10);
        var blur = cam.AddComponent<RadialBlurRenderer>();
        blur.material = new Material(Shader.Find("Hidden/Kiln/RadialBlur")!) { name = "radial blur" };
        // A ramp that stays at its level for the whole run.
        blur.Tween(1000f, 4f, 4f);

        var game = Canvas("game canvas", 5);
        var gameCanvas = game.GetComponent<Canvas>()!;
        gameCanvas.renderMode = RenderMode.ScreenSpaceCamera;
        gameCanvas.worldCamera = camera;
        gameCanvas.planeDistance = 10f;
        var rings = Image("rings", game.transform, Vector2.zero, Vector2.one, Vector2.zero);
        rings.texture = RingTexture(640, 360);

        var hud = Canvas("hud canvas", 0);
        var stripes = Image("stripes", hud.transform, Vector2.zero, Vector2.zero, new Vector2(160, 60));
        stripes.rectTransform.pivot = Vector2.zero;
        stripes.rectTransform.anchoredPosition = new Vector2(20, 20);
        var tex = new Texture2D(10, 1) { name = "stripes", filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        for (var x = 0; x < 10; x++) tex.SetPixel(x, 0, x % 2 == 0 ? Color.white : Color.black);
        tex.Apply();
        stripes.texture = tex;
        Debug.Log("canvas blur check: ready");
    }

    private static SceneObject Canvas(string name, int sortingOrder)
    {
        var go = new SceneObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    private static RawImage Image(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.anchoredPosition = Vector2.zero;
        rt.sizeDelta = size;
        return go.AddComponent<RawImage>();
    }

    /// <summary>Rings round the centre, white in the middle: one texel a pixel of a 640 × 360 window.</summary>
    private static Texture2D RingTexture(int w, int h)
    {
        var tex = new Texture2D(w, h) { name = "rings", filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var dx = x + 0.5f - w * 0.5f;
                var dy = y + 0.5f - h * 0.5f;
                tex.SetPixel(x, y, (int)(MathF.Sqrt(dx * dx + dy * dy) / Band) % 2 == 0 ? Color.white : Color.black);
            }
        }

        tex.Apply();
        return tex;
    }
}
