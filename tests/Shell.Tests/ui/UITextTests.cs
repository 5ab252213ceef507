/*
 * Checks the rich text component: how tags are parsed, how characters and symbols are laid out
 * into lines, which link lies under a point, and how player text is escaped. Most tests build a
 * component with NewText, call ProcessText by hand and inspect lineList, whose items hold the
 * character's index in the raw text, its position, its vertices and any effect quads. The made-up
 * font advances 10 per character, so expected widths and positions can be worked out by counting.
 * Tests for cloned symbols run frames instead, since the clones come after the fill.
 */
using Kiln;
using Kiln.UI;
using Shell.UI;

namespace Shell.Tests.UI;

public class UITextTests : EngineFixture
{
    /// <summary>Every glyph advances 10 and is 8 × 12 above the baseline; "_" sits below the baseline and "-" at mid height, so effect quads tell which was used.</summary>
    internal static Font MonoFont()
    {
        var chars = new List<CharacterInfo>();
        // minY sets where the glyph stands relative to the baseline: the underscore covers -3 to
        // -1 and the dash 5 to 7, while ordinary characters cover 0 to 12.
        CharacterInfo G(int c, int minY, int h) => new()
        {
            index = c, advance = 10, glyphWidth = 8, glyphHeight = h, minX = 1, maxX = 9, minY = minY, maxY = minY + h,
            uvBottomLeft = new Vector2(0, 0), uvBottomRight = new Vector2(1, 0), uvTopRight = new Vector2(1, 1), uvTopLeft = new Vector2(0, 1),
        };
        foreach (var c in "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789[]=#/.,!?中文") chars.Add(G(c, 0, 12));
        chars.Add(G('_', -3, 2));
        chars.Add(G('-', 5, 2));
        // The space has an advance but no glyph size, so it takes up room in the line without an
        // area to draw.
        chars.Add(new CharacterInfo { index = ' ', advance = 10 });
        return new Font(new BitmapGlyphAtlas(new Texture2D(8, 8), 16, 20f, chars, 16f), "mono");
    }

    /// <summary>
    /// Only sets the component up; a test has to call ProcessText, or run frames under a canvas,
    /// before lineList can be read. Without a font argument it gets a new MonoFont.
    /// </summary>
    internal static UIText NewText(string text, float w = 200f, float h = 100f, Font? font = null)
    {
        var go = new SceneObject("text");
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(w, h);
        var t = go.AddComponent<UIText>();
        t.font = font ?? MonoFont();
        t.fontSize = 16;
        t.text = text;
        return t;
    }

    /// <summary>
    /// Flattens the lines in reading order, so positions in this list count drawn items and not
    /// characters of the raw text.
    /// </summary>
    private static List<UIText.LineObject> Items(UIText t) => t.lineList.SelectMany(l => l).ToList();

    [Fact]
    public void A_layout_sets_the_fields_it_inherits_from_the_engine_text()
    {
        const string json = """
            {"kiln":"layout","version":1,"root":{"name":"label","transform":{"rect":true,"sizeDelta":[300,40]},
              "components":[{"type":"Shell.UI.UIText","fields":{"fontSize":24,
                "text":"[b]hello[/b]","color":[1,0,0,1],"alignment":"MiddleCenter","raycastTarget":false}}]}}
            """;
        // The template is read first and then instantiated, so the fields must survive the copy as
        // well as the parsing.
        var copy = (SceneObject)EngineObject.Instantiate(Layout.ReadTemplate(json, null, "label.prefab"));
        var text = copy.GetComponent<UIText>()!;
        Assert.Equal(24, text.fontSize);
        Assert.Equal("[b]hello[/b]", text.text);
        Assert.Equal(Color.red, text.color);
        Assert.Equal(TextAnchor.MiddleCenter, text.alignment);
        Assert.False(text.raycastTarget);
    }

    /// <summary>
    /// Rebuilds what is visible by looking up each item's index in the raw text, with @ standing
    /// for a symbol from the atlas.
    /// </summary>
    private static string Drawn(UIText t) => new(Items(t).Select(o => o.font ? t.text[o.index] : '@').ToArray());

    /// <summary>
    /// Left is the typed text, right what is drawn. A colour tag needs six or eight hex digits, so
    /// a G or z leaves it as plain text. [end] stops the parsing, so the [b] behind it is shown. An
    /// unclosed [url= swallows the rest, while a lone [ or [b is drawn.
    /// </summary>
    public static TheoryData<string, string> Literal => new()
    {
        { "[ff0000]ab[-]cd", "abcd" },
        { "[ffG000]x", "[ffG000]x" },
        { "[12]x", "x" },
        { "[end][b]x", "[b]x" },
        { "[b]a[/b][/x]", "a[/x]" },
        { "[sub]a[/sub][sup]b[/sup]", "ab" },
        { "[url=go]ab[/url]", "ab" },
        { "[url=unclosed", "" },
        { "[FF00FF80]a[-]", "a" },
        { "[ff00zz80]a", "[ff00zz80]a" },
        { "[", "[" },
        { "[b", "[b" },
    };

    [Theory]
    [MemberData(nameof(Literal))]
    public void Recognised_tags_are_never_drawn_and_everything_else_is_drawn_as_typed(string text, string drawn)
    {
        // 1000 wide keeps even the longest row on one line.
        var t = NewText(text, 1000f);
        t.ProcessText();
        Assert.Equal(drawn, Drawn(t));
    }

    [Fact]
    public void A_six_digit_colour_tag_colours_until_its_pop_with_the_graphics_alpha()
    {
        var t = NewText("[ff0000]ab[-]cd");
        t.color = new Color(1f, 1f, 1f, 0.5f);
        t.ProcessText();
        var colours = Items(t).Select(o => o.verts[0].color).ToList();
        // The tag gives no alpha, so the graphic's 0.5 applies: 0.5 × 255 = 127.5, rounded to 128.
        Assert.Equal(new Color32(255, 0, 0, 128), colours[0]);
        Assert.Equal(new Color32(255, 0, 0, 128), colours[1]);
        Assert.Equal(new Color32(255, 255, 255, 128), colours[2]);
    }

    [Fact]
    public void Colour_tags_nest_and_pop_in_order()
    {
        var t = NewText("[ff0000]a[00ff00]b[-]c[-]d");
        t.ProcessText();
        var colours = Items(t).Select(o => o.verts[0].color).ToList();
        // The colours act as a stack: green is pushed over red for b, the first [-] returns to red
        // for c, and the second returns to the text's own white for d.
        Assert.Equal(new[] { new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(255, 0, 0, 255), new Color32(255, 255, 255, 255) }, colours);
    }

    [Theory]
    [InlineData("[b][i]a", FontStyle.Normal, FontStyle.BoldAndItalic)]
    [InlineData("[i]a", FontStyle.Bold, FontStyle.BoldAndItalic)]
    [InlineData("[b]a", FontStyle.Italic, FontStyle.BoldAndItalic)]
    [InlineData("[b]a", FontStyle.Normal, FontStyle.Bold)]
    [InlineData("[b][/b]a", FontStyle.Italic, FontStyle.Italic)]
    public void Bold_and_italic_combine_with_the_texts_own_style(string text, FontStyle own, FontStyle drawn)
    {
        var t = NewText(text);
        t.fontStyle = own;
        t.ProcessText();
        // Tags add to the component's own style and never take from it: closing [b] on an italic
        // text leaves it italic.
        Assert.Equal(drawn, Items(t).Single().style);
    }

    [Theory]
    [InlineData("a\tb", 2)]
    [InlineData("a\nb", 2)]
    [InlineData("a\rb", 1)]
    [InlineData("a\n\nb", 3)]
    [InlineData("ab\n", 1)]
    public void Tabs_and_line_feeds_break_lines_and_a_carriage_return_does_not(string text, int lines)
    {
        var t = NewText(text);
        t.ProcessText();
        // An empty line between two line feeds counts, but a line feed at the very end opens no
        // further line.
        Assert.Equal(lines, t.lineList.Count);
    }

    [Fact]
    public void Underline_wins_over_strike_with_one_EffectQuad_from_the_underscore()
    {
        // a carries both underline and strike, and b only the strike, because [/u] closes just the
        // underline.
        var t = NewText("[u][s]a[/u]b");
        t.ProcessText();
        var items = Items(t);
        Assert.NotNull(items[0].effects);
        // The underscore lies below the baseline, the dash above it.
        Assert.True(items[0].effects![0].position.y < items[0].verts[0].position.y);
        Assert.True(items[1].effects![0].position.y > items[1].verts[0].position.y);
        // The effect quad spans the character's advance.
        Assert.Equal(10f, items[0].effects![1].position.x - items[0].effects![0].position.x);
    }

    /// <summary>
    /// Builds an atlas whose entries are sized objects. An entry is matched by its object's name,
    /// in the order given here. The templates are inactive, so they do not show up themselves.
    /// </summary>
    private static UITextAltas NewAtlas(params (string name, float w, float h)[] symbols)
    {
        var go = new SceneObject("atlas");
        var atlas = go.AddComponent<UITextAltas>();
        foreach (var (name, w, h) in symbols)
        {
            var s = new SceneObject(name);
            var rt = s.AddComponent<RectTransform>();
            rt.sizeDelta = new Vector2(w, h);
            s.SetActive(false);
            atlas._altas.Add(rt);
        }

        return atlas;
    }

    [Fact]
    public void The_first_atlas_name_that_matches_wins_not_the_longest()
    {
        var t = NewText("abc");
        // ab stands before abc, so it takes the first two characters as one symbol and c is left
        // as an ordinary glyph, which makes two items.
        t.altas = NewAtlas(("ab", 30f, 16f), ("abc", 30f, 16f));
        t.ProcessText();
        var items = Items(t);
        Assert.Equal(2, items.Count);
        Assert.False(items[0].font);
        // A symbol carries the index of the last character it replaced, here b at 1.
        Assert.Equal(1, items[0].index);
        Assert.Equal("ab", items[0].sceneObject!.name);
        Assert.True(items[1].font);
        Assert.Equal(30f, items[1].x - items[0].x);
        Assert.Single(t.textures);
    }

    [Fact]
    public void A_tall_symbol_lowers_its_line_and_every_line_after_it()
    {
        var plain = NewText("a\nb");
        plain.fontSize = 20;
        plain.ProcessText();
        var t = NewText("a#\nb");
        t.fontSize = 20;
        t.altas = NewAtlas(("#", 10f, 40f));
        t.ProcessText();
        var before = Items(plain);
        var after = Items(t);
        Assert.Equal(before[0].y - 20f, after[0].y);
        // The symbol is 40 high on a line of size 20, so everything moves down by 20. The second
        // line's item is at index 2 here because the symbol is an item too.
        Assert.Equal(before[1].y - 20f, after[2].y);
        Assert.Equal(plain.height + 20f, t.height);
    }

    [Fact]
    public void Without_wrapping_the_width_is_the_widest_line_not_the_last()
    {
        var t = NewText("abcdef\nz", 30f);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.ProcessText();
        // abcdef is 6 × 10 = 60 wide, beyond the rectangle's 30, and the shorter second line must
        // not replace that maximum.
        Assert.Equal(60f, t.width);
        Assert.Equal(60f, t.renderWidth);
        Assert.Equal(60f, t.preferredWidth);
    }

    [Fact]
    public void Wrapping_breaks_before_the_character_that_would_pass_the_right_edge()
    {
        var t = NewText("abcdefg", 35f);
        t.ProcessText();
        // Three characters take 30 of the 35 units and a fourth would reach 40, so each line holds
        // three. When wrapping, the reported width is the rectangle's 35 and not the 30 in use.
        Assert.Equal(new[] { 3, 3, 1 }, t.lineList.Select(l => l.Count).ToArray());
        Assert.Equal(35f, t.width);
    }

    [Theory]
    [InlineData(HorizontalWrapMode.Wrap, 200f)]
    [InlineData(HorizontalWrapMode.Overflow, 0f)]
    public void Empty_text_with_a_dynamic_font_is_one_line_high(HorizontalWrapMode mode, float width)
    {
        var t = NewText("", font: DemoFont);
        t.fontSize = 24;
        t.horizontalOverflow = mode;
        t.ProcessText();
        Assert.Equal(24f, t.height);
        // Wrapping reports the rectangle's width even without text; overflowing reports the widest
        // line, which is 0 here.
        Assert.Equal(width, t.width);
    }

    [Fact]
    public void Truncating_with_room_for_one_line_ends_the_pass_at_the_second_line()
    {
        // The rectangle is 30 high, enough for one line at size 16 but not for two.
        var t = NewText("abc\ndef", 200f, 30f);
        t.ProcessText();
        Assert.Single(t.lineList);
        Assert.Equal("abc", Drawn(t));
    }

    [Fact]
    public void Alignment_centres_lines_and_places_the_first_baseline_below_the_top()
    {
        var t = NewText("ab", 200f, 100f);
        t.alignment = TextAnchor.UpperCenter;
        t.ProcessText();
        var first = Items(t)[0];
        // The rectangle reaches from -100 to 100 and ab is 20 wide, so centring starts it at -10;
        // the baseline lies one line of 16 below the top edge at 50.
        Assert.Equal(-100f + 90f, first.x);
        Assert.Equal(50f - 16f, first.y);
        t.alignment = TextAnchor.LowerRight;
        t.ProcessText();
        // Aligned right, the 20 wide text starts at 80 and ends on the edge at 100; the single
        // line's baseline lies on the bottom edge at -50.
        Assert.Equal(100f - 20f, Items(t)[0].x);
        Assert.Equal(-50f + 16f - 16f, Items(t)[0].y, 3);
    }

    /// <summary>
    /// Each row gives the text, the character to click and the expected target. A link without a
    /// closing tag runs to the end of the text, a link continues over a line feed, and two links
    /// side by side keep their own targets.
    /// </summary>
    public static TheoryData<string, char, string?> Links => new()
    {
        { "[url=target]link[/url] after", 'l', "target" },
        { "[url=target]link[/url] after", 'f', null },
        { "[url=target]link after", 'f', "target" },
        { "[url=t]ab\ncd[/url]", 'c', "t" },
        { "x[url=a]b[/url][url=c]d[/url]", 'd', "c" },
        { "x[url=a]b[/url][url=c]d[/url]", 'x', null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_click_on_link_text_gives_its_target_and_elsewhere_nothing(string text, char clicked, string? expected)
    {
        var t = NewText(text);
        t.ProcessText();
        // Takes the first drawn item with that character; for f it must also lie behind the start
        // of "after", so the click falls in the trailing word.
        var item = Items(t).First(o => o.font && t.text[o.index] == clicked && (clicked != 'f' || t.text.IndexOf("after", StringComparison.Ordinal) < o.index));
        // Two units right of and above the item's origin lies inside the glyph, which covers 1 to
        // 9 across and 0 to 12 up.
        var index = t.GetExactCharacterIndex(new Vector2(item.x + 2f, item.y + 2f));
        Assert.Equal(item.index, index);
        Assert.Equal(expected, UIText.UrlAt(t.text, index));
    }

    /// <summary>
    /// The second row leaves our own link open in front of the player's text, so the escape must
    /// end that link as well as disarm tags typed by the player.
    /// </summary>
    [Theory]
    [InlineData("[b]", "[url=evil]me")]
    [InlineData("[url=ours]x ", "me")]
    public void Player_text_behind_the_escape_is_never_a_link(string before, string player)
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var t = NewText(before + UIText.EscapeMarkup(player));
        t.transform.SetParent(canvas.transform, false);
        t.ProcessText();
        var m = Items(t).First(o => t.text[o.index] == 'm' && o.index > before.Length);
        var world = t.transform.TransformPoint(new Vector3(m.x + 2f, m.y + 2f, 0f));
        Assert.Null(t.GetUrlAtPosition(Kiln.UI.RectTransformUtility.WorldToScreenPoint(null, world)));
    }

    [Fact]
    public void A_space_is_never_hit()
    {
        var t = NewText("[url=a]b c[/url]");
        t.ProcessText();
        var b = Items(t)[0];
        // b takes up x 0 to 10 and the space 10 to 20, so an offset of 13 falls in the space. It
        // gives -1 even though the space is inside the link.
        Assert.Equal(-1, t.GetExactCharacterIndex(new Vector2(b.x + 13f, b.y + 2f)));
    }

    [Fact]
    public void Player_text_behind_the_escape_is_shown_literally()
    {
        var t = NewText("[b]" + UIText.EscapeMarkup("[ff0000]x[url=evil]"));
        t.ProcessText();
        Assert.Equal("[ff0000]x[url=evil]", Drawn(t));
        // The typed colour tag is shown as text and must have no effect either, so every character
        // keeps the component's white.
        Assert.All(Items(t), o => Assert.Equal(new Color32(255, 255, 255, 255), o.verts[0].color));
    }

    [Fact]
    public void Without_a_font_the_sizes_keep_their_values()
    {
        var t = NewText("abc");
        t.ProcessText();
        var w = t.width;
        t.font = null;
        t.ProcessText();
        // Without a font the lines are emptied, but the last measured width stays, so a layout
        // reading it does not collapse to zero.
        Assert.Equal(w, t.width);
        Assert.Empty(t.lineList);
    }

    [Fact]
    public void Symbols_are_cloned_as_children_after_the_fill_and_go_when_the_component_is_disabled()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var t = NewText("a#b");
        t.transform.SetParent(canvas.transform, false);
        t.altas = NewAtlas(("#", 10f, 16f));
        // ProcessText is not called here: the frames rebuild the text under its canvas, and the
        // symbols are cloned after that.
        Frame();
        Frame();
        Assert.Equal(1, t.transform.childCount);
        var clone = t.transform.GetChild(0);
        Assert.True(clone.sceneObject.activeSelf);
        // The clone sits at the position recorded for the symbol in textures and is active
        // although its template is not.
        Assert.Equal(new Vector3(t.textures[0].x, t.textures[0].y, 0f), clone.localPosition);
        t.enabled = false;
        Frame();
        Assert.Equal(0, t.transform.childCount);
    }

    [Fact]
    public void The_sprite_table_ignores_names_without_sprites()
    {
        var a = new SceneObject("a").AddComponent<UGUIAltas>();
        var s1 = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        a.names.AddRange(new[] { "one", "two", "three" });
        // Three names share only two sprites, so the third name has no sprite at its position;
        // looking it up gives null, like a name that is unknown.
        a.sprites.AddRange(new[] { s1, s1 });
        Assert.Same(s1, a.Get("two"));
        Assert.Null(a.Get("three"));
        Assert.Null(a.Get("four"));
    }

    [Fact]
    public void Underline_with_the_demo_font_makes_a_visible_quad()
    {
        var t = NewText("[u]点这里[/u]", 600f, 100f, DemoFont);
        t.fontSize = 44;
        t.ProcessText();
        var item = t.lineList[0][0];
        Assert.NotNull(item.effects);
        var e = item.effects!;
        // Corners 0 and 2 lie opposite each other, so their difference is the quad's size. A real
        // font's underscore is thin, and under one unit high it could vanish on screen.
        Assert.True(e[2].position.y - e[0].position.y >= 1f, $"effect quad {e[0].position} .. {e[2].position}");
        Assert.True(e[1].position.x - e[0].position.x > 20f, $"effect quad {e[0].position} .. {e[2].position}");
    }

    /// <summary>
    /// The font file is read on first use and kept for the whole run, shared with the script tests,
    /// so its bytes are not loaded again for each test.
    /// </summary>
    internal static Font DemoFont => demoFont ??= new Font(File.ReadAllBytes(Path.Combine(Repo.Root, "content", "fonts", "wqy-microhei.ttc")), "wqy-microhei");

    private static Font? demoFont;
}
