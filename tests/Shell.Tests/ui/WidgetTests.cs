/*
 * Exercises the shell's UI widgets (polygon, screen fitting, page scrolling, button scaling,
 * gradient, input filter) on scene objects built in code. NewUI sizes the rectangle before it adds
 * the widget, and NewPages builds a ten-page strip on top of it. Some tests call a widget's method
 * directly and read the fields it leaves behind; the paging and button tests advance time with
 * Frame, so their results depend on the seconds passed in. The gradient tests skip rendering:
 * Apply and Quad hand the component a small mesh and read the vertices back.
 */
using Kiln;
using Kiln.UI;
using Shell.UI;
using Tween;
using Gradient = Shell.UI.Gradient;

namespace Shell.Tests.UI;

public class WidgetTests : EngineFixture
{
    /// <summary>
    /// The rectangle gets its size before T is added, so a widget that reads its size on being
    /// attached sees the final one.
    /// </summary>
    private static T NewUI<T>(string name, Vector2 size) where T : Component
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Angles start at 90, straight up, and fall by 360 × k / n with the fraction dropped after the
    /// multiplication. Truncating the step first would drift: six steps of 51 end at -216, while 90
    /// - 308 gives the -218 expected here.
    /// </summary>
    public static TheoryData<int, int[]> PolygonCorners => new()
    {
        { 5, new[] { 90, 18, -54, -126, -198 } },
        // 360 × k div 7: 51, 102, 154, 205, 257, 308.
        { 7, new[] { 90, 39, -12, -64, -115, -167, -218 } },
    };

    [Theory]
    [MemberData(nameof(PolygonCorners))]
    public void Polygon_corners_step_clockwise_by_whole_degrees_at_half_the_smaller_side(int n, int[] angles)
    {
        // The sides differ so that the radius shows which one counts: half of 100 gives the 50
        // used below, half of 200 would give 100.
        var p = NewUI<UIPolygon>("poly", new Vector2(200f, 100f));
        p.percents = Enumerable.Repeat(1f, n).ToArray();
        p.Refresh();
        // Vertex 0 is the centre, so corner k sits at index k + 1 and there is one vertex more
        // than corners.
        Assert.Equal(n + 1, p.vertexes!.Length);
        Assert.Equal(Vector3.zero, p.vertexes[0]);
        for (var k = 0; k < n; k++)
        {
            var rad = angles[k] * 3.1415927f / 180f;
            Assert.Equal(50f * MathF.Cos(rad), p.vertexes[k + 1].x, 3);
            Assert.Equal(50f * MathF.Sin(rad), p.vertexes[k + 1].y, 3);
        }

        var vh = new VertexHelper();
        p.PopulateMesh(vh);
        // One triangle per corner, three indices each: 15 for five corners, 21 for seven.
        Assert.Equal(n * 3, vh.currentIndexCount);
    }

    [Theory]
    [InlineData(5, 0.3f, 1f, 0f)]
    [InlineData(0, 1.7f, 1f, 1f)]
    [InlineData(1, -2f, 1f, 0f)]
    [InlineData(-1, 0.5f, 1f, 0f)]
    public void SetPercent_clamps_inside_the_array_and_ignores_other_indices(int index, float value, float first, float expectedAtIndex)
    {
        var p = NewUI<UIPolygon>("poly", new Vector2(100f, 100f));
        // Cleared by hand so that the flag read at the end tells what SetPercent did, not what
        // creating the widget did.
        p.isDirty = false;
        p.SetPercent(index, value);
        Assert.Equal(first, p.GetPercent(0));
        Assert.Equal(expectedAtIndex, p.GetPercent(index));
        // The flag follows the index, not a change of value: 1.7 at index 0 clamps to 1, which was
        // already there, and still marks the widget dirty. Indices 5 and -1 fall outside the five
        // default entries, read back as 0 and leave the flag alone.
        Assert.Equal(index is >= 0 and < 5, p.isDirty);
    }

    /// <summary>
    /// The reference ratio is 1280 / 720 = 1.78. 2400 × 1080 is 2.22 and 1920 × 1000 is 1.92, so
    /// both match height (1); 1440 × 1080 is 1.33 and matches width (0). 1280 × 720 pins the tie to
    /// height.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1f)]
    [InlineData(1440, 1080, 0f)]
    [InlineData(1920, 1000, 1f)]
    [InlineData(1280, 720, 1f)]
    public void The_fixer_matches_height_on_screens_at_least_as_wide_as_the_reference(int w, int h, float match)
    {
        Screen.SetResolution(w, h, false);
        var go = new SceneObject("canvas");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280f, 720f);
        // Neither expected result is 0.5, so a Fit that left the scaler untouched would fail in
        // all cases.
        scaler.matchWidthOrHeight = 0.5f;
        var fixer = go.AddComponent<UIFixer>();
        fixer.Fit();
        Assert.Equal(match, scaler.matchWidthOrHeight);
    }

    /// <summary>
    /// The trim is the reference width minus the canvas width in units, capped at zero. 2400 / 1.5
    /// = 1600 units gives 1280 - 1600 = -320; a 1000-wide screen would give +280 and stays at 0.
    /// </summary>
    [Theory]
    [InlineData(2400, 1.5f, -320f)]
    [InlineData(1280, 1f, 0f)]
    [InlineData(1000, 1f, 0f)]
    public void The_backdrop_is_trimmed_to_the_reference_width_on_wide_screens(int screenWidth, float scale, float sizeDeltaX)
    {
        Screen.SetResolution(screenWidth, 1080, false);
        var root = new SceneObject("canvas");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280f, 720f);
        var black = NewUI<UIBlack>("black", new Vector2(10f, 10f));
        black.transform.SetParent(root.transform, false);
        canvas.scaleFactor = scale;
        black.Fit();
        var rt = (RectTransform)black.transform;
        // With the anchors stretched over the parent, sizeDelta is the difference from the
        // parent's size, so -320 turns 1600 units into 1280 and 0 keeps the full height.
        Assert.Equal(new Vector2(sizeDeltaX, 0f), rt.sizeDelta);
        Assert.Equal(Vector2.zero, rt.anchorMin);
        Assert.Equal(Vector2.one, rt.anchorMax);
    }

    /// <summary>
    /// Offsets count leftward, so the content's x is their negative. 839 to 840 is a single unit,
    /// and a factor of 0.01 makes the proportional step smaller than a unit near the end; both must
    /// still arrive.
    /// </summary>
    public static TheoryData<float, float, float> Glides => new()
    {
        { 500f, 840f, 0.2f },
        { 500f, 420f, 0.2f },
        { 0f, 420f, 0.2f },
        { 839f, 840f, 0.2f },
        { 500f, 840f, 0.01f },
    };

    [Theory]
    [MemberData(nameof(Glides))]
    public void The_glide_arrives_in_whole_unit_steps(float from, float to, float t)
    {
        var x = -from;
        var steps = 0;
        while (x != -to && steps < 10000)
        {
            var next = PageScrollRect.Glide(x, -to, t);
            Assert.Equal(MathF.Truncate(next), next);
            // Whole positions that get strictly nearer must arrive: 500 to 840 takes at most 340
            // steps. A step that rounds to nothing fails here instead of using up the loop's
            // limit.
            Assert.True(MathF.Abs(-to - next) < MathF.Abs(-to - x));
            x = next;
            steps++;
        }

        Assert.Equal(-to, x);
    }

    /// <summary>
    /// Ten pages of 420 units lie side by side in a view one page wide. Anchors and pivot are at
    /// the left edge, so the content's x is exactly -offset: 500 means 80 units past the start of
    /// page 1.
    /// </summary>
    private static PageScrollRect NewPages(float offset)
    {
        var view = NewUI<RectTransform>("view", new Vector2(420f, 400f));
        var content = new SceneObject("content").AddComponent<RectTransform>();
        content.SetParent(view, false);
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0f, 0.5f);
        content.sizeDelta = new Vector2(4200f, 400f);
        for (var i = 0; i < 10; i++)
        {
            var item = new SceneObject("item" + i).AddComponent<RectTransform>();
            item.SetParent(content, false);
            item.anchorMin = item.anchorMax = new Vector2(0f, 0.5f);
            item.anchoredPosition = new Vector2(i * 420f + 210f, 0f);
            item.sizeDelta = new Vector2(420f, 400f);
        }

        var pages = view.sceneObject.AddComponent<PageScrollRect>();
        pages.content = content;
        pages.vertical = false;
        // Unrestricted movement keeps the scroll view's own bounds from shifting the content, so
        // position changes come from the paging.
        pages.movementType = ScrollRect.MovementType.Unrestricted;
        content.anchoredPosition = new Vector2(-offset, 0f);
        return pages;
    }

    /// <summary>
    /// 500 lies between the boundaries 420 and 840. A leftward drag goes on to 840 and a rightward
    /// one returns to 420, although 420 is the nearer in both cases.
    /// </summary>
    [Theory]
    [InlineData(-1f, 840f)]
    [InlineData(1f, 420f)]
    public void After_a_drag_the_pages_glide_to_the_boundary_in_the_drags_direction_and_stop(float dragX, float restOffset)
    {
        var pages = NewPages(500f);
        pages.moveDir = new Vector2(dragX, 0f);
        var positions = new List<float>();
        for (var i = 0; i < 400; i++)
        {
            Frame(0.02);
            positions.Add(pages.content!.anchoredPosition.x);
            // The first frame is exempt because the glide may not have begun yet; without that, a
            // still page strip would count as finished.
            if (!pages.moving && i > 0) break;
        }

        Assert.False(pages.moving);
        Assert.Equal(-restOffset, pages.content!.anchoredPosition.x);
        Assert.All(positions, p => Assert.Equal(MathF.Truncate(p), p));
    }

    private static PointerEventData LeftDrag() => new(null) { button = PointerEventData.InputButton.Left };

    [Fact]
    public void A_drag_the_view_ends_itself_ends_for_the_pages_too()
    {
        var pages = NewPages(500f);
        pages.OnBeginDrag(LeftDrag());
        Assert.True(pages.dragging);
        // Disabled mid-drag: the scroll view drops the drag, and the pages must not stay "dragging" (never snapping).
        pages.enabled = false;
        pages.enabled = true;
        Assert.False(pages.dragging);
        pages.moveDir = new Vector2(-1f, 0f);
        for (var i = 0; i < 400 && (i == 0 || pages.moving); i++) Frame(0.02);
        // The remainder of a negative multiple of 420 is negative zero, which compares equal to 0.
        Assert.Equal(0f, pages.content!.anchoredPosition.x % 420f);
    }

    [Fact]
    public void The_item_nearest_the_centre_is_enlarged()
    {
        var pages = NewPages(0f);
        pages.OnBeginDrag(LeftDrag());
        Frame();
        var content = pages.content!;
        // The view's centre is 210 units in, exactly the centre of item 0. Item 2 is centred at
        // 1050, 840 units away, and keeps its normal size.
        Assert.Equal(1.1f, content.GetChild(0).localScale.x, 3);
        Assert.Equal(1f, content.GetChild(2).localScale.x, 3);
    }

    [Fact]
    public void A_quick_release_waits_for_the_press_to_show_then_springs_back_in_the_rest_of_its_share()
    {
        var button = NewUI<UIButtonScale>("button", new Vector2(100f, 40f));
        Frame();
        // Passing null holds only as long as the pointer handlers do not read the event.
        button.OnPointerDown(null!);
        Frame(0.045);
        var press = button.sceneObject.GetComponent<TweenScale>()!;
        // 0.045 s of a 0.15 s press is 0.3.
        Assert.Equal(0.3f, press.tweenFactor, 3);
        button.OnPointerUp(null!);
        // 0.09 s is 0.6 of the 0.15 s press. The delayed call is still pending at 0.045 s and has
        // run by 0.091 s.
        Assert.Equal(0.09f, button.nextDuration, 4);
        Assert.True(button.IsInvoking(nameof(UIButtonScale.BackLateCall)));
        Frame(0.046);
        Assert.False(button.IsInvoking(nameof(UIButtonScale.BackLateCall)));
        // The tween fetched before the release now carries the way back, so the component is
        // reused rather than joined by a second one.
        Assert.Equal(0.09f, press.duration, 4);
        Assert.Equal(Vector3.one, press.to);
    }

    [Fact]
    public void A_late_release_springs_back_at_once_over_the_share_already_run()
    {
        var button = NewUI<UIButtonScale>("button", new Vector2(100f, 40f));
        Frame();
        button.OnPointerDown(null!);
        Frame(0.12);
        button.OnPointerUp(null!);
        // 0.12 s of 0.15 s is 0.8 of the press, so the way back also takes 0.12 s and no delayed
        // call is needed.
        Assert.Equal(0.8f * 0.15f, button.nextDuration, 3);
        Assert.Equal(Vector3.one, button.sceneObject.GetComponent<TweenScale>()!.to);
    }

    private static readonly Color32 Top = new(255, 0, 0, 255);
    private static readonly Color32 Bottom = new(0, 0, 255, 255);

    /// <summary>
    /// Returns vertices only, as copies taken after the gradient has run; a test that needs indices
    /// must keep its own VertexHelper.
    /// </summary>
    private static List<UIVertex> Apply(Gradient g, Action<VertexHelper> fill)
    {
        var vh = new VertexHelper();
        fill(vh);
        g.ModifyMesh(vh);
        var list = new List<UIVertex>();
        var v = default(UIVertex);
        for (var i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            list.Add(v);
        }

        return list;
    }

    /// <summary>
    /// Expects four corners in order around the edge, since the two triangles share the diagonal
    /// from corner 0 to corner 2. Texture coordinates are a tenth of the position, so a 10 × 10
    /// quad spans 0 to 1.
    /// </summary>
    private static void Quad(VertexHelper vh, params (float x, float y)[] corners)
    {
        foreach (var (x, y) in corners) vh.AddVert(new Vector3(x, y), Color.white, new Vector2(x / 10f, y / 10f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>
    /// The top edge is corners 0-1, then 1-2, then 2-3, and the last case runs the other way round.
    /// The gradient therefore has to find the top by height, not by index.
    /// </summary>
    public static TheoryData<string, (float, float)[]> Windings => new()
    {
        { "glyph, top-left first", new[] { (0f, 10f), (10f, 10f), (10f, 0f), (0f, 0f) } },
        { "image, bottom-left first", new[] { (0f, 0f), (0f, 10f), (10f, 10f), (10f, 0f) } },
        { "rich text, bottom-left first", new[] { (0f, 0f), (10f, 0f), (10f, 10f), (0f, 10f) } },
    };

    [Theory]
    [MemberData(nameof(Windings))]
    public void A_gradient_cuts_every_quad_into_two_bands_with_the_top_colour_on_top(string winding, (float, float)[] corners)
    {
        Assert.NotNull(winding);
        var g = NewUI<Gradient>("g", new Vector2(10f, 10f));
        g.topColor = Top;
        g.bottomColor = Bottom;
        g.position = 0.25f;
        var verts = Apply(g, vh => Quad(vh, corners));
        // Two bands of four vertices each; the cut line's vertices are not shared between them.
        Assert.Equal(8, verts.Count);
        // The cut carries the even mix of both colours wherever it lies. Position 0.25 is measured
        // from the top, so it falls at 10 - 2.5 = 7.5.
        var mid = Color32.Lerp(Top, Bottom, 0.5f);
        foreach (var v in verts)
        {
            var expected = v.position.y == 10f ? Top : v.position.y == 0f ? Bottom : mid;
            Assert.Equal(expected, v.color);
            if (v.position.y is not 10f and not 0f) Assert.Equal(7.5f, v.position.y, 4);
        }
    }

    [Fact]
    public void A_gradient_on_a_mesh_that_is_not_quads_keeps_its_triangles_and_colours_by_height()
    {
        var p = NewUI<UIPolygon>("poly", new Vector2(100f, 100f));
        p.Refresh();
        var g = p.sceneObject.AddComponent<Gradient>();
        g.topColor = Top;
        g.bottomColor = Bottom;
        var vh = new VertexHelper();
        p.PopulateMesh(vh);
        g.ModifyMesh(vh);
        // Centre plus five corners is 6 vertices, which cannot be split into fours, and the five
        // triangles keep their 15 indices.
        Assert.Equal(6, vh.currentVertCount);
        Assert.Equal(15, vh.currentIndexCount);
        var v = default(UIVertex);
        vh.PopulateUIVertex(ref v, 1);
        // Vertex 1 is the corner at 90 degrees, the highest point, so it takes the pure top
        // colour.
        Assert.Equal(Top, v.color);
    }

    /// <summary>
    /// An emoji outside the basic plane is two UTF-16 units, so it leaves two replacement
    /// characters. Chinese characters are one unit and pass, while a lone half of either kind is
    /// replaced.
    /// </summary>
    public static TheoryData<string, string> Typed => new()
    {
        { "a😀b", "a\uFFFD\uFFFDb" },
        { "😀😀", "\uFFFD\uFFFD\uFFFD\uFFFD" },
        { "中文", "中文" },
        { "\uDC00x", "\uFFFDx" },
        { "\uD83Dx", "\uFFFDx" },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void Each_surrogate_half_typed_becomes_a_replacement_character(string typed, string kept)
    {
        var filter = new SceneObject("f").AddComponent<LimitPhoneEmoij>();
        var text = "";
        foreach (var ch in typed)
        {
            var r = filter.onValidateInput(text, text.Length, ch);
            // A returned '\0' means the character is refused, so it must not be appended.
            if (r != '\0') text += r;
        }

        Assert.Equal(kept, text);
    }
}
