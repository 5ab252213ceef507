/*
 * Checks the placement maths and tree rules of Transform, then the anchor layout of RectTransform.
 * The tests build small parent and child chains, set some values and compare the derived ones with
 * results worked out by hand. TransformTests covers world and local conversion, reparenting,
 * sibling order and activity. RectTransformTests covers anchors, offsets, edge helpers and the
 * mapping of screen points into rectangles.
 */
using Kiln;

namespace Kiln.Tests;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Compares by the length of the difference, because rotations leave small rounding errors that
    /// exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True((expected - actual).magnitude < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_follows_parent_chain()
    {
        var p = new SceneObject("p").transform;
        p.position = new Vector3(10, 0, 0);
        p.rotation = Quaternion.Euler(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c").transform;
        c.SetParent(p, false);
        c.localPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns +Z into +X; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), c.position);
        // Directions take the parent's rotation but not its scale, so they stay one unit long.
        Near(new Vector3(1, 0, 0), c.forward);
        Near(new Vector3(0, 0, -1), c.right);
        Near(Vector3.up, c.up);
        Near(new Vector3(2, 2, 2), c.lossyScale);
        Near(c.position, c.localToWorldMatrix.MultiplyPoint(Vector3.zero));
        // The point conversion undoes translation, rotation and scale: (12, 0, 0) less (10, 0, 0)
        // is 2 along X, which turns back to Z and halves to 1. The direction conversion leaves
        // scale out, while TransformVector applies it.
        Near(new Vector3(0, 0, 1), p.InverseTransformPoint(c.position));
        Near(new Vector3(0, 0, 1), p.InverseTransformDirection(new Vector3(1, 0, 0)));
        Near(new Vector3(2, 0, 0), p.TransformVector(new Vector3(0, 0, 1)));
        Near(Vector3.zero, c.worldToLocalMatrix.MultiplyPoint(c.position));

        // Setting the world position must solve for the local one: 4 up from the parent, divided
        // by its scale of 2, is 2. The yaw leaves Y alone.
        c.position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), c.localPosition);
    }

    [Fact]
    public void SetParent_keeps_world_or_local()
    {
        var p = new SceneObject("p").transform;
        p.position = new Vector3(5, 5, 5);
        p.rotation = Quaternion.Euler(0, 0, 90);
        var keep = new SceneObject("keep").transform;
        keep.position = new Vector3(1, 2, 3);
        // With true, the local values are recomputed so that the object stays where it was,
        // including its unrotated world orientation under a turned parent.
        keep.SetParent(p, true);
        Near(new Vector3(1, 2, 3), keep.position);
        Assert.True(Quaternion.Angle(Quaternion.identity, keep.rotation) < 0.01f);

        var local = new SceneObject("local").transform;
        local.position = new Vector3(1, 0, 0);
        local.SetParent(p, false);
        Near(new Vector3(1, 0, 0), local.localPosition);
        // With false, local (1, 0, 0) is reread in the parent's space: a roll of 90 turns it into
        // (0, 1, 0), and adding (5, 5, 5) gives (5, 6, 5).
        Near(new Vector3(5, 6, 5), local.position);

        // Back to the root keeps the world placement and returns it to the scene's roots.
        local.SetParent(null);
        Near(new Vector3(5, 6, 5), local.position);
        Assert.Contains(local.sceneObject, SceneManager.GetActiveScene().GetRootSceneObjects());
    }

    [Fact]
    public void Parenting_into_own_subtree_is_refused()
    {
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        b.SetParent(a);
        // This would close a loop in the tree. The call is refused with a logged error instead of
        // an exception, and the earlier link from b to a must survive.
        a.SetParent(b);
        Assert.Null(a.parent);
        Assert.Same(a, b.parent);
        Assert.NotEmpty(loggedErrors);
    }

    [Fact]
    public void Children_keep_order_and_sibling_index_moves_them()
    {
        var p = new SceneObject("p").transform;
        var names = new[] { "a", "b", "c", "d" };
        foreach (var n in names) new SceneObject(n).transform.SetParent(p);
        string Order() => string.Concat(Enumerable.Range(0, p.childCount).Select(i => p.GetChild(i).name));
        Assert.Equal("abcd", Order());
        p.GetChild(3).SetAsFirstSibling();
        Assert.Equal("dabc", Order());
        // The index is the final position after removal: taking d out of "dabc" leaves "abc", and
        // inserting it at 2 gives "abdc".
        p.GetChild(0).SetSiblingIndex(2);
        Assert.Equal("abdc", Order());
        p.GetChild(0).SetAsLastSibling();
        Assert.Equal("bdca", Order());
        Assert.Equal(1, p.Find("d")!.GetSiblingIndex());
        // Four children have the indices 0 to 3, so 4 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => p.GetChild(4));

        var inner = new SceneObject("x").transform;
        inner.SetParent(p.Find("c"));
        // Find must still reach an inactive object, and a slash in the path steps down one level.
        inner.sceneObject.SetActive(false);
        Assert.Same(inner, p.Find("c/x"));
        Assert.Null(p.Find("c/y"));
        // Enumerating a transform yields its direct children in sibling order; x, one level
        // deeper, is left out.
        Assert.Equal(new[] { "b", "d", "c", "a" }, p.Cast<Transform>().Select(t => t.name));
    }

    [Fact]
    public void Deactivated_parent_makes_child_inactive_in_hierarchy()
    {
        var p = new SceneObject("p");
        var c = new SceneObject("c");
        // The parent is switched off before the child joins it, so the child's state must be
        // updated by SetParent itself, and again when it leaves.
        p.SetActive(false);
        c.transform.SetParent(p.transform);
        Assert.False(c.activeInHierarchy);
        c.transform.SetParent(null);
        Assert.True(c.activeInHierarchy);
    }
}

public class RectTransformTests : EngineTest
{
    /// <summary>
    /// Builds a rectangle whose local placement is kept when it joins a parent; without one it
    /// stays at the root.
    /// </summary>
    private static RectTransform Rect(string name, RectTransform? parent = null)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        if (parent is not null) rt.SetParent(parent, false);
        return rt;
    }

    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta => rect x, y, w, h and local position x, y
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, -50f, -25f, 100f, 50f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, -190f, -145f, 380f, 290f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 30f, 40f, 0f, 0f, 30f, 40f, -190f, -130f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -5f, -5f, 50f, 50f, -50f, -50f, 50f, 50f, 195f, 145f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 20f, -200f, 0f, 400f, 20f, 0f, 0f)]
    public void A_rect_follows_its_anchors_in_its_parent(
        float aminX, float aminY, float amaxX, float amaxY, float pivX, float pivY, float apX, float apY, float sdX, float sdY,
        float rx, float ry, float rw, float rh, float lx, float ly)
    {
        // The parent spans -200 to 200 by -150 to 150 around its centre pivot. In the third row
        // the anchors sit at its lower left corner, so the local position is (-200 + 10, -150 +
        // 20) = (-190, -130). In the second row the anchors span the parent, so the size is (400 -
        // 20, 300 - 10) = (380, 290), and the centre pivot puts the rect's corner at minus half of
        // that.
        var parent = Rect("parent");
        parent.sizeDelta = new Vector2(400, 300);
        var rt = Rect("child", parent);
        rt.anchorMin = new Vector2(aminX, aminY);
        rt.anchorMax = new Vector2(amaxX, amaxY);
        rt.pivot = new Vector2(pivX, pivY);
        rt.anchoredPosition = new Vector2(apX, apY);
        rt.sizeDelta = new Vector2(sdX, sdY);

        Assert.Equal(new Rect(rx, ry, rw, rh), rt.rect);
        Assert.Equal(new Vector3(lx, ly, 0), rt.localPosition);
    }

    [Fact]
    public void Offsets_and_anchored_position_stay_consistent()
    {
        var parent = Rect("parent");
        parent.sizeDelta = new Vector2(200, 100);
        var rt = Rect("child", parent);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        // The size delta is offsetMax minus offsetMin: (-30 - 10, -40 - 20). The anchored position
        // is offsetMin plus the pivot's share of that delta: 10 - 20 and 20 - 30, both -10.
        Assert.Equal(new Vector2(-40, -60), rt.sizeDelta);
        Assert.Equal(new Vector2(-10, -10), rt.anchoredPosition);
        // A stretched size is the anchor span plus the delta: 200 - 40 and 100 - 60.
        Assert.Equal(new Vector2(160, 40), rt.rect.size);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.offsetMax);

        // The parent grows: a stretched child grows with it; its local position tracks the anchors.
        parent.sizeDelta = new Vector2(300, 100);
        Assert.Equal(new Vector2(260, 40), rt.rect.size);

        rt.anchoredPosition3D = new Vector3(1, 2, 3);
        Assert.Equal(3f, rt.localPosition.z);
        Assert.Equal(new Vector2(1, 2), rt.anchoredPosition);

        var corners = new Vector3[4];
        parent.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right.
        Assert.Equal(new Vector3(-150, -50, 0), corners[0]);
        Assert.Equal(new Vector3(150, 50, 0), corners[2]);
    }

    [Fact]
    public void Edge_inset_and_size_helpers()
    {
        var parent = Rect("parent");
        parent.sizeDelta = new Vector2(200, 100);
        var rt = Rect("child", parent);
        // The helper moves both vertical anchors to the top edge and places the centre pivot 10 +
        // 15 below it, hence -25.
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 10, 30);
        Assert.Equal(1f, rt.anchorMin.y);
        Assert.Equal(new Vector2(0, -25), rt.anchoredPosition);
        Assert.Equal(25f, rt.localPosition.y); // top edge at 50, minus 10 inset, minus half of 30
        rt.anchorMin = new Vector2(0, rt.anchorMin.y);
        rt.anchorMax = new Vector2(1, rt.anchorMax.y);
        // The anchors now span the parent's width of 200, so a width of 150 has to be stored as a
        // delta of -50.
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 150);
        Assert.Equal(150f, rt.rect.width);
        Assert.Equal(-50f, rt.sizeDelta.x);
    }

    [Fact]
    public void Screen_points_map_into_rectangles()
    {
        // An overlay rectangle: world units are screen pixels.
        var rt = Rect("panel");
        rt.sizeDelta = new Vector2(200, 100);
        rt.position = new Vector3(300, 200, 0);
        // With a null camera the screen point is used as a world point: (350, 230) less the
        // panel's position (300, 200) is (50, 30).
        Assert.True(Kiln.UI.RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(350, 230), null, out var local));
        Assert.Equal(new Vector2(50, 30), local);
        // The panel reaches from 200 to 400 across and from 150 to 250 up, so these two points lie
        // just inside and just outside its right edge.
        Assert.True(Kiln.UI.RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(399, 249)));
        Assert.False(Kiln.UI.RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(401, 200)));

        // Seen through a camera: the screen centre hits the rectangle's centre.
        new HeadlessBackend(800, 600).Open();
        // The 800 by 600 screen makes (400, 300) the centre pixel, and the camera stands straight
        // in front of the panel's centre, so the ray must land at local zero.
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(300, 200, -50);
        Assert.True(Kiln.UI.RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(400, 300), cam, out var hit));
        Assert.True(hit.magnitude < 1e-3f, hit.ToString());
    }
}
