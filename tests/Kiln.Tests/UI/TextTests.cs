/*
 * Checks how Text breaks, aligns, measures, styles and draws its characters. NewText builds a text
 * with the test's mono font and runs a frame, and Glyphs turns the resulting mesh into one
 * position per drawn character. In that font, at the default size, a character advances 10 units
 * and a line is 20 high, and the expected numbers follow from this. The later tests load a real
 * font, where sizes are compared with each other or held to a range.
 */
using Kiln.UI;

namespace Kiln.Tests.UI;

public class TextTests : UITest
{
    /// <summary>
    /// Creates a canvas of its own for each call, and runs the frame before returning, so callers
    /// can read the mesh and line count at once.
    /// </summary>
    private Text NewText(string s, float w, float h, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, VerticalWrapMode vertical = VerticalWrapMode.Truncate, TextAnchor align = TextAnchor.UpperLeft)
    {
        var canvas = NewCanvas();
        var t = NewGraphic<Text>("t", canvas.transform, Vector2.zero, new Vector2(w, h));
        t.font = MonoFont();
        t.text = s;
        t.horizontalOverflow = wrap;
        t.verticalOverflow = vertical;
        t.alignment = align;
        Frame();
        return t;
    }

    /// <summary>The top-left corner of each drawn glyph quad, relative to the rectangle's top-left.</summary>
    private static List<Vector2> Glyphs(Text t)
    {
        var r = t.rectTransform.rect;
        var m = t.workerMesh;
        var list = new List<Vector2>();
        for (var i = 0; i < m.vertexCount; i += 4)
        {
            var p = m.GetVertex(i).position;
            list.Add(new Vector2(p.x - r.xMin, r.yMax - p.y));
        }

        return list;
    }

    [Theory]
    [InlineData("ab cd", 40f, 100f, HorizontalWrapMode.Wrap, 2, 20f)]
    [InlineData("ab cd", 60f, 100f, HorizontalWrapMode.Overflow, 1, 50f)]
    [InlineData("abcdefgh", 36f, 100f, HorizontalWrapMode.Wrap, 3, 30f)]
    [InlineData("中文中文", 26f, 100f, HorizontalWrapMode.Wrap, 2, 20f)]
    [InlineData("a\nb\n", 100f, 100f, HorizontalWrapMode.Wrap, 3, 10f)]
    [InlineData("ab cd ef", 100f, 30f, HorizontalWrapMode.Wrap, 1, 80f)]
    public void Lines_break_at_spaces_or_anywhere_in_ideographs(string s, float w, float h, HorizontalWrapMode wrap, int lines, float firstLineWidth)
    {
        // At width 36 only three characters of 10 fit, so "abcdefgh" breaks inside the word into 3
        // + 3 + 2. A final line break opens an empty line, so "a\nb\n" counts three.
        var t = NewText(s, w, h, wrap);
        Assert.Equal(lines, t.lineCount);
        // Each drawn glyph sits at its pen position plus the glyph's own x offset of 1.
        var g = Glyphs(t);
        // Lines are 20 high, so a glyph less than 20 from the top is on the first line. Its last
        // character starts 10 before the line's end: a width of 20 gives 20 - 10 + 1 = 11.
        var firstLine = g.Where(p => p.y < 20).ToList();
        Near(firstLineWidth - 10 + 1, firstLine.Max(p => p.x));
    }

    [Fact]
    public void Truncate_drops_lines_below_the_bottom_and_overflow_keeps_them()
    {
        // At width 30 each pair of letters takes a line, so there are four. A height of 45 holds
        // two lines of 20, while a third would need 60.
        var cut = NewText("ab cd ef gh", 30f, 45f);
        Assert.Equal(2, cut.lineCount);
        var keep = NewText("ab cd ef gh", 30f, 45f, vertical: VerticalWrapMode.Overflow);
        Assert.Equal(4, keep.lineCount);
        // Eight letters are drawn, and the three spaces are not.
        Assert.Equal(8, Glyphs(keep).Count);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 1f, 4f)]
    [InlineData(TextAnchor.UpperRight, 71f, 4f)]
    [InlineData(TextAnchor.MiddleCenter, 36f, 34f)]
    [InlineData(TextAnchor.LowerCenter, 36f, 64f)]
    public void Alignment_places_the_block(TextAnchor align, float x, float y)
    {
        // "abc" is 30 wide and 20 high, and its first glyph sits 1 right and 4 down from the
        // block's corner. Aligned right, x is 100 - 30 + 1 = 71; in the middle, y is (80 - 20) / 2
        // + 4 = 34.
        var t = NewText("abc", 100f, 80f, align: align);
        Near(new Vector2(x, y), Glyphs(t)[0]);
    }

    [Fact]
    public void Preferred_sizes_measure_the_laid_out_text()
    {
        var t = NewText("ab cd ef", 30f, 10f);
        // The preferred width is that of the unwrapped line, 8 × 10. The height wraps at the
        // actual width of 30 into three lines of 20, and the rectangle's height of 10 does not cut
        // it.
        Near(80f, t.preferredWidth);
        Near(60f, t.preferredHeight);
        Near(60f, LayoutUtility.GetPreferredHeight(t.rectTransform));
    }

    [Fact]
    public void Rich_text_tags_style_and_are_not_drawn()
    {
        var t = NewText("a<b>b</b><color=#FF0000>c</color><size=32>d</size><x>e", 400f, 100f);
        // a, b, c, d, then "<x>e" drawn literally.
        Assert.Equal(8, Glyphs(t).Count);
        // With four vertices per glyph, vertex 8 starts the third glyph, c, and vertex 12 starts
        // d, where the colour must have ended with its tag.
        Assert.Equal(new Color32(255, 0, 0, 255), t.workerMesh.GetVertex(8).color);
        Assert.Equal(new Color32(255, 255, 255, 255), t.workerMesh.GetVertex(12).color);
        t.supportRichText = false;
        Frame();
        // The string has no spaces, so with tags off each character gives one quad. It wraps, but
        // its two lines fit the height and nothing is truncated.
        Assert.Equal("a<b>b</b><color=#FF0000>c</color><size=32>d</size><x>e".Length, Glyphs(t).Count);
    }

    [Fact]
    public void Glyph_quads_run_top_left_top_right_bottom_right_bottom_left()
    {
        // Glyphs relies on this order, as does the quad height measured in the scaled canvas test.
        var t = NewText("a", 100f, 100f);
        var m = t.workerMesh;
        var p = Enumerable.Range(0, 4).Select(i => (Vector2)m.GetVertex(i).position).ToArray();
        Assert.True(p[0].y == p[1].y && p[0].x < p[1].x);
        Assert.True(p[2].y < p[1].y && p[2].x == p[1].x);
        Assert.True(p[3].y == p[2].y && p[3].x == p[0].x);
        Assert.Equal(new Vector2(0, 1), m.GetVertex(0).uv0);
    }

    // Best fit picks the largest size in 10..40 at which the text fits; a plain text at that size and one size up shows it.
    [Theory]
    [InlineData("Hello world", 120f, 50f, HorizontalWrapMode.Overflow, 11, 39)]
    [InlineData("Hi", 400f, 400f, HorizontalWrapMode.Overflow, 40, 40)]
    [InlineData("far too long to fit anywhere", 20f, 8f, HorizontalWrapMode.Wrap, 10, 10)]
    [InlineData("中文中文中文中文", 100f, 100f, HorizontalWrapMode.Wrap, 11, 39)]
    public void Best_fit_takes_the_largest_size_that_fits(string s, float w, float h, HorizontalWrapMode wrap, int lowest, int highest)
    {
        var canvas = NewCanvas();
        var font = new Font(File.ReadAllBytes(DemoFontPath), "demo");
        Text Make(int size, bool fit)
        {
            var t = NewGraphic<Text>("t", canvas.transform, Vector2.zero, new Vector2(w, h));
            t.font = font;
            t.text = s;
            t.fontSize = size;
            t.horizontalOverflow = wrap;
            t.resizeTextForBestFit = fit;
            return t;
        }

        // Measures a plain text at the given size, with 0.01 of slack for rounding. When wrapping,
        // only the height can fail, because lines break to suit the width.
        bool Fits(int size)
        {
            var t = Make(size, false);
            return t.preferredHeight <= h + 0.01f && (wrap == HorizontalWrapMode.Wrap || t.preferredWidth <= w + 0.01f);
        }

        var fitted = Make(14, true);
        Frame();
        var used = fitted.fontSizeUsedForBestFit;
        Assert.True(used >= lowest && used <= highest, $"fitted size {used}");
        // The limits are left out: 10 is used even if the text does not fit, and 40 is used even
        // if a larger size would.
        if (used > 10) Assert.True(Fits(used), $"size {used} does not fit");
        if (used < 40) Assert.False(Fits(used + 1), $"size {used + 1} fits too");

        // Its glyphs are the fitted size's, not the font size's.
        var plain = Make(used, false);
        Frame();
        Assert.Equal(plain.workerMesh.vertexCount, fitted.workerMesh.vertexCount);
        // Vertex 2 is the first glyph's bottom-right corner, so it shifts with the glyph's size. A
        // rectangle too small for one line may draw nothing, hence the check for vertices.
        if (plain.workerMesh.vertexCount > 0) Assert.Equal(plain.workerMesh.GetVertex(2).position, fitted.workerMesh.GetVertex(2).position);

        fitted.resizeTextForBestFit = false;
        Frame();
        // With best fit off, the property reports the plain font size again.
        Assert.Equal(14, fitted.fontSizeUsedForBestFit);
    }

    [Fact]
    public void No_font_draws_nothing()
    {
        var canvas = NewCanvas();
        var t = NewGraphic<Text>("t", canvas.transform, Vector2.zero, new Vector2(100, 100));
        t.text = "abc";
        Frame();
        Assert.Equal(0, t.workerMesh.vertexCount);
        Assert.Equal(0f, t.preferredWidth);
    }

    [Fact]
    public void Chinese_text_renders_with_the_demo_font()
    {
        var canvas = NewCanvas();
        var t = NewGraphic<Text>("t", canvas.transform, Vector2.zero, new Vector2(400, 60));
        t.font = DemoFont;
        t.fontSize = 24;
        t.text = "加载更新列表失败";
        Frame();
        Assert.Equal(8 * 4, t.workerMesh.vertexCount);
        Assert.True(t.preferredWidth > 8 * 18 && t.preferredWidth < 8 * 30, $"width {t.preferredWidth}");
    }

    [Fact]
    public void Glyphs_are_rasterised_for_the_screen_size_of_a_ScaledCanvas()
    {
        // A font of its own starts without glyphs from other tests, so the check that size 48 is
        // absent means something.
        var font = new Font(File.ReadAllBytes(DemoFontPath), "scaled");
        float QuadHeight(Text t) => t.workerMesh.GetVertex(0).position.y - t.workerMesh.GetVertex(3).position.y;
        var canvas = NewCanvas();
        var scaler = canvas.sceneObject.AddComponent<CanvasScaler>();
        var t = NewGraphic<Text>("t", canvas.transform, Vector2.zero, new Vector2(300, 60));
        t.font = font;
        t.fontSize = 24;
        t.text = "中";
        Frame();
        var atScale1 = QuadHeight(t);
        Assert.True(font.GetCharacterInfo('中', out _, 24));
        Assert.False(font.GetCharacterInfo('中', out _, 48));

        // At scale 2 a font size of 24 covers 48 pixels, so the glyph must now exist at size 48.
        // Two frames let the new scale reach both the canvas and the text.
        scaler.scaleFactor = 2f;
        Frame();
        Frame();
        Assert.Equal(2f, canvas.scaleFactor);
        Assert.True(font.GetCharacterInfo('中', out var g48, 48));
        // Same size in canvas units, twice the pixels on the screen.
        Near(atScale1, QuadHeight(t), 1f);
        // Dividing the 48-pixel glyph's height by the scale gives canvas units, which proves that
        // the quad uses that glyph and not the enlarged 24 one.
        Near(g48.glyphHeight / 2f, QuadHeight(t), 0.01f);
    }
}
