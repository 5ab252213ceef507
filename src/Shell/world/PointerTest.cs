using Kiln;
using Kiln.UI;

namespace Shell.World;

/// <summary>The position test the click listeners share, and the snapshot a delayed callback reads.</summary>
internal static class PointerTest
{
    /// <summary>
    /// Whether the screen point falls inside the rectangle captured at press. The point is taken into the
    /// element's local space, which already undoes the element's scale and mirroring; scaling it again by the local
    /// x scale (as a plain reading of the rule would) misses presses near the edges of a scaled element and tests
    /// the wrong side of a mirrored one whose pivot is off centre.
    /// </summary>
    internal static bool Inside(RectTransform? rt, Rect captured, Vector2 screenPoint, Camera? cam)
    {
        if (rt is null) return false;
        if (!Kiln.UI.RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, cam, out var p)) return false;
        return p.x >= captured.xMin && p.x <= captured.xMax && p.y >= captured.yMin && p.y <= captured.yMax;
    }

    /// <summary>Copies what a callback may read of a pointer event: the input module reuses its event object, so a
    /// callback run later would otherwise see the next press.</summary>
    internal static PointerEventData Snapshot(PointerEventData src, PointerEventData? into)
    {
        var d = into ?? new PointerEventData(null);
        d.pointerId = src.pointerId;
        d.position = src.position;
        d.delta = src.delta;
        d.pressPosition = src.pressPosition;
        d.worldPosition = src.worldPosition;
        d.worldNormal = src.worldNormal;
        d.clickTime = src.clickTime;
        d.clickCount = src.clickCount;
        d.scrollDelta = src.scrollDelta;
        d.useDragThreshold = src.useDragThreshold;
        d.dragging = src.dragging;
        d.button = src.button;
        d.eligibleForClick = src.eligibleForClick;
        d.pointerEnter = src.pointerEnter;
        d.pointerPress = src.pointerPress;
        d.rawPointerPress = src.rawPointerPress;
        d.pointerDrag = src.pointerDrag;
        d.pointerClick = src.pointerClick;
        d.pointerCurrentRaycast = src.pointerCurrentRaycast;
        d.pointerPressRaycast = src.pointerPressRaycast;
        return d;
    }
}
