using Kiln.UI;

namespace Kiln;

/// <summary>
/// Immediate labels on top of everything: each <see cref="Label(Rect, string, GUIStyle)"/> call during a frame draws
/// that label in that frame only (screen pixels, top-left origin, as immediate GUI code is written). Labels are drawn
/// with the UI's text on a canvas of their own above every other; their objects are kept and reused, so a label
/// redrawn unchanged each frame costs no new mesh and allocates nothing.
/// </summary>
public static class GUI
{
    private struct Pending
    {
        public Rect position;
        public string text;
        public GUIStyle? style;
        public Color color;
    }

    private static readonly List<Pending> Queue = new();
    private static readonly List<Text> Pool = new();
    private static Canvas? canvas;
    private static int used;
    private static int frameDrawn = -1;

    /// <summary>Tints every label drawn after it is set.</summary>
    public static Color color { get; set; } = Color.white;

    /// <summary>The font of labels whose style names none.</summary>
    public static Font? defaultFont { get; set; }

    public static void Label(Rect position, string text) => Label(position, text, null);

    public static void Label(Rect position, string text, GUIStyle? style)
    {
        UISystem.EnsureHooked();
        Queue.Add(new Pending { position = position, text = text ?? "", style = style, color = color });
    }

    /// <summary>The UI pass: shows this frame's labels and hides the rest.</summary>
    internal static void Flush()
    {
        if (Queue.Count == 0 && used == 0) return;
        if (frameDrawn == Time.frameCount && Queue.Count == 0) return;
        frameDrawn = Time.frameCount;
        if (Queue.Count > 0) EnsureCanvas();
        var n = 0;
        for (var i = 0; i < Queue.Count; i++)
        {
            var p = Queue[i];
            var font = p.style?.font ?? defaultFont;
            if (font is null || !font) continue;
            var t = n < Pool.Count && Pool[n] ? Pool[n] : NewLabel(n);
            n++;
            if (!t.sceneObject.activeSelf) t.sceneObject.SetActive(true);
            var rt = t.rectTransform;
            // Top-left screen pixels to the canvas's bottom-left units (the label canvas is never scaled).
            var pos = new Vector2(p.position.x, Screen.height - p.position.y - p.position.height);
            if (rt.anchoredPosition != pos) rt.anchoredPosition = pos;
            if (rt.sizeDelta != p.position.size) rt.sizeDelta = p.position.size;
            var style = p.style;
            t.font = font;
            t.fontSize = style is { fontSize: > 0 } ? style.fontSize : 14;
            t.fontStyle = style?.fontStyle ?? FontStyle.Normal;
            t.alignment = style?.alignment ?? TextAnchor.UpperLeft;
            t.horizontalOverflow = style is { wordWrap: true } ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
            t.verticalOverflow = VerticalWrapMode.Overflow;
            t.supportRichText = style?.richText ?? true;
            var c = (style?.normal.textColor ?? Color.white) * p.color;
            if (t.color != c) t.color = c;
            t.text = p.text;
        }

        for (var i = n; i < used; i++)
        {
            if (i < Pool.Count && Pool[i] && Pool[i].sceneObject.activeSelf) Pool[i].sceneObject.SetActive(false);
        }

        used = n;
        Queue.Clear();
    }

    private static void EnsureCanvas()
    {
        if (canvas is not null && canvas) return;
        Pool.Clear();
        used = 0;
        var go = new SceneObject("GUI") { hideFlags = HideFlags.HideAndDontSave };
        go.AddComponent<RectTransform>();
        canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = short.MaxValue;
        EngineObject.DontDestroyOnLoad(go);
    }

    private static Text NewLabel(int index)
    {
        var go = new SceneObject("GUI Label") { hideFlags = HideFlags.HideAndDontSave };
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas!.transform, false);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        var t = go.AddComponent<Text>();
        t.raycastTarget = false;
        if (index < Pool.Count) Pool[index] = t;
        else Pool.Add(t);
        return t;
    }

    internal static void Reset()
    {
        Queue.Clear();
        Pool.Clear();
        canvas = null;
        used = 0;
        frameDrawn = -1;
    }
}
