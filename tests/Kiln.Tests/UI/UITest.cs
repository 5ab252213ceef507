using Kiln.UI;

namespace Kiln.Tests.UI;

/// <summary>A fresh engine with an 800 × 600 screen, and builders for canvases and UI elements.</summary>
public abstract class UITest : EngineTest
{
    protected UITest()
    {
        Screen.SetSize(800, 600);
    }

    protected static Canvas NewCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new SceneObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>A child rectangle: anchored at the parent's centre unless anchors are given.</summary>
    protected static RectTransform NewRect(string name, Transform parent, Vector2 position, Vector2 size, Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.anchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    protected static Sprite NewSprite(int w, int h, Vector4 border = default) =>
        Sprite.Create(new Texture2D(w, h), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, border);

    protected static T NewGraphic<T>(string name, Transform parent, Vector2 position, Vector2 size) where T : Graphic
    {
        var rt = NewRect(name, parent, position, size);
        return rt.sceneObject.AddComponent<T>();
    }

    protected static EventSystem NewEventSystem()
    {
        var go = new SceneObject("EventSystem");
        var es = go.AddComponent<EventSystem>();
        go.AddComponent<StandaloneInputModule>();
        return es;
    }

    /// <summary>The repository's demo font (a TrueType collection; face 0).</summary>
    protected static string DemoFontPath => Path.Combine(Repo.Root, "content", "fonts", "wqy-microhei.ttc");

    private static Font? demoFont;

    /// <summary>The demo font, loaded once for all tests (its atlas is shared, as a loaded font's is).</summary>
    protected static Font DemoFont => demoFont ??= new Font(File.ReadAllBytes(DemoFontPath), "wqy-microhei");

    /// <summary>A bitmap atlas whose every glyph advances 10 and is 8 × 12 above the baseline; lines are 20 apart, baseline 16 below the top.</summary>
    protected static Font MonoFont() => new(MonoAtlas(), "mono");

    protected static BitmapGlyphAtlas MonoAtlas()
    {
        var chars = new List<CharacterInfo>();
        foreach (var c in "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789<>[]=#/.,!?-中文")
        {
            chars.Add(new CharacterInfo
            {
                index = c,
                advance = 10,
                glyphWidth = 8,
                glyphHeight = 12,
                minX = 1,
                maxX = 9,
                minY = 0,
                maxY = 12,
                uvBottomLeft = new Vector2(0, 0),
                uvBottomRight = new Vector2(1, 0),
                uvTopRight = new Vector2(1, 1),
                uvTopLeft = new Vector2(0, 1),
            });
        }

        chars.Add(new CharacterInfo { index = ' ', advance = 10 });
        return new BitmapGlyphAtlas(new Texture2D(8, 8), 16, 20f, chars, 16f);
    }

    /// <summary>Moves the mouse and runs a frame (the event system acts in the frame after the UI was drawn).</summary>
    protected void Pointer(Vector2 at, bool? down = null)
    {
        Input.SimulateMousePosition(at);
        if (down is { } d) Input.SimulateMouseButton(0, d);
        Frame();
    }

    protected static void Near(float expected, float actual, float eps = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= eps, $"expected {expected}, got {actual}");

    protected static void Near(Vector2 expected, Vector2 actual, float eps = 0.01f) =>
        Assert.True((expected - actual).magnitude <= eps, $"expected {expected}, got {actual}");
}
