using Kiln;
using Qel;
using Kiln.UI;

namespace Shell.UI;

/// <summary>
/// The shell's rich-text label. It keeps the engine text's settings (string, font, size, style, spacing, anchor,
/// overflow modes, rich-text switch, colour) but lays the text out itself: bracket markup ([b] [i] [u] [s] [c],
/// [sub] [sup], [RRGGBB] / [RRGGBBAA] colours closed by [-], [url=…]…[/url] links, [end]), inline symbols cloned
/// from a <see cref="UITextAltas"/> and placed after the mesh fill, its own line breaking and alignment, and
/// hit-testing of link text. Tags are consumed by layout; the string itself is never rewritten.
/// <para>
/// Text typed by players can carry markup. "[end]" turns tag and symbol recognition off for the rest of the
/// string, so a script shows player text literally by putting it last, behind <see cref="EscapeMarkup"/>:
/// <c>label.text = "[ff0000]" + title + "[-]: " + UIText.EscapeMarkup(playerName)</c>.
/// </para>
/// </summary>
public partial class UIText : Text
{
    /// <summary>One drawn glyph or symbol. Pooled by the text: a relayout of the same text allocates nothing.</summary>
    public sealed class LineObject
    {
        public bool font;
        public int index;
        public float x;
        public float y;
        public float width;
        public float height;
        public float yOffset;
        public SceneObject? sceneObject;
        /// <summary>The style a glyph was drawn in.</summary>
        public FontStyle style;
        public readonly UIVertex[] verts = { UIVertex.simpleVert, UIVertex.simpleVert, UIVertex.simpleVert, UIVertex.simpleVert };
        /// <summary>The underline or strike-through quad, or null.</summary>
        public UIVertex[]? effects;
        internal readonly UIVertex[] effectBuffer = { UIVertex.simpleVert, UIVertex.simpleVert, UIVertex.simpleVert, UIVertex.simpleVert };
    }

    [DonotWrap]
    public bool needRebuildTexture;
    /// <summary>Whether a mesh fill is under way (a nested request then only asks for one more layout pass).</summary>
    public bool isBuilding { get; private set; }
    [DonotWrap]
    public bool needRebuildText;
    private float m_RenderWidth;
    public readonly List<LineObject> textures = new();
    public readonly List<List<LineObject>> lineList = new();
    public float height;
    public float width;
    public UITextAltas? altas;

    private readonly List<LineObject> itemPool = new();
    private int itemsUsed;
    private readonly List<List<LineObject>> linePool = new();
    private readonly List<float> lineWidths = new();

    public float renderWidth => m_RenderWidth;

    public float renderHeight => height;

    public override float preferredWidth => width;

    public override float preferredHeight => height;

    /// <summary>The player text shown literally: no tag or symbol after it is recognised. Keep it last in the string.</summary>
    public static string EscapeMarkup(string? playerText) => "[end]" + (playerText ?? "");

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var f = font;
        if (f is null || !f) return;
        if (isBuilding)
        {
            // A glyph request rebuilt the atlas under the running fill: one more layout pass is due in it.
            needRebuildText = true;
            return;
        }

        isBuilding = true;
        try
        {
            ProcessText();
            if (needRebuildText) ProcessText();
            needRebuildTexture = true;
        }
        finally
        {
            isBuilding = false;
        }

        Invoke(nameof(LateProcess), 0f);
        vh.Clear();
        for (var l = 0; l < lineList.Count; l++)
        {
            var line = lineList[l];
            for (var k = 0; k < line.Count; k++)
            {
                var item = line[k];
                if (!item.font) continue;
                vh.AddUIVertexQuad(item.verts);
                if (item.effects is not null) vh.AddUIVertexQuad(item.effects);
            }
        }
    }

    /// <summary>Clones the symbols of the last fill as children of the text (the old children go first).</summary>
    private void LateProcess()
    {
        if (!needRebuildTexture) return;
        needRebuildTexture = false;
        DestroyChildren();
        var parent = transform;
        for (var i = 0; i < textures.Count; i++)
        {
            var item = textures[i];
            if (item.sceneObject is null || !item.sceneObject) continue;
            var clone = Instantiate(item.sceneObject, parent, false);
            clone.transform.localPosition = new Vector3(item.x, item.y, 0f);
            clone.SetActive(true);
        }
    }

    private void DestroyChildren()
    {
        var t = transform;
        for (var i = t.childCount - 1; i >= 0; i--) Destroy(t.GetChild(i).sceneObject);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Only when the component itself was switched off: a deactivated object keeps its symbols.
        if (!enabled) DestroyChildren();
    }

    private LineObject RentItem()
    {
        if (itemsUsed == itemPool.Count) itemPool.Add(new LineObject());
        var o = itemPool[itemsUsed++];
        o.sceneObject = null;
        o.effects = null;
        o.yOffset = 0f;
        return o;
    }

    private List<LineObject> RentLine()
    {
        var n = lineList.Count;
        if (n == linePool.Count) linePool.Add(new List<LineObject>());
        var l = linePool[n];
        l.Clear();
        return l;
    }

    /// <summary>
    /// The link target under a screen point: the text between "[url=" and "]" of the last link opened at or before
    /// the character hit, unless a "[/url]" closed it before that character. Null for no text, no character hit (a
    /// space has no glyph width), no opener, an opener without "]", or a closed link — and for any character after
    /// an "[end]": text shown literally (player text) is never a link, neither by a "[url=" of its own nor by a link
    /// left open before it.
    /// </summary>
    public string? GetUrlAtPosition(Vector2 position)
    {
        var t = text;
        if (string.IsNullOrEmpty(t)) return null;
        var c = canvas;
        var cam = c is not null && c.rootCanvas.renderMode != RenderMode.ScreenSpaceOverlay ? c.rootCanvas.worldCamera : null;
        if (!Kiln.UI.RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, position, cam, out var local)) return null;
        var index = GetExactCharacterIndex(local);
        return index >= markupEnd ? null : UrlAt(t, index);
    }

    /// <summary>The item under a local point, top line first and left to right; −1 for none.</summary>
    public int GetExactCharacterIndex(Vector2 local)
    {
        for (var l = 0; l < lineList.Count; l++)
        {
            var line = lineList[l];
            for (var k = 0; k < line.Count; k++)
            {
                var o = line[k];
                if (o.x <= local.x && local.x <= o.x + o.width && o.y <= local.y && local.y <= o.y + o.height) return o.index;
            }
        }

        return -1;
    }

    internal static string? UrlAt(string t, int index)
    {
        if (index < 0 || index >= t.Length) return null;
        var open = string.CompareOrdinal(t, index, "[url=", 0, 5) == 0 ? index : t.LastIndexOf("[url=", index, StringComparison.Ordinal);
        if (open < 0) return null;
        var start = open + 5;
        if (start > t.Length) return null;
        var close = t.IndexOf(']', start);
        if (close < 0) return null;
        var end = t.IndexOf("[/url]", close, StringComparison.Ordinal);
        if (end >= 0 && end < index) return null;
        return t.Substring(start, close - start);
    }
}
