/*
 * Turns font outlines into cached glyph bitmaps through StbTrueTypeSharp. Request picks a face,
 * rasterises into a scratch buffer, emboldens or shears the result if needed, and packs it onto a
 * shelf, writing both the CPU alpha array and the texture. TryGetGlyph only reads the cache, so a
 * character has to be requested before it can be looked up. Growing and clearing merely mark a
 * rebuild; the base class's FlushRebuild raises the events later, after the whole request.
 */
using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Kiln.UI;

/// <summary>
/// Glyphs rasterised on request from a TrueType font (or one face of a collection) into a growing atlas texture.
/// Bold and italic come from their own faces when given (<see cref="SetStyleFace"/>), otherwise they are synthesised:
/// bold by widening every stroke, italic by shearing the bitmap. The atlas starts small and doubles when full, up to
/// <see cref="MaxTextureSize"/>; when even that is full it is cleared and refilled with what is asked for next. Both
/// count as a rebuild (texture coordinates change), so the texts using it are told.
/// </summary>
public sealed unsafe class DynamicGlyphAtlas : GlyphAtlas, IDisposable
{
    public const int MaxTextureSize = 4096;
    private const float ItalicSlant = 0.2f;
    private const int Padding = 1;

    private sealed class Face
    {
        /// <summary>
        /// Native copy of the font file. The info field keeps pointers into it, so it must stay
        /// allocated as long as the face is used.
        /// </summary>
        public byte* data;
        public StbTrueType.stbtt_fontinfo info = new();
        public int ascent;
        public int descent;
        public int lineGap;
    }

    /// <summary>
    /// Position and size are in atlas pixels, not texture coordinates, so entries stay valid when
    /// the atlas grows. Both minimums are relative to the pen on the baseline, y up.
    /// </summary>
    private struct Glyph
    {
        public int x;
        public int y;
        public int w;
        public int h;
        public int advance;
        public int minX;
        public int minY;
    }

    /// <summary>
    /// A horizontal strip of the atlas, filled from left to right; x is the next free column.
    /// </summary>
    private struct Shelf
    {
        public int y;
        public int height;
        public int x;
    }

    /// <summary>
    /// Indexed by the FontStyle value. Entry 0 is the normal face; a null entry means the style has
    /// no face of its own.
    /// </summary>
    private readonly Face?[] faces = new Face?[4];
    private readonly Dictionary<long, Glyph> glyphs = new();
    private readonly List<Shelf> shelves = new();
    private Texture2D m_Texture;
    /// <summary>
    /// CPU copy of the coverage, texW bytes per row with the bottom row first. It refills the new
    /// texture after the atlas grows.
    /// </summary>
    private byte[] alpha;
    private int texW;
    private int texH;
    /// <summary>
    /// First row above all shelves, where the next shelf opens.
    /// </summary>
    private int shelfTop;
    /// <summary>
    /// The two work buffers swap roles after each effect, so the current bitmap ends up in scratch.
    /// It has to be placed before the next glyph is rasterised over it.
    /// </summary>
    private byte[] scratch = new byte[64 * 64];
    private byte[] scratch2 = new byte[64 * 64];
    private bool disposed;

    public DynamicGlyphAtlas(byte[] fontData, int faceIndex = 0, int initialSize = 256)
    {
        faces[0] = OpenFace(fontData, faceIndex);
        texW = texH = Math.Clamp(initialSize, 64, MaxTextureSize);
        alpha = new byte[texW * texH];
        m_Texture = NewTexture();
    }

    public override bool dynamic => true;

    public override Texture2D texture => m_Texture;

    public override int fontSize => 0;

    /// <summary>How many glyphs are in the atlas now.</summary>
    public int glyphCount => glyphs.Count;

    private static Face OpenFace(byte[] fontData, int faceIndex)
    {
        if (fontData is null || fontData.Length < 12) throw new ArgumentException("font data is empty or too short to be a TrueType font", nameof(fontData));
        var face = new Face { data = (byte*)NativeMemory.Alloc((nuint)fontData.Length) };
        Marshal.Copy(fontData, 0, (IntPtr)face.data, fontData.Length);
        var offset = StbTrueType.stbtt_GetFontOffsetForIndex(face.data, faceIndex);
        // The offset is negative when the file has no such face. The native copy is freed before
        // throwing because no Face owns it yet.
        if (offset < 0 || offset >= fontData.Length || StbTrueType.stbtt_InitFont(face.info, face.data, offset) == 0)
        {
            NativeMemory.Free(face.data);
            throw new ArgumentException($"not a TrueType font, or it has no face {faceIndex}", nameof(fontData));
        }

        int a, d, g;
        StbTrueType.stbtt_GetFontVMetrics(face.info, &a, &d, &g);
        face.ascent = a;
        face.descent = d;
        face.lineGap = g;
        return face;
    }

    /// <summary>Uses a real face for a style instead of synthesising it.</summary>
    public void SetStyleFace(FontStyle style, byte[] fontData, int faceIndex = 0)
    {
        if (style == FontStyle.Normal) throw new ArgumentException("the normal face is the atlas's own", nameof(style));
        // The new face is opened before the old one is freed, so bad font data throws and leaves
        // the existing face in use.
        var f = OpenFace(fontData, faceIndex);
        if (faces[(int)style] is { } old) NativeMemory.Free(old.data);
        faces[(int)style] = f;
        // Cached glyphs may have been synthesised or drawn from the replaced face, so they are
        // dropped.
        Clear();
    }

    private Face Base => faces[0] ?? throw new ObjectDisposedException(nameof(DynamicGlyphAtlas));

    /// <summary>
    /// The scale maps the face's ascent-to-descent span, not its em square, to size pixels.
    /// </summary>
    private float Scale(Face f, int size) => StbTrueType.stbtt_ScaleForPixelHeight(f.info, size);

    public override float LineHeight(int size)
    {
        var f = Base;
        // Descent is negative below the baseline, hence the subtraction. With ascent 1600, descent
        // -400 and gap 100, size 20 gives scale 0.01 and a line height of 21.
        return (f.ascent - f.descent + f.lineGap) * Scale(f, size);
    }

    public override float Ascent(int size)
    {
        var f = Base;
        return f.ascent * Scale(f, size);
    }

    /// <summary>
    /// Glyph index 0 is the font's missing-glyph entry. Only the normal face is consulted, not the
    /// style faces.
    /// </summary>
    public override bool HasCharacter(int codePoint) => StbTrueType.stbtt_FindGlyphIndex(Base.info, codePoint) != 0;

    /// <summary>
    /// A code point needs at most 21 bits, so size starts at bit 21 and takes 16 bits, and style
    /// sits above it at bit 40 without overlap.
    /// </summary>
    private static long Key(int cp, int size, FontStyle style) => (long)cp | ((long)(size & 0xFFFF) << 21) | ((long)style << 40);

    internal override bool TryGetGlyph(int codePoint, int size, FontStyle style, out CharacterInfo info)
    {
        info = default;
        if (!glyphs.TryGetValue(Key(codePoint, size, style), out var g)) return false;
        // Texture coordinates are worked out from the current atlas size on each lookup, which is
        // why growing needs no change to stored glyphs but makes coordinates read earlier stale.
        var u0 = (float)g.x / texW;
        var v0 = (float)g.y / texH;
        var u1 = (float)(g.x + g.w) / texW;
        var v1 = (float)(g.y + g.h) / texH;
        info = new CharacterInfo
        {
            index = codePoint,
            size = size,
            style = style,
            advance = g.advance,
            glyphWidth = g.w,
            glyphHeight = g.h,
            bearing = g.minX,
            minX = g.minX,
            maxX = g.minX + g.w,
            minY = g.minY,
            maxY = g.minY + g.h,
            uvBottomLeft = new Vector2(u0, v0),
            uvBottomRight = new Vector2(u1, v0),
            uvTopRight = new Vector2(u1, v1),
            uvTopLeft = new Vector2(u0, v1),
        };
        return true;
    }

    internal override void Request(int codePoint, int size, FontStyle style)
    {
        if (size <= 0) size = 16;
        var key = Key(codePoint, size, style);
        if (glyphs.ContainsKey(key)) return;
        if (disposed) throw new ObjectDisposedException(nameof(DynamicGlyphAtlas));
        var own = faces[(int)style];
        var face = own ?? Base;
        var bold = own is null && style is FontStyle.Bold or FontStyle.BoldAndItalic;
        var italic = own is null && style is FontStyle.Italic or FontStyle.BoldAndItalic;
        // Bold italic without its own face prefers the bold face and shears it, then the italic
        // face and widens it. With neither, the normal face gets both effects.
        if (own is null && style == FontStyle.BoldAndItalic)
        {
            // A real bold or italic face covers half of the synthesis.
            if (faces[(int)FontStyle.Bold] is { } b)
            {
                face = b;
                bold = false;
            }
            else if (faces[(int)FontStyle.Italic] is { } it)
            {
                face = it;
                italic = false;
            }
        }

        var scale = Scale(face, size);
        int adv, lsb, x0, y0, x1, y1;
        StbTrueType.stbtt_GetCodepointHMetrics(face.info, codePoint, &adv, &lsb);
        StbTrueType.stbtt_GetCodepointBitmapBox(face.info, codePoint, scale, scale, &x0, &y0, &x1, &y1);
        var w = Math.Max(0, x1 - x0);
        var h = Math.Max(0, y1 - y0);
        // The library's box has y down, so its bottom edge is negated: y0 = -12 and y1 = 3 give h
        // = 15 and minY = -3.
        var g = new Glyph { advance = (int)MathF.Round(adv * scale), minX = x0, minY = -y1, w = w, h = h };
        // A blank glyph such as a space takes no atlas room but is still cached below for its
        // advance.
        if (w > 0 && h > 0)
        {
            Ensure(ref scratch, w * h);
            fixed (byte* p = scratch) StbTrueType.stbtt_MakeCodepointBitmap(face.info, p, w, h, w, scale, scale, codePoint);
            var bmp = scratch;
            if (bold)
            {
                // One pixel per 16 of size, at least one: size 8 gives 1 and size 48 gives 3. The
                // advance grows equally so the next letter keeps its distance.
                var extra = Math.Max(1, (int)MathF.Round(size / 16f));
                bmp = Embolden(bmp, ref w, h, extra);
                g.advance += extra;
            }

            if (italic) bmp = Shear(bmp, ref w, h, g.minY, ref g.minX);
            // The effects change the width, so the final size must be stored before Place reserves
            // room.
            g.w = w;
            g.h = h;
            Place(ref g, bmp);
        }

        // Stored only after Place, which may clear the whole cache to make room; adding it earlier
        // would lose this glyph.
        glyphs[key] = g;
    }

    /// <summary>
    /// Old contents are not carried over when the buffer is replaced, so call it only before
    /// overwriting the buffer.
    /// </summary>
    private static void Ensure(ref byte[] buffer, int n)
    {
        if (buffer.Length < n) buffer = new byte[Math.Max(n, buffer.Length * 2)];
    }

    /// <summary>Widens strokes to the right by <paramref name="extra"/> pixels (a running maximum).</summary>
    private byte[] Embolden(byte[] src, ref int w, int h, int extra)
    {
        var nw = w + extra;
        Ensure(ref scratch2, nw * h);
        var dst = scratch2;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < nw; x++)
            {
                byte m = 0;
                // Each output pixel takes the strongest of the source pixels up to extra columns
                // to its left: with extra 1, the row 0, 200, 0 becomes 0, 200, 200, 0.
                for (var k = 0; k <= extra; k++)
                {
                    var sx = x - k;
                    if (sx < 0 || sx >= w) continue;
                    var v = src[y * w + sx];
                    if (v > m) m = v;
                }

                dst[y * nw + x] = m;
            }
        }

        w = nw;
        (scratch, scratch2) = (scratch2, scratch);
        return scratch;
    }

    /// <summary>Shears rows to the right in proportion to their height above the baseline.</summary>
    private byte[] Shear(byte[] src, ref int w, int h, int minY, ref int minX)
    {
        var maxY = minY + h;
        var minShift = minY * ItalicSlant;
        var maxShift = maxY * ItalicSlant;
        // Rows below the baseline lean left. Subtracting this floor keeps every shift
        // non-negative, and adding it to minX afterwards keeps the glyph in place. With minY = -3
        // and h = 15 it is -1, and the bitmap widens by 5.
        var baseShift = MathF.Floor(minShift);
        var nw = w + (int)MathF.Ceiling(maxShift - baseShift) + 1;
        Ensure(ref scratch2, nw * h);
        var dst = scratch2;
        for (var row = 0; row < h; row++)
        {
            // Rows run top-down; the row's centre height above the baseline sets its shift.
            var yb = maxY - row - 0.5f;
            var shift = yb * ItalicSlant - baseShift;
            var whole = (int)MathF.Floor(shift);
            var frac = shift - whole;
            for (var x = 0; x < nw; x++)
            {
                var sx = x - whole;
                // The fractional part of the shift is blended between two neighbouring source
                // pixels, which keeps slanted edges smooth.
                var a = sx >= 0 && sx < w ? src[row * w + sx] : 0;
                var b = sx - 1 >= 0 && sx - 1 < w ? src[row * w + sx - 1] : 0;
                dst[row * nw + x] = (byte)(a * (1f - frac) + b * frac + 0.5f);
            }
        }

        minX += (int)baseShift;
        w = nw;
        (scratch, scratch2) = (scratch2, scratch);
        return scratch;
    }

    private void Place(ref Glyph g, byte[] bmp)
    {
        // The spare column and row keep bilinear filtering from picking up a neighbouring glyph.
        var pw = g.w + Padding;
        var ph = g.h + Padding;
        // Without this check, an oversized glyph would make the loop below clear and retry for
        // ever.
        if (pw > MaxTextureSize || ph > MaxTextureSize) throw new ArgumentException("glyph larger than the largest atlas");
        while (!TryAllocate(pw, ph, out g.x, out g.y))
        {
            if (texW < MaxTextureSize || texH < MaxTextureSize) Grow();
            else Clear();
        }

        // Bitmap rows run top-down; the texture keeps rows bottom-up.
        for (var row = 0; row < g.h; row++)
        {
            var ty = g.y + g.h - 1 - row;
            for (var x = 0; x < g.w; x++)
            {
                var a = bmp[row * g.w + x];
                alpha[ty * texW + g.x + x] = a;
                m_Texture.SetPixel(g.x + x, ty, new Color32(255, 255, 255, a));
            }
        }

        m_Texture.Apply(false);
    }

    private bool TryAllocate(int w, int h, out int x, out int y)
    {
        for (var i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            // A shelf takes only glyphs between about 70% and 100% of its height, limiting wasted
            // rows: a shelf 20 high accepts 15 but not 13.
            if (h > s.height || h < s.height * 0.7f || s.x + w > texW) continue;
            x = s.x;
            y = s.y;
            s.x += w;
            shelves[i] = s;
            return true;
        }

        if (shelfTop + h <= texH && w <= texW)
        {
            shelves.Add(new Shelf { y = shelfTop, height = h, x = w });
            x = 0;
            y = shelfTop;
            shelfTop += h;
            return true;
        }

        x = y = 0;
        return false;
    }

    private void Grow()
    {
        var nw = texW;
        var nh = texH;
        // Doubles the shorter side, height first on a tie: 256x256 becomes 256 wide by 512 high,
        // then 512x512.
        if (texH <= texW && texH < MaxTextureSize) nh *= 2;
        else nw *= 2;
        var na = new byte[nw * nh];
        // Copied row by row because the row length may change; pixel positions stay the same, so
        // shelves and glyphs remain valid.
        for (var y = 0; y < texH; y++) Array.Copy(alpha, y * texW, na, y * nw, texW);
        alpha = na;
        texW = nw;
        texH = nh;
        var old = m_Texture;
        // NewTexture and the copy read texW, texH and alpha, so those must be updated first.
        m_Texture = NewTexture();
        CopyAlphaToTexture();
        EngineObject.Destroy(old);
        MarkRebuilt();
    }

    /// <summary>Drops every glyph (they are requested again as texts need them).</summary>
    public void Clear()
    {
        glyphs.Clear();
        shelves.Clear();
        shelfTop = 0;
        Array.Clear(alpha);
        CopyAlphaToTexture();
        MarkRebuilt();
    }

    private Texture2D NewTexture() => new(texW, texH, TextureFormat.RGBA32, false) { name = "Font Texture", filterMode = FilterMode.Bilinear };

    private void CopyAlphaToTexture()
    {
        var px = new Color32[texW * texH];
        for (var i = 0; i < px.Length; i++) px[i] = new Color32(255, 255, 255, alpha[i]);
        m_Texture.SetPixels32(px);
        m_Texture.Apply(false);
    }

    /// <summary>
    /// Repeated calls do nothing. Emptying the face slots makes Base throw afterwards, while glyphs
    /// already cached can still be looked up.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        for (var i = 0; i < faces.Length; i++)
        {
            if (faces[i] is { } f) NativeMemory.Free(f.data);
            faces[i] = null;
        }

        GC.SuppressFinalize(this);
    }

    ~DynamicGlyphAtlas()
    {
        // Only the native copy of the font file is freed here; the texture is an engine object released on the main thread.
        for (var i = 0; i < faces.Length; i++)
        {
            if (faces[i] is { } f) NativeMemory.Free(f.data);
        }
    }
}
