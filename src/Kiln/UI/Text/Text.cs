namespace Kiln.UI;

/// <summary>
/// A text label: lays out its string in its rectangle with a glyph atlas (size, style, line spacing, one of nine
/// alignments, wrapping or running on past the right edge, dropping or keeping lines past the bottom) and draws one
/// quad per visible glyph, corners top-left, top-right, bottom-right, bottom-left. With rich text on, the tags
/// &lt;b&gt;, &lt;i&gt;, &lt;color=…&gt; (a name or #RRGGBB[AA]) and &lt;size=…&gt; with their closers style the
/// text and are not drawn; anything else in angle brackets is drawn as typed. When the atlas is rebuilt the text
/// fills its mesh again.
/// </summary>
public class Text : MaskableGraphic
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

    public virtual string text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (string.Equals(m_Text, value, StringComparison.Ordinal)) return;
            m_Text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public int fontSize
    {
        get => m_FontSize;
        set => SetLayoutProperty(ref m_FontSize, Math.Max(0, value));
    }

    public FontStyle fontStyle
    {
        get => m_FontStyle;
        set => SetLayoutProperty(ref m_FontStyle, value);
    }

    /// <summary>Line height as a multiple of the font's own.</summary>
    public float lineSpacing
    {
        get => m_LineSpacing;
        set => SetLayoutProperty(ref m_LineSpacing, value);
    }

    public TextAnchor alignment
    {
        get => m_Alignment;
        set => SetLayoutProperty(ref m_Alignment, value);
    }

    public bool alignByGeometry { get; set; }

    public HorizontalWrapMode horizontalOverflow
    {
        get => m_HorizontalOverflow;
        set => SetLayoutProperty(ref m_HorizontalOverflow, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => m_VerticalOverflow;
        set => SetLayoutProperty(ref m_VerticalOverflow, value);
    }

    public bool supportRichText
    {
        get => m_RichText;
        set => SetLayoutProperty(ref m_RichText, value);
    }

    /// <summary>Draw at the largest size from <see cref="resizeTextMinSize"/> to <see cref="resizeTextMaxSize"/> that fits the rectangle (dynamic fonts).</summary>
    public bool resizeTextForBestFit
    {
        get => m_BestFit;
        set => SetLayoutProperty(ref m_BestFit, value);
    }

    public int resizeTextMinSize
    {
        get => m_MinSize;
        set => SetLayoutProperty(ref m_MinSize, Math.Max(0, value));
    }

    public int resizeTextMaxSize
    {
        get => m_MaxSize;
        set => SetLayoutProperty(ref m_MaxSize, Math.Max(0, value));
    }

    /// <summary>The size the last mesh was drawn at: the best-fit size when that is on, otherwise <see cref="fontSize"/>.</summary>
    [NotInLayout]
    public int fontSizeUsedForBestFit { get; private set; }

    /// <summary>
    /// Screen pixels per canvas unit: glyphs are rasterised at the size they show on the screen (a 40-unit text on a
    /// canvas scaled by 0.5 is drawn from 20-pixel glyphs), so they stay sharp at any scale.
    /// </summary>
    public float pixelsPerUnit
    {
        get
        {
            var c = canvas;
            if (c is null || c.rootCanvas.renderMode == RenderMode.WorldSpace) return 1f;
            var s = c.scaleFactor;
            return s > 0f && float.IsFinite(s) ? s : 1f;
        }
    }

    [NonSerialized]
    private float rasterScale = 1f;

    /// <summary>The atlas size of glyphs for a run of <paramref name="size"/> units.</summary>
    private int RasterSize(int size) => Math.Max(1, (int)MathF.Round(size * rasterScale));

    public override Texture mainTexture => Atlas?.texture ?? (Texture)Texture2D.whiteTexture;

    /// <summary>The laid-out lines of the last fill.</summary>
    [field: NonSerialized]
    public int lineCount { get; private set; }

    private void SetLayoutProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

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

    /// <summary>
    /// Where a caret before character <paramref name="charIndex"/> of <see cref="text"/> stands, in local space: the
    /// bottom of the line and its height. Uses the same layout as the mesh fill.
    /// </summary>
    public bool TryGetCaret(int charIndex, out Vector2 bottom, out float height)
    {
        bottom = Vector2.zero;
        height = 0f;
        var atlas = Atlas;
        if (atlas is null) return false;
        var r = rectTransform.rect;
        baseSize = fontSizeUsedForBestFit > 0 ? fontSizeUsedForBestFit : m_FontSize;
        Layout(r.width, m_HorizontalOverflow == HorizontalWrapMode.Wrap, false, out _, out var totalHeight);
        var pivot = GetTextAnchorPivot(m_Alignment);
        var top = pivot.y >= 1f ? r.yMax : pivot.y > 0f ? r.center.y + totalHeight * 0.5f : r.yMin + totalHeight;
        var y = top;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var x = r.xMin + (r.width - line.width) * pivot.x;
            var last = li == lines.Count - 1;
            for (var i = line.start; i < line.end; i++)
            {
                if (runs[i].index >= charIndex)
                {
                    bottom = new Vector2(x, y - line.height);
                    height = line.height;
                    return true;
                }

                x += runs[i].advance;
            }

            var nextStart = last ? int.MaxValue : lines[li + 1].start < runs.Count ? runs[lines[li + 1].start].index : int.MaxValue;
            if (last || charIndex < nextStart)
            {
                bottom = new Vector2(x, y - line.height);
                height = line.height;
                return true;
            }

            y -= line.height;
        }

        height = atlas.LineHeight(RasterSize(baseSize)) / rasterScale;
        bottom = new Vector2(r.xMin + r.width * pivot.x, top - height);
        return true;
    }

    /// <summary>
    /// The index in <see cref="text"/> a caret placed at <paramref name="local"/> (local space) stands before: the
    /// nearest line by height, then the nearer side of the character under the point. Uses the mesh fill's layout.
    /// </summary>
    public int GetCharacterIndexFromPosition(Vector2 local)
    {
        if (Atlas is null || !PrepareCaretLayout(out var r, out var top, out var pivot) || lines.Count == 0) return 0;
        var y = top;
        var li = 0;
        for (; li < lines.Count - 1; li++)
        {
            if (local.y >= y - lines[li].height) break;
            y -= lines[li].height;
        }

        var line = lines[li];
        var x = r.xMin + (r.width - line.width) * pivot.x;
        for (var i = line.start; i < line.end; i++)
        {
            var run = runs[i];
            if (run.cp == '\n') return StartIndex(i);
            if (local.x < x + run.advance * 0.5f) return StartIndex(i);
            x += run.advance;
        }

        // Past the end of a wrapped line the caret goes after its last character (before the spaces it broke at).
        return line.end < runs.Count ? StartIndex(line.end) : m_Text.Length;
    }

    /// <summary>
    /// Adds one quad per line covering the characters from <paramref name="start"/> up to <paramref name="end"/>
    /// (indices into <see cref="text"/>), in local space: how a text field shows its selection.
    /// </summary>
    public void AddSelectionQuads(VertexHelper vh, int start, int end, Color32 c)
    {
        if (end <= start || Atlas is null || !PrepareCaretLayout(out var r, out var top, out var pivot)) return;
        var y = top;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var x = r.xMin + (r.width - line.width) * pivot.x;
            var x0 = float.NaN;
            var x1 = x;
            for (var i = line.start; i < line.end; i++)
            {
                var idx = StartIndex(i);
                if (idx >= start && idx < end)
                {
                    if (float.IsNaN(x0)) x0 = x;
                    x1 = x + runs[i].advance;
                }

                x += runs[i].advance;
            }

            if (!float.IsNaN(x0))
            {
                var v = vh.currentVertCount;
                var y0 = y - line.height;
                vh.AddVert(new Vector3(x0, y0), c, Vector2.zero);
                vh.AddVert(new Vector3(x0, y), c, Vector2.zero);
                vh.AddVert(new Vector3(x1, y), c, Vector2.zero);
                vh.AddVert(new Vector3(x1, y0), c, Vector2.zero);
                vh.AddTriangle(v, v + 1, v + 2);
                vh.AddTriangle(v + 2, v + 3, v);
            }

            y -= line.height;
        }
    }

    // A run of a character outside the basic plane stores the index of its second UTF-16 unit; a caret goes before the first.
    private int StartIndex(int run)
    {
        var i = runs[run].index;
        return i > 0 && runs[run].cp > 0xFFFF ? i - 1 : i;
    }

    private bool PrepareCaretLayout(out Rect r, out float top, out Vector2 pivot)
    {
        r = rectTransform.rect;
        baseSize = fontSizeUsedForBestFit > 0 ? fontSizeUsedForBestFit : m_FontSize;
        Layout(r.width, m_HorizontalOverflow == HorizontalWrapMode.Wrap, false, out _, out var totalHeight);
        pivot = GetTextAnchorPivot(m_Alignment);
        top = pivot.y >= 1f ? r.yMax : pivot.y > 0f ? r.center.y + totalHeight * 0.5f : r.yMin + totalHeight;
        return true;
    }

    /// <summary>
    /// The largest size in the best-fit range whose layout fits the rectangle: all lines within its height and, when
    /// not wrapping, the widest line within its width. Falls to the smallest size when none fits. A bitmap font is drawn
    /// at its own size and never resized.
    /// </summary>
    private int FitSize(GlyphAtlas atlas, Rect r)
    {
        if (!m_BestFit || !atlas.dynamic) return m_FontSize;
        var lo = Math.Max(1, Math.Min(m_MinSize, m_MaxSize));
        var hi = Math.Max(lo, m_MaxSize);
        var best = lo;
        var wrap = m_HorizontalOverflow == HorizontalWrapMode.Wrap;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            baseSize = mid;
            Layout(r.width, wrap, false, out var w, out var h);
            if (h <= r.height + 0.01f && (wrap || w <= r.width + 0.01f))
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return best;
    }

    /// <summary>Breaks the string into lines for a width; the sizes are the widest line and the height of the kept lines.</summary>
    private void Layout(float width, bool wrap, bool truncate, out float totalWidth, out float totalHeight)
    {
        BuildRuns();
        var font = Atlas!;
        rasterScale = font.dynamic ? pixelsPerUnit : 1f;
        for (var i = 0; i < runs.Count; i++) font.Request(runs[i].cp, RasterSize(runs[i].size), runs[i].style);
        font.FlushRebuild();
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            run.advance = run.cp == '\n' ? 0f : font.TryGetGlyph(run.cp, RasterSize(run.size), run.style, out var g) ? g.advance / rasterScale : 0f;
            runs[i] = run;
        }

        lines.Clear();
        totalWidth = 0f;
        totalHeight = 0f;
        var maxHeight = truncate ? rectTransform.rect.height : float.PositiveInfinity;
        var lineStart = 0;
        while (true)
        {
            var x = 0f;
            var lastBreak = -1;
            var end = lineStart;
            var next = runs.Count;
            var hardBreak = false;
            for (; end < runs.Count; end++)
            {
                var run = runs[end];
                if (run.cp == '\n')
                {
                    next = end + 1;
                    hardBreak = true;
                    break;
                }

                // Ideographs need no spaces: a line may break before and after each.
                var ideograph = IsIdeograph(run.cp);
                if (ideograph && end > lineStart) lastBreak = end;
                if (wrap && end > lineStart && run.cp != ' ' && x + run.advance > width + 0.01f)
                {
                    if (lastBreak > lineStart) end = lastBreak;
                    next = end;
                    while (next < runs.Count && runs[next].cp == ' ') next++;
                    break;
                }

                x += run.advance;
                if (run.cp == ' ' || ideograph) lastBreak = end + 1;
            }

            var line = MeasureLine(lineStart, end);
            if (totalHeight + line.height > maxHeight + 0.01f) break;
            lines.Add(line);
            totalHeight += line.height;
            totalWidth = Mathf.Max(totalWidth, line.width);
            if (next >= runs.Count && !hardBreak) break;
            lineStart = next;
        }
    }

    private Line MeasureLine(int start, int end)
    {
        var font = Atlas!;
        var w = 0f;
        var trailing = end;
        while (trailing > start && runs[trailing - 1].cp == ' ') trailing--;
        for (var i = start; i < trailing; i++) w += runs[i].advance;
        var size = baseSize;
        for (var i = start; i < end; i++) size = Math.Max(size, runs[i].size);
        return new Line
        {
            start = start,
            end = end,
            width = w,
            height = font.LineHeight(RasterSize(size)) / rasterScale * m_LineSpacing,
            ascent = font.Ascent(RasterSize(size)) / rasterScale,
        };
    }

    private static bool IsIdeograph(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    private void BuildRuns()
    {
        runs.Clear();
        colorStack.Clear();
        sizeStack.Clear();
        var bold = 0;
        var italic = 0;
        var s = m_Text;
        for (var i = 0; i < s.Length; i++)
        {
            var ch = s[i];
            if (m_RichText && ch == '<' && TryTag(s, i, ref bold, ref italic, out var tagEnd))
            {
                i = tagEnd;
                continue;
            }

            var cp = (int)ch;
            if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, s[i + 1]);
                i++;
            }

            if (cp == '\r') continue;
            var style = m_FontStyle;
            if (bold > 0) style |= FontStyle.Bold;
            if (italic > 0) style |= FontStyle.Italic;
            runs.Add(new Run
            {
                cp = cp,
                index = i,
                size = sizeStack.Count > 0 ? sizeStack[^1] : baseSize,
                style = style,
                hasColor = colorStack.Count > 0,
                color = colorStack.Count > 0 ? colorStack[^1] : default,
            });
        }
    }

    private bool TryTag(string s, int at, ref int bold, ref int italic, out int end)
    {
        end = s.IndexOf('>', at + 1);
        if (end < 0) return false;
        var tag = s.AsSpan(at + 1, end - at - 1);
        switch (tag)
        {
            case "b":
                bold++;
                return true;
            case "/b":
                if (bold == 0) return false;
                bold--;
                return true;
            case "i":
                italic++;
                return true;
            case "/i":
                if (italic == 0) return false;
                italic--;
                return true;
            case "/color":
                if (colorStack.Count == 0) return false;
                colorStack.RemoveAt(colorStack.Count - 1);
                return true;
            case "/size":
                if (sizeStack.Count == 0) return false;
                sizeStack.RemoveAt(sizeStack.Count - 1);
                return true;
        }

        if (tag.StartsWith("color=") && TryParseColor(tag[6..], out var c))
        {
            colorStack.Add(c);
            return true;
        }

        if (tag.StartsWith("size=") && int.TryParse(tag[5..], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var size) && size > 0)
        {
            sizeStack.Add(size);
            return true;
        }

        return false;
    }

    private static bool TryParseColor(ReadOnlySpan<char> v, out Color32 c)
    {
        c = default;
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length is not (6 or 8)) return false;
            if (!uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var n)) return false;
            if (hex.Length == 6) n = (n << 8) | 0xFF;
            c = new Color32((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
            return true;
        }

        Color? named = v switch
        {
            "red" => Color.red,
            "green" => Color.green,
            "blue" => Color.blue,
            "white" => Color.white,
            "black" => Color.black,
            "yellow" => Color.yellow,
            "cyan" => Color.cyan,
            "magenta" => Color.magenta,
            "grey" or "gray" => Color.gray,
            "orange" => new Color(1f, 0.647f, 0f, 1f),
            "purple" => new Color(0.5f, 0f, 0.5f, 1f),
            "brown" => new Color(0.647f, 0.165f, 0.165f, 1f),
            "lime" => new Color(0f, 1f, 0f, 1f),
            _ => null,
        };
        if (named is null) return false;
        c = named.Value;
        return true;
    }
}
