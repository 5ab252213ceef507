using Kiln;
using Kiln.UI;

namespace Shell.UI;

// The layout pass: markup consumed, symbols matched, glyphs placed on lines, lines aligned.
public partial class UIText
{
    private readonly List<Color> colorStack = new(5);
    private bool endOfMarkup;
    // Where "[end]" turned markup off in the last pass (the index after it); past it nothing is a link.
    private int markupEnd = int.MaxValue;
    private bool bold;
    private bool italic;
    private bool underline;
    private bool strike;
    private bool ignoreColor;
    private int scriptLevel;

    // Tracked as the markup says, though nothing drawn depends on them yet.
    internal bool ignoringColor => ignoreColor;
    internal int subOrSuperscript => scriptLevel;

    // Read once per pass.
    private GlyphAtlas? passAtlas;
    private int passSize;
    private Color passColor;
    private string passText = "";

    /// <summary>
    /// One layout pass: fills <see cref="lineList"/> and <see cref="textures"/> and sets the sizes. Without a font
    /// nothing happens and the sizes keep their values. A width without wrapping is the widest line's.
    /// </summary>
    public void ProcessText()
    {
        needRebuildText = false;
        lineList.Clear();
        textures.Clear();
        itemsUsed = 0;
        var f = font;
        if (f is null || !f) return;
        var atlas = f.atlas;
        var wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        var truncate = verticalOverflow == VerticalWrapMode.Truncate;
        var s = lineSpacing;
        var r = rectTransform.rect;
        var F = fontSize;
        var s0 = fontStyle;
        var t = text ?? "";
        var rich = supportRichText;

        float c, unit;
        if (atlas.dynamic)
        {
            c = F;
            unit = F;
        }
        else
        {
            c = atlas.fontSize;
            unit = atlas.LineHeight(atlas.fontSize);
        }

        var advance = s * unit;
        passAtlas = atlas;
        passSize = F;
        passColor = color;
        passText = t;
        requestedStyles = 0;
        colorStack.Clear();
        endOfMarkup = bold = italic = underline = strike = ignoreColor = false;
        markupEnd = int.MaxValue;
        scriptLevel = 0;
        lineWidths.Clear();

        var w = 0f;
        var b = 0f;
        var line = RentLine();
        var i = 0;
        var len = t.Length;
        while (i < len)
        {
            if (rich && !endOfMarkup && ParseSymbol(t, ref i)) continue;
            var col = colorStack.Count > 0 ? colorStack[^1] : passColor;
            var next = c + advance + b;
            var ch = t[i];
            if (ch == '\t' || ch == '\n')
            {
                if (!Break(ref line, ref c, ref w, ref b, next, truncate, r.height)) break;
                i++;
                continue;
            }

            if (rich && !endOfMarkup && MatchSymbol(t, ref i, out var template))
            {
                var tr = template!.rect;
                var ws = tr.width;
                var hs = tr.height;
                if (wrap && w > r.width - ws && !Break(ref line, ref c, ref w, ref b, next, truncate, r.height)) break;
                var g = hs - F;
                if (g > b)
                {
                    for (var k = 0; k < line.Count; k++) line[k].yOffset = g;
                    b = g;
                }

                var sym = RentItem();
                sym.font = false;
                sym.index = i;
                sym.x = w;
                sym.y = c;
                sym.width = ws;
                sym.height = hs;
                sym.yOffset = b;
                sym.sceneObject = template.sceneObject;
                line.Add(sym);
                w += ws;
                i++;
                continue;
            }

            var cp = (int)ch;
            var last = i;
            if (char.IsHighSurrogate(ch) && i + 1 < len && char.IsLowSurrogate(t[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, t[i + 1]);
                last = i + 1;
            }

            var style = GlyphStyle(s0);
            if (!GetCharInfo(cp, style, out var gi))
            {
                i = last + 1;
                continue;
            }

            if (wrap && w > r.width - gi.advance && !Break(ref line, ref c, ref w, ref b, next, truncate, r.height)) break;
            var item = RentItem();
            item.font = true;
            item.index = last;
            item.x = w;
            item.y = c;
            item.width = gi.glyphWidth;
            item.height = gi.glyphHeight;
            item.yOffset = b;
            item.style = style;
            Color32 c32 = col;
            Quad(item.verts, gi.minX, gi.minY, gi.minX + gi.glyphWidth, gi.minY + gi.glyphHeight, c32, gi);
            if (underline || strike)
            {
                if (GetCharInfo(underline ? '_' : '-', style, out var e))
                {
                    var mid = new Vector2((e.uvBottomLeft.x + e.uvTopRight.x) * 0.5f, (e.uvBottomLeft.y + e.uvTopRight.y) * 0.5f);
                    EffectQuad(item.effectBuffer, e.minX, e.minY, gi.advance + e.minX, e.minY + e.glyphHeight / 2, c32, mid);
                    item.effects = item.effectBuffer;
                }
            }

            line.Add(item);
            w += gi.advance;
            i = last + 1;
        }

        if (w > 0f && (!truncate || b + c <= r.height))
        {
            lineList.Add(line);
            lineWidths.Add(w);
        }

        height = b + c;
        var widest = 0f;
        for (var k = 0; k < lineWidths.Count; k++) widest = Math.Max(widest, lineWidths[k]);
        width = wrap ? r.width : widest;
        m_RenderWidth = lineList.Count > 1 ? width : w;
        Align(r);
    }

    private bool Break(ref List<LineObject> line, ref float c, ref float w, ref float b, float next, bool truncate, float rectHeight)
    {
        if (truncate && next > rectHeight) return false;
        lineList.Add(line);
        lineWidths.Add(w);
        line = RentLine();
        c = next;
        w = 0f;
        b = 0f;
        return true;
    }

    private FontStyle GlyphStyle(FontStyle s0)
    {
        if (bold && italic) return FontStyle.BoldAndItalic;
        if (bold) return s0 == FontStyle.Italic ? FontStyle.BoldAndItalic : FontStyle.Bold;
        if (italic) return s0 == FontStyle.Bold ? FontStyle.BoldAndItalic : FontStyle.Italic;
        return s0;
    }

    // Styles whose glyphs have been requested for the whole string in this pass (one bit per style).
    private int requestedStyles;

    /// <summary>
    /// The glyph at the pass's size and style. A dynamic atlas is asked for the whole string, once per style in a
    /// pass, the first time a glyph is missing (one request, no per-character strings; a text whose glyphs are all
    /// there asks for nothing); a bitmap atlas answers as stored.
    /// </summary>
    private bool GetCharInfo(int cp, FontStyle style, out CharacterInfo info)
    {
        var atlas = passAtlas!;
        if (!atlas.dynamic) return atlas.GetCharacterInfo(cp, out info, 0, style);
        if (atlas.GetCharacterInfo(cp, out info, passSize, style)) return true;
        var bit = 1 << (int)style;
        if ((requestedStyles & bit) == 0)
        {
            requestedStyles |= bit;
            atlas.RequestCharactersInTexture(passText, passSize, style);
            if (atlas.GetCharacterInfo(cp, out info, passSize, style)) return true;
        }

        if (cp is '_' or '-')
        {
            atlas.RequestCharactersInTexture(cp == '_' ? "_" : "-", passSize, style);
            return atlas.GetCharacterInfo(cp, out info, passSize, style);
        }

        return false;
    }

    // The vertex arrays are the items' own and keep the default vertex's other attributes from their creation.
    private static void Quad(UIVertex[] v, float x0, float y0, float x1, float y1, Color32 c, in CharacterInfo g)
    {
        Set(ref v[0], x0, y0, c, g.uvBottomLeft);
        Set(ref v[1], x1, y0, c, g.uvBottomRight);
        Set(ref v[2], x1, y1, c, g.uvTopRight);
        Set(ref v[3], x0, y1, c, g.uvTopLeft);
    }

    private static void EffectQuad(UIVertex[] v, float x0, float y0, float x1, float y1, Color32 c, Vector2 uv)
    {
        Set(ref v[0], x0, y0, c, uv);
        Set(ref v[1], x1, y0, c, uv);
        Set(ref v[2], x1, y1, c, uv);
        Set(ref v[3], x0, y1, c, uv);
    }

    private static void Set(ref UIVertex v, float x, float y, Color32 c, Vector2 uv)
    {
        v.position = new Vector3(x, y, 0f);
        v.color = c;
        v.uv0 = uv;
    }

    /// <summary>Moves every item from pen and baseline to local coordinates: line offsets by the anchor's column, the block by its row.</summary>
    private void Align(Rect r)
    {
        if (lineList.Count == 0) return;
        var a = (int)alignment;
        var v = a <= 2 ? 0f : a <= 5 ? (r.height - height) * 0.5f : r.height - height;
        var pivotY = rectTransform.pivot.y;
        var m = r.y + r.height * (2f * pivotY - 1f) + v;
        for (var l = 0; l < lineList.Count; l++)
        {
            var line = lineList[l];
            var wk = lineWidths[l];
            var offset = (a % 3) switch
            {
                0 => 0f,
                1 => (r.width - wk) * 0.5f,
                _ => r.width - wk,
            };
            for (var k = 0; k < line.Count; k++)
            {
                var o = line[k];
                o.x = r.x + offset + o.x;
                o.y = -(o.y + m + o.yOffset);
                if (o.font)
                {
                    Shift(o.verts, o.x, o.y);
                    if (o.effects is not null) Shift(o.effects, o.x, o.y);
                }
                else
                {
                    textures.Add(o);
                }
            }
        }
    }

    private static void Shift(UIVertex[] verts, float dx, float dy)
    {
        for (var i = 0; i < 4; i++)
        {
            ref var p = ref verts[i].position;
            p.x += dx;
            p.y += dy;
        }
    }
}
