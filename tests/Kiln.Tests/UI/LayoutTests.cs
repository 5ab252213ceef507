/*
 * Checks how rectangles get their place and size: anchors, canvas scaling, screen resizing, a
 * vertical group, a content size fitter and the order of the rebuild stages. Tests change settings
 * first and then run Frame, which carries out the pending layout, before reading any rectangle.
 * ScreenRect gives the result on the screen, while rect gives it in the canvas's own units.
 * SizeProbe and StageElement record the calls they receive.
 */
using Kiln.UI;

namespace Kiln.Tests.UI;

public class LayoutTests : UITest
{
    /// <summary>
    /// Corner 0 is the bottom left and corner 2 the top right. On an overlay canvas world units are
    /// screen pixels, so no camera is needed.
    /// </summary>
    private static Rect ScreenRect(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMaxRect(c[0].x, c[0].y, c[2].x, c[2].y);
    }

    // Each case is a child of an 800 × 600 overlay canvas: anchors, pivot, anchored position, size delta → its rectangle on the screen.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 350f, 275f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 690f, 530f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 800f, 600f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 780f, 560f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 80f, 0f, 520f, 800f, 80f)]
    [InlineData(0.25f, 0f, 0.75f, 0.5f, 0f, 0f, 5f, 5f, 0f, 0f, 205f, 5f, 400f, 300f)]
    public void Anchors_pivot_and_stretch_place_the_rectangle(float aminX, float aminY, float amaxX, float amaxY, float px, float py, float x, float y, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        var canvas = NewCanvas();
        // Size delta is added to the span between the anchors. In the last case the anchors span
        // 0.25 to 0.75 of 800, so the width is 400 + 0 and the left edge is 200 + 5 = 205. With
        // full stretch and a delta of -20 the width is 780, and the central pivot leaves 10 on
        // each side.
        var rt = NewRect("r", canvas.transform, new Vector2(x, y), new Vector2(w, h), new Vector2(aminX, aminY), new Vector2(amaxX, amaxY), new Vector2(px, py));
        Frame();
        var r = ScreenRect(rt);
        Near(new Vector2(ex, ey), r.position);
        Near(new Vector2(ew, eh), r.size);
    }

    /// <summary>
    /// For 1600 × 600 against 800 × 600 the ratios are 2 by width and 1 by height. Match 0 takes
    /// the width and 1 the height, while 0.5 gives the geometric mean, √2 = 1.41421, and not 1.5.
    /// Expand takes the smaller ratio and Shrink the larger.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 800f, 600f, 0f, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f)]
    [InlineData(1600, 1200, 800f, 600f, 0f, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 2f)]
    [InlineData(1600, 600, 800f, 600f, 0f, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 2f)]
    [InlineData(1600, 600, 800f, 600f, 1f, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f)]
    [InlineData(1600, 600, 800f, 600f, 0.5f, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1.41421f)]
    [InlineData(2400, 1080, 1280f, 720f, 1f, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1.5f)]
    [InlineData(1600, 600, 800f, 600f, 0f, CanvasScaler.ScreenMatchMode.Expand, 1f)]
    [InlineData(1600, 600, 800f, 600f, 0f, CanvasScaler.ScreenMatchMode.Shrink, 2f)]
    public void Scaler_matches_width_or_height(int sw, int sh, float rw, float rh, float match, CanvasScaler.ScreenMatchMode mode, float expected)
    {
        Screen.SetSize(sw, sh);
        var canvas = NewCanvas();
        var scaler = canvas.sceneObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(rw, rh);
        scaler.screenMatchMode = mode;
        scaler.matchWidthOrHeight = match;
        // A full-screen child shows the canvas's size in reference units and still covers the screen.
        var full = NewRect("full", canvas.transform, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one);
        Frame();
        Near(expected, canvas.scaleFactor, 1e-4f);
        // At scale 2 a 1600 px screen is 800 units wide. The slack covers the expected scale being
        // given to five decimals.
        Near(new Vector2(sw / expected, sh / expected), full.rect.size, 0.05f);
        var r = ScreenRect(full);
        Near(Vector2.zero, r.position, 0.05f);
        Near(new Vector2(sw, sh), r.size, 0.05f);
    }

    [Fact]
    public void Screen_resize_reaches_size_change_handlers_once()
    {
        var canvas = NewCanvas();
        // Anchored to all four corners, so its size follows the screen.
        var full = NewRect("full", canvas.transform, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one);
        var probe = full.sceneObject.AddComponent<SizeProbe>();
        Frame();
        Frame();
        // The first layout counts as one change, and the second frame adds none because the size
        // stayed the same.
        Assert.Equal(1, probe.calls);
        Screen.SetSize(1024, 768);
        Frame();
        Frame();
        Assert.Equal(2, probe.calls);
        Near(new Vector2(1024, 768), full.rect.size);
    }

    private sealed class SizeProbe : UIBehaviour
    {
        public int calls;

        protected internal override void OnRectTransformDimensionsChange() => calls++;
    }

    [Fact]
    public void Vertical_group_stacks_children_by_preferred_size_with_spacing_and_padding()
    {
        var canvas = NewCanvas();
        // With the pivot at the top left, local positions count from that corner and y gets more
        // negative going down.
        var panel = NewRect("panel", canvas.transform, Vector2.zero, new Vector2(200, 300), pivot: new Vector2(0, 1));
        var group = panel.sceneObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 5, 5);
        group.spacing = 4;
        // The panel is 300 high and its content needs only 118, so without this the spare 182
        // could be shared out and the heights would not be the preferred ones.
        group.childForceExpandHeight = false;
        var heights = new[] { 30f, 50f, 20f };
        var items = new List<RectTransform>();
        foreach (var h in heights)
        {
            var rt = NewRect("item", panel, Vector2.zero, new Vector2(10, 10));
            rt.sceneObject.AddComponent<LayoutElement>().preferredHeight = h;
            items.Add(rt);
        }

        Frame();
        var top = 5f;
        for (var i = 0; i < items.Count; i++)
        {
            var r = items[i].rect;
            // The panel's 200 less 10 of padding on each side. The items were made 10 wide, so
            // this width comes from the group.
            Near(180f, r.width);
            Near(heights[i], r.height);
            // Local position of the pivot (centre) relative to the panel's top-left pivot.
            Near(new Vector2(10 + 90, -(top + heights[i] / 2)), (Vector2)items[i].localPosition);
            // The second item starts at 5 + 30 + 4 = 39, and with half its height of 50 its centre
            // is at -64.
            top += heights[i] + 4;
        }

        // Three children have two gaps between them, so spacing counts twice, and the padding adds
        // 5 at each end: 118.
        Near(5 + 30 + 4 + 50 + 4 + 20 + 5, group.preferredHeight);
        Near(30 + 4 + 50 + 4 + 20 + 10, LayoutUtility.GetPreferredHeight(panel));
    }

    [Fact]
    public void ContentSizeFitter_follows_preferred_size_after_layout_is_marked()
    {
        var canvas = NewCanvas();
        var panel = NewRect("panel", canvas.transform, Vector2.zero, new Vector2(100, 10));
        var el = panel.sceneObject.AddComponent<LayoutElement>();
        el.preferredHeight = 40;
        panel.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Frame();
        Near(40f, panel.rect.height);
        // Setting the property must be enough to mark the layout, as nothing else here asks for a
        // rebuild.
        el.preferredHeight = 75;
        Frame();
        Near(75f, panel.rect.height);
    }

    [Fact]
    public void Rebuild_stages_run_in_order_and_complete_once()
    {
        var stages = new List<string>();
        var canvas = NewCanvas();
        var rt = NewRect("e", canvas.transform, Vector2.zero, new Vector2(10, 10));
        var e = new StageElement(rt, stages);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(e);
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(e);
        // A second request for the same element before the frame must not make it run twice.
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(e);
        Frame();
        Assert.Equal(new[] { "Prelayout", "Layout", "PostLayout", "LayoutComplete", "PreRender", "LatePreRender", "GraphicUpdateComplete" }, stages);
        stages.Clear();
        Frame();
        // Requests are used up by the frame that serves them.
        Assert.Empty(stages);

        // Asking again during the layout stages defers to the next frame.
        e.reRegister = true;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(e);
        Frame();
        Assert.Equal(new[] { "Prelayout", "Layout", "PostLayout", "LayoutComplete" }, stages);
        stages.Clear();
        e.reRegister = false;
        // Nothing is registered here, so the stages that follow come from the request made during
        // the frame before.
        Frame();
        Assert.Equal(new[] { "Prelayout", "Layout", "PostLayout", "LayoutComplete" }, stages);
    }

    private sealed class StageElement : ICanvasElement
    {
        /// <summary>
        /// The test's own list, so it can read and clear the log between frames.
        /// </summary>
        private readonly List<string> log;
        public bool reRegister;

        public StageElement(Transform t, List<string> log)
        {
            transform = t;
            this.log = log;
        }

        public Transform transform { get; }

        public void Rebuild(CanvasUpdate executing)
        {
            log.Add(executing.ToString());
            // Asks only in the Layout stage, while the registry is working through its layout
            // elements, which is the case that has to be deferred.
            if (reRegister && executing == CanvasUpdate.Layout) CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        }

        public void LayoutComplete() => log.Add("LayoutComplete");

        public void GraphicUpdateComplete() => log.Add("GraphicUpdateComplete");

        public bool IsDestroyed() => false;
    }
}
