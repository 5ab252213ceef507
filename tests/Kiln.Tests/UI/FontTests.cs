/*
 * Checks glyph atlases and the fonts and texts built on them: metrics, stored bitmaps, made-up
 * bold and italic, growth, bad font data and copying. Atlas tests ask for a glyph through Glyph,
 * because a dynamic atlas reports nothing for a character that was not requested, and then hold
 * its metrics against its texture coordinates with AssertUvMatchesBox. Tests with Text components
 * run Frame to fill the meshes and then compare the first vertex with what the atlas reports at
 * that moment. That order matters, since growth replaces the texture and moves the coordinates.
 */
using Kiln.UI;

namespace Kiln.Tests.UI;

public class FontTests : UITest
{
    /// <summary>
    /// The request has to come before the lookup, which does not draw a missing glyph itself. The
    /// coordinates returned hold for the texture of that moment, so a caller must ask again after
    /// the atlas has grown.
    /// </summary>
    private static CharacterInfo Glyph(GlyphAtlas atlas, char c, int size, FontStyle style)
    {
        atlas.RequestCharactersInTexture(c.ToString(), size, style);
        Assert.True(atlas.GetCharacterInfo(c, out var info, size, style), $"{c} at {size} {style} not in the atlas");
        return info;
    }

    /// <summary>
    /// Turns coordinate spans back into texels: a glyph 12 px wide in a texture 256 wide spans 12 /
    /// 256 = 0.046875, and times 256 that is 12 again. The glyph must come from the current
    /// texture, because the sizes are read from the atlas now.
    /// </summary>
    private static void AssertUvMatchesBox(GlyphAtlas atlas, CharacterInfo g)
    {
        var t = atlas.texture;
        Near(g.glyphWidth, (g.uvTopRight.x - g.uvBottomLeft.x) * t.width, 1e-3f);
        Near(g.glyphHeight, (g.uvTopRight.y - g.uvBottomLeft.y) * t.height, 1e-3f);
        // Equal left edges and equal bottom edges mean the glyph is stored upright, not turned on
        // its side.
        Assert.Equal(g.uvBottomLeft.x, g.uvTopLeft.x);
        Assert.Equal(g.uvBottomRight.y, g.uvBottomLeft.y);
        Assert.InRange(g.uvBottomLeft.x, 0f, 1f);
        Assert.InRange(g.uvTopRight.y, 0f, 1f);
        Assert.Equal(g.minX + g.glyphWidth, g.maxX);
        Assert.Equal(g.minY + g.glyphHeight, g.maxY);
    }

    [Theory]
    [InlineData('中')]
    [InlineData('A')]
    [InlineData('g')]
    public void Metrics_scale_with_size_and_the_atlas_holds_the_bitmap(char c)
    {
        var atlas = new DynamicGlyphAtlas(File.ReadAllBytes(DemoFontPath));
        // Nothing has been requested yet, so the lookup must fail even though the font has the
        // character.
        Assert.False(atlas.GetCharacterInfo(c, out _, 16));
        var small = Glyph(atlas, c, 16, FontStyle.Normal);
        var large = Glyph(atlas, c, 32, FontStyle.Normal);
        Assert.True(small.advance > 0);
        // The slack is for rounding to whole pixels: a true advance of 8.4 gives 8 and its double
        // 16.8 gives 17, so 16 is compared with 17. A box has two edges that can round, hence the
        // wider slack below.
        Near(small.advance * 2, large.advance, 1.01f);
        Near(small.glyphHeight * 2, large.glyphHeight, 2.01f);
        Near(small.glyphWidth * 2, large.glyphWidth, 2.01f);
        AssertUvMatchesBox(atlas, small);
        AssertUvMatchesBox(atlas, large);
        // The atlas really holds ink where the glyph is.
        var t = atlas.texture;
        var ink = 0;
        var clear = 0;
        for (var y = 0; y < large.glyphHeight; y++)
        {
            for (var x = 0; x < large.glyphWidth; x++)
            {
                // The bottom-left coordinate is scaled back to a texel and the loops walk up and
                // right from there. Alpha from 0.1 to 0.5 is a blended edge and counts as neither
                // ink nor clear.
                var a = t.GetPixel((int)(large.uvBottomLeft.x * t.width) + x, (int)(large.uvBottomLeft.y * t.height) + y).a;
                if (a > 0.5f) ink++;
                else if (a < 0.1f) clear++;
            }
        }

        // A glyph is strokes with space between them, not a filled box.
        Assert.True(ink > large.glyphWidth, $"only {ink} inked pixels");
        Assert.True(clear > large.glyphWidth, $"only {clear} clear pixels of {large.glyphWidth * large.glyphHeight}");
        if (c == 'g') Assert.True(small.minY < 0, "a descender reaches below the baseline");
        // A Chinese character is about as wide as the font size, so at 16 px its advance should
        // lie between 12 and 20.
        if (c == '中') Near(1f, small.advance / 16f, 0.25f);
    }

    [Fact]
    public void Bold_and_italic_are_synthesised()
    {
        var atlas = new DynamicGlyphAtlas(File.ReadAllBytes(DemoFontPath));
        // The same letter at the same size in all four styles, so any difference in the metrics
        // comes from the style alone.
        var normal = Glyph(atlas, 'H', 32, FontStyle.Normal);
        var bold = Glyph(atlas, 'H', 32, FontStyle.Bold);
        var italic = Glyph(atlas, 'H', 32, FontStyle.Italic);
        var both = Glyph(atlas, 'H', 32, FontStyle.BoldAndItalic);
        // At 32 px bold adds 2 px to the box and also to the advance, so the next character is
        // pushed along and does not touch the thicker strokes.
        Assert.Equal(normal.glyphWidth + 2, bold.glyphWidth);
        Assert.Equal(normal.advance + 2, bold.advance);
        Assert.Equal(normal.glyphHeight, bold.glyphHeight);
        // Slanting shifts the top of the letter sideways, which widens the box, but the advance
        // stays the same so italic text keeps the spacing of normal text.
        Assert.True(italic.glyphWidth > normal.glyphWidth + 3, $"italic {italic.glyphWidth} vs {normal.glyphWidth}");
        Assert.Equal(normal.advance, italic.advance);
        Assert.Equal(normal.glyphHeight, italic.glyphHeight);
        Assert.True(both.glyphWidth > italic.glyphWidth);
        foreach (var g in new[] { normal, bold, italic, both }) AssertUvMatchesBox(atlas, g);
        // Style is part of what identifies a glyph: one letter in four styles takes four entries.
        Assert.Equal(4, atlas.glyphCount);
    }

    [Fact]
    public void Growing_the_atlas_tells_the_texts_that_use_it()
    {
        var canvas = NewCanvas();
        var text = NewGraphic<Text>("t", canvas.transform, Vector2.zero, new Vector2(300, 100));
        text.font = new Font(File.ReadAllBytes(DemoFontPath), "small-atlas");
        var atlas = (DynamicGlyphAtlas)text.font.atlas;
        text.fontSize = 20;
        text.text = "中文";
        Frame();
        // Read after the frame, when the text has already been filled from this texture, so the
        // comparison below shows a real replacement.
        var before = atlas.texture;
        var rebuilt = 0;
        // Subscribed only now, so rebuilds during the first frame are not counted.
        atlas.rebuilt += _ => rebuilt++;
        var first = Glyph(atlas, '中', 20, FontStyle.Normal);

        // Enough large glyphs to overflow the first atlas.
        atlas.RequestCharactersInTexture("的一是不了人我在有他这为之大来以个中上们到说国和地也子时道出而要于就下得可你年生", 48);
        Assert.True(rebuilt > 0);
        Assert.NotSame(before, atlas.texture);
        // Compares areas, so growth in one direction only would also pass.
        Assert.True(atlas.texture.width * atlas.texture.height > 256 * 256);
        var moved = Glyph(atlas, '中', 20, FontStyle.Normal);
        // Coordinates are fractions of the texture size, so they change even for a glyph that
        // stays in place: texel 20 is 0.078 of 256 but 0.039 of 512.
        Assert.NotEqual(first.uvTopRight, moved.uvTopRight);

        // The text filled its mesh again with the coordinates that hold now.
        Frame();
        Assert.Same(atlas.texture, text.mainTexture);
        // Vertex 0 is the top-left corner of the first character, here '中'. Stale coordinates
        // would show some other piece of the new texture.
        Assert.Equal(moved.uvTopLeft, text.workerMesh.GetVertex(0).uv0);
    }

    [Fact]
    public void Bad_font_data_is_refused_with_a_clear_error()
    {
        // The constructor itself throws, so a caller never gets an atlas without a usable font.
        // The message is checked for this input only; the other two need just the exception type.
        var notAFont = Assert.Throws<ArgumentException>(() => new DynamicGlyphAtlas(new byte[100]));
        Assert.Contains("TrueType", notAFont.Message);
        Assert.Throws<ArgumentException>(() => new DynamicGlyphAtlas(Array.Empty<byte>()));
        Assert.Throws<ArgumentException>(() => new DynamicGlyphAtlas(File.ReadAllBytes(DemoFontPath), 7));
    }

    [Fact]
    public void Bitmap_atlas_ignores_size_and_style()
    {
        var font = MonoFont();
        Assert.False(font.dynamic);
        Assert.Equal(16, font.fontSize);
        Assert.Equal(20, font.lineHeight);
        var atlas = font.atlas;
        // No request is needed first, and asking for 40 px bold still gives the one stored glyph
        // with its advance of 10. A character outside the bitmap set, such as '~' below, is
        // reported as missing.
        Assert.True(atlas.GetCharacterInfo('a', out var a, 40, FontStyle.Bold));
        Assert.Equal(10, a.advance);
        Assert.Equal(20f, atlas.LineHeight(99));
        Assert.False(atlas.GetCharacterInfo('~', out _));
    }

    [Fact]
    public void Copies_keep_their_kind_and_metrics()
    {
        var bitmap = MonoFont();
        bitmap.fontNames = new[] { "mono" };
        var bitmapCopy = EngineObject.Instantiate(bitmap);
        Assert.False(bitmapCopy.dynamic);
        Assert.Equal((16, 20), (bitmapCopy.fontSize, bitmapCopy.lineHeight));
        Assert.True(bitmapCopy.GetCharacterInfo('a', out var a));
        Assert.Equal(10, a.advance);
        // The bitmap copy shares the texture object with its source, while the names are compared
        // by content only.
        Assert.Same(bitmap.texture, bitmapCopy.texture);
        Assert.Equal(new[] { "mono" }, bitmapCopy.fontNames);

        var dynamicFont = new Font(File.ReadAllBytes(DemoFontPath), "demo");
        var dynamicCopy = EngineObject.Instantiate(dynamicFont);
        Assert.True(dynamicCopy.dynamic);
        // Finding a character through the copy shows that the font data came along, not just the
        // dynamic flag.
        Assert.True(dynamicCopy.HasCharacter('中'));
    }

    /// <summary>Guards its fill the way a derived rich-text label does: a fill asked for from inside its own fill is noted and skipped.</summary>
    private sealed class GuardedText : Text
    {
        /// <summary>
        /// True only while the base fill runs; the two counters separate skipped requests from
        /// fills that were carried out.
        /// </summary>
        public bool building;
        public int nested;
        public int fills;

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            if (building)
            {
                nested++;
                // Returns without touching the helper, so the outer fill stays the only writer of
                // the mesh.
                return;
            }

            building = true;
            try
            {
                fills++;
                base.OnPopulateMesh(vh);
            }
            finally
            {
                // Reset in a finally block, because a fill that threw would otherwise make every
                // later one look nested.
                building = false;
            }
        }
    }

    [Fact]
    public void An_atlas_rebuilt_during_a_fill_refills_at_once_inside_it()
    {
        var canvas = NewCanvas();
        var other = NewGraphic<Text>("other", canvas.transform, new Vector2(0, 200), new Vector2(300, 60));
        var font = new Font(File.ReadAllBytes(DemoFontPath), "fresh");
        other.font = font;
        other.fontSize = 20;
        other.text = "中";
        var big = NewGraphic<GuardedText>("big", canvas.transform, Vector2.zero, new Vector2(2000, 600));
        big.font = font;
        big.fontSize = 64;
        big.text = "的一是不了人我在有他这为之大来以个中上们到说国和地也子时道出而要于就下得可你年生";
        // Both texts share one atlas that starts without glyphs. The long 64 px string outgrows it
        // while big is being filled, and the rebuild then asks big to fill again from inside that
        // fill, which the guard counts and skips.
        Frame();
        Assert.True(big.nested > 0, "the atlas grew during the fill, so a nested fill was asked for");
        // Both texts end the frame with coordinates of the atlas as it is now.
        Assert.True(font.atlas.GetCharacterInfo('中', out var g, 20));
        Assert.Equal(g.uvTopLeft, other.workerMesh.GetVertex(0).uv0);
        // '的' is the first character of big, so its corner is the one to expect in vertex 0. It
        // matches although the nested fill was skipped, so the mesh did not keep coordinates from
        // before the growth.
        Assert.True(font.atlas.GetCharacterInfo('的', out var d, 64));
        Assert.Equal(d.uvTopLeft, big.workerMesh.GetVertex(0).uv0);
        Assert.Same(font.texture, big.mainTexture);
    }
}
