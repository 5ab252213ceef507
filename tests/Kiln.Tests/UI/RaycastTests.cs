/*
 * Checks which graphic a screen point hits, and how screen points convert to canvas and world
 * coordinates. Hits runs a raycast through the event system and keeps its order, and Top names the
 * first hit. Test graphics are placed around the canvas centre, which lies at (400, 300) on the
 * screen, so an offset of 100 to the right is hit at x = 500. Hits are read after a Frame, while
 * the mode-switch test deliberately converts points without one.
 */
using Kiln.UI;

namespace Kiln.Tests.UI;

public class RaycastTests : UITest
{
    /// <summary>
    /// A new event with only its position set is used for each query, so no pointer state carries
    /// over from one query to the next.
    /// </summary>
    private List<RaycastResult> Hits(EventSystem es, Vector2 at)
    {
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { position = at }, results);
        return results;
    }

    /// <summary>
    /// With no hit, FirstOrDefault gives a default result whose sceneObject is null, so the name is
    /// null too.
    /// </summary>
    private string? Top(EventSystem es, Vector2 at) => Hits(es, at).FirstOrDefault().sceneObject?.name;

    [Fact]
    public void Later_siblings_and_higher_sorting_order_are_hit_first()
    {
        var es = NewEventSystem();
        // The canvas enabled first sorts above the later one by its order, not by when it came.
        var high = NewCanvas("high", 5);
        var low = NewCanvas("low", 0);
        // lowBack covers x from 250 to 550, lowFront from 350 to 450 and highSmall from 475 to
        // 525. So (400, 300) tests sibling order, (500, 300) tests canvas order, and (10, 10)
        // misses them all.
        NewGraphic<Image>("lowBack", low.transform, Vector2.zero, new Vector2(300, 300));
        NewGraphic<Image>("lowFront", low.transform, Vector2.zero, new Vector2(100, 100));
        NewGraphic<Image>("highSmall", high.transform, new Vector2(100, 0), new Vector2(50, 50));
        Frame();

        Assert.Equal(new[] { "lowFront", "lowBack" }, Hits(es, new Vector2(400, 300)).Select(h => h.sceneObject!.name));
        Assert.Equal(new[] { "highSmall", "lowBack" }, Hits(es, new Vector2(500, 300)).Select(h => h.sceneObject!.name));
        Assert.Null(Top(es, new Vector2(10, 10)));

        // Below order 0 the canvas drops behind the other one, so the same point now reaches
        // lowBack first.
        high.sortingOrder = -1;
        Frame();
        Assert.Equal("lowBack", Top(es, new Vector2(500, 300)));
    }

    [Fact]
    public void Filters_decide_what_catches_the_pointer()
    {
        var es = NewEventSystem();
        var canvas = NewCanvas();
        var back = NewGraphic<Image>("back", canvas.transform, Vector2.zero, new Vector2(400, 400));
        var front = NewGraphic<Image>("front", canvas.transform, Vector2.zero, new Vector2(100, 100));
        Frame();
        Assert.Equal("front", Top(es, new Vector2(400, 300)));

        front.raycastTarget = false;
        Frame();
        Assert.Equal("back", Top(es, new Vector2(400, 300)));
        // Each filter is undone before the next is tried, so every "back" result has a single
        // cause.
        front.raycastTarget = true;

        var group = front.sceneObject.AddComponent<CanvasGroup>();
        // The group sits on front itself, whose raycastTarget is true again, so only the group can
        // let the pointer through.
        group.blocksRaycasts = false;
        Frame();
        Assert.Equal("back", Top(es, new Vector2(400, 300)));
        group.blocksRaycasts = true;

        front.sceneObject.SetActive(false);
        Frame();
        Assert.Equal("back", Top(es, new Vector2(400, 300)));
        front.sceneObject.SetActive(true);
        Frame();
        // With all filters undone front must be on top again, which shows that reactivating it
        // also registers it for raycasts again.
        Assert.Equal("front", Top(es, new Vector2(400, 300)));
        _ = back;
    }

    [Fact]
    public void Rect_mask_stops_hits_outside_its_rectangle()
    {
        var es = NewEventSystem();
        var canvas = NewCanvas();
        var mask = NewRect("mask", canvas.transform, Vector2.zero, new Vector2(100, 100));
        mask.sceneObject.AddComponent<RectMask2D>();
        NewGraphic<Image>("wide", mask, Vector2.zero, new Vector2(400, 100));
        Frame();
        Assert.Equal("wide", Top(es, new Vector2(400, 300)));
        // The image reaches from x = 200 to 600, but the mask ends at 450. The point 520 is thus
        // inside the graphic and still must not hit it.
        Assert.Null(Top(es, new Vector2(520, 300)));
    }

    /// <summary>Fills no mesh but catches pointer input: an invisible touch area.</summary>
    private sealed class TouchArea : MaskableGraphic
    {
        /// <summary>
        /// Leaves the mesh empty, so a hit can only come from the rectangle.
        /// </summary>
        protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
    }

    [Fact]
    public void A_graphic_without_mesh_still_catches_pointer_input()
    {
        var es = NewEventSystem();
        var canvas = NewCanvas();
        var area = NewGraphic<TouchArea>("area", canvas.transform, Vector2.zero, new Vector2(100, 100));
        Frame();
        Assert.Equal(0, area.workerMesh.indexCount);
        Assert.Equal("area", Top(es, new Vector2(400, 300)));

        // Moves the pointer itself rather than querying a point, because IsPointerOverGameObject
        // answers for the current pointer.
        Pointer(new Vector2(400, 300));
        Assert.True(es.IsPointerOverGameObject());
        Pointer(new Vector2(10, 10));
        Assert.False(es.IsPointerOverGameObject());
    }

    [Fact]
    public void Camera_canvas_raycasts_through_its_camera()
    {
        var es = NewEventSystem();
        var camGo = new SceneObject("cam");
        var cam = camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0, 0, -10);
        var canvas = NewCanvas();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 5;
        // Centred at screen x = 500 and 100 wide, the image starts at x = 450, so the screen
        // centre at 400 misses it.
        var img = NewGraphic<Image>("img", canvas.transform, new Vector2(100, 0), new Vector2(100, 100));
        Frame();
        // The canvas fills the view: its centre is the screen centre, and a canvas unit is a pixel at scale 1.
        Assert.Equal("img", Top(es, new Vector2(500, 300)));
        Assert.Null(Top(es, new Vector2(400, 300)));
        // The local point is measured from the image's pivot: (520, 310) less its screen position
        // (500, 300) is (20, 10).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(img.rectTransform, new Vector2(520, 310), cam, out var local));
        Near(new Vector2(20, 10), local, 0.1f);
        var screen = RectTransformUtility.WorldToScreenPoint(cam, img.rectTransform.position);
        Near(new Vector2(500, 300), screen, 0.1f);
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(img.rectTransform, new Vector2(500, 300), cam, out var world));
        // Projecting the image's position to the screen and back onto its plane must return to the
        // same world point.
        Assert.True((world - img.rectTransform.position).magnitude < 1e-3f);
    }
    [Fact]
    public void A_canvas_switched_between_overlay_and_camera_mode_converts_points_in_its_new_place_at_once()
    {
        // A game may switch a canvas into its camera's image for a post effect and back; a tap that comes in the
        // same frame, before the canvases are drawn, must land on the same spot in the canvas either way.
        var camGo = new SceneObject("cam");
        var cam = camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0, 0, -10);
        var canvas = NewCanvas();
        canvas.planeDistance = 5;
        var img = NewGraphic<Image>("img", canvas.transform, new Vector2(100, 0), new Vector2(100, 100));
        Frame();
        // An overlay canvas has no camera, so null is passed and screen points are used directly.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(img.rectTransform, new Vector2(520, 310), null, out var overlay));
        Near(new Vector2(20, 10), overlay, 0.1f);

        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        // No Frame runs between the mode change and this call, so the conversion itself must bring
        // the canvas placement up to date. A stale overlay placement would give another point.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(img.rectTransform, new Vector2(520, 310), cam, out var inCamera));
        Near(overlay, inCamera, 0.1f);

        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.worldCamera = null;
        // The way back is checked in the same manner, again without a Frame, so that no placement
        // from the camera mode lingers.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(img.rectTransform, new Vector2(520, 310), null, out var back));
        Near(overlay, back, 0.1f);
    }
}
