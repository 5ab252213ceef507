namespace Kiln.UI;

/// <summary>
/// A text label: lays out its string in its rectangle with a glyph atlas (size, style, line spacing, one of nine
/// alignments, wrapping or running on past the right edge, dropping or keeping lines past the bottom) and draws one
/// quad per visible glyph, corners top-left, top-right, bottom-right, bottom-left. With rich text on, the tags
/// &lt;b&gt;, &lt;i&gt;, &lt;color=…&gt; (a name or #RRGGBB[AA]) and &lt;size=…&gt; with their closers style the
/// text and are not drawn; anything else in angle brackets is drawn as typed. When the atlas is rebuilt the text
/// fills its mesh again.
/// </summary>
public partial class Text : MaskableGraphic
{
    private struct Run
    {
        public int cp;
        public int index;
        public int size;
        public FontStyle style;
        public Color32 color;
        public bool hasColor;
        public float advance;
    }

    private struct Line
    {
        public int start;
        public int end;
        public float width;
        public float height;
        public float ascent;
    }

    // Layout state is the text's own: a fill can start another text's fill (an atlas rebuilt under it) before it ends.
    [NonSerialized]
    private readonly List<Run> runs = new();
    [NonSerialized]
    private readonly List<Line> lines = new();
    [NonSerialized]
    private readonly List<Color32> colorStack = new();
    [NonSerialized]
    private readonly List<int> sizeStack = new();

    private Font? m_Font;
    [NonSerialized]
    private GlyphAtlas? listening;
    private string m_Text = "";
    private int m_FontSize = 14;
    private FontStyle m_FontStyle = FontStyle.Normal;
    private float m_LineSpacing = 1f;
    private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    private bool m_RichText = true;
    private bool m_BestFit;
    private int m_MinSize = 10;
    private int m_MaxSize = 40;
    // The size unmarked characters start from in the layout pass under way: the font size, or the best-fit size.
    [NonSerialized]
    private int baseSize;
    [NonSerialized]
    private readonly Action<GlyphAtlas> onAtlasRebuilt;

    public Text()
    {
        onAtlasRebuilt = _ => FontTextureChanged();
    }

    /// <summary>The font the text is drawn with; nothing is drawn without one.</summary>
    public Font? font
    {
        get => m_Font;
        set
        {
            if (ReferenceEquals(m_Font, value)) return;
            Unlisten();
            m_Font = value;
            if (isActiveAndEnabled) Listen();
            SetAllDirty();
        }
    }

    private GlyphAtlas? Atlas => m_Font is not null && m_Font ? m_Font.atlas : null;

    private void Listen()
    {
        Unlisten();
        listening = Atlas;
        if (listening is not null) listening.rebuilt += onAtlasRebuilt;
    }

    private void Unlisten()
    {
        if (listening is not null) listening.rebuilt -= onAtlasRebuilt;
        listening = null;
    }

    public override Texture mainTexture => Atlas?.texture ?? (Texture)Texture2D.whiteTexture;

    /// <summary>
    /// The atlas changed under the text: fill the mesh again. During the graphic rebuild (the atlas grew while some
    /// text was filling) that happens at once, inside the running fill; otherwise it is marked for the next rebuild.
    /// </summary>
    public virtual void FontTextureChanged()
    {
        if (!this || !IsActive()) return;
        if (CanvasUpdateRegistry.IsRebuildingGraphics() || CanvasUpdateRegistry.IsRebuildingLayout())
        {
            UpdateGeometry();
            return;
        }

        SetVerticesDirty();
        SetLayoutDirty();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Listen();
    }

    protected override void OnDisable()
    {
        Unlisten();
        base.OnDisable();
    }

    public static Vector2 GetTextAnchorPivot(TextAnchor anchor)
    {
        var a = (int)anchor;
        return new Vector2(a % 3 * 0.5f, 1f - a / 3 * 0.5f);
    }

    public override float preferredWidth
    {
        get
        {
            if (Atlas is null) return 0f;
            baseSize = m_FontSize;
            Layout(float.PositiveInfinity, false, false, out var w, out _);
            return w;
        }
    }

    public override float preferredHeight
    {
        get
        {
            if (Atlas is null) return 0f;
            baseSize = m_FontSize;
            Layout(rectTransform.rect.width, m_HorizontalOverflow == HorizontalWrapMode.Wrap, false, out _, out var h);
            return h;
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var atlas = Atlas;
        if (atlas is null) return;
        var r = rectTransform.rect;
        baseSize = FitSize(atlas, r);
        fontSizeUsedForBestFit = baseSize;
        Layout(r.width, m_HorizontalOverflow == HorizontalWrapMode.Wrap, m_VerticalOverflow == VerticalWrapMode.Truncate, out _, out var totalHeight);
        lineCount = lines.Count;
        var pivot = GetTextAnchorPivot(m_Alignment);
        var top = m_Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.yMax,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => r.center.y + totalHeight * 0.5f,
            _ => r.yMin + totalHeight,
        };
        Color32 baseColor = color;
        var y = top;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            // Whole screen pixels for the baseline and the line start keep the glyphs crisp.
            var k = rasterScale;
            var baseline = MathF.Round((y - line.ascent) * k) / k;
            var x = MathF.Round((r.xMin + (r.width - line.width) * pivot.x) * k) / k;
            for (var i = line.start; i < line.end; i++)
            {
                var run = runs[i];
                if (atlas.TryGetGlyph(run.cp, RasterSize(run.size), run.style, out var g) && g.glyphWidth > 0 && g.glyphHeight > 0)
                {
                    var c = run.hasColor ? new Color32(run.color.r, run.color.g, run.color.b, (byte)(run.color.a * baseColor.a / 255)) : baseColor;
                    var x0 = x + g.minX / k;
                    var x1 = x0 + g.glyphWidth / k;
                    var y0 = baseline + g.minY / k;
                    var y1 = y0 + g.glyphHeight / k;
                    var start = vh.currentVertCount;
                    vh.AddVert(new Vector3(x0, y1), c, g.uvTopLeft);
                    vh.AddVert(new Vector3(x1, y1), c, g.uvTopRight);
                    vh.AddVert(new Vector3(x1, y0), c, g.uvBottomRight);
                    vh.AddVert(new Vector3(x0, y0), c, g.uvBottomLeft);
                    vh.AddTriangle(start, start + 1, start + 2);
                    vh.AddTriangle(start + 2, start + 3, start);
                }

                x += run.advance;
            }

            y -= line.height;
        }
    }
}
