/*
 * Turns a pointer position into RaycastResult entries for one canvas. Raycast works in two passes:
 * the first filters the canvas's drawn graphics from the cheapest test to the dearest and gathers
 * the survivors in a shared static list, the second sorts them by depth, drops those facing away
 * or behind the ray, and appends the rest to the caller's list. The priority properties and the
 * event camera come from the same cached canvas.
 */
namespace Kiln.UI;

/// <summary>
/// Finds the raycast-target graphics of its canvas under a pointer, topmost first (the last drawn is on top). A hit
/// must lie inside the graphic's rectangle and pass every raycast filter above it (canvas groups, rectangle masks).
/// </summary>
[RequireComponent(typeof(Canvas))]
public class GraphicRaycaster : BaseRaycaster
{
    public enum BlockingObjects
    {
        None = 0,
        TwoD = 1,
        ThreeD = 2,
        All = 3,
    }

    /// <summary>
    /// Scratch list shared by all instances, so a Raycast must finish before another starts. It is
    /// empty between calls.
    /// </summary>
    private static readonly List<Graphic> Hits = new();
    private static readonly Comparison<Graphic> ByDepthDescending = static (a, b) => b.depth.CompareTo(a.depth);
    [NonSerialized]
    private Canvas? m_Canvas;

    public bool ignoreReversedGraphics { get; set; } = true;

    public BlockingObjects blockingObjects { get; set; } = BlockingObjects.None;

    public int blockingMask { get; set; } = -1;

    private Canvas canvas => m_Canvas ??= GetComponent<Canvas>()!;

    /// <summary>
    /// Only an overlay canvas supplies its own order here; the other render modes fall back to the
    /// base class's value.
    /// </summary>
    public override int sortOrderPriority => canvas.renderMode == RenderMode.ScreenSpaceOverlay ? canvas.sortingOrder : base.sortOrderPriority;

    public override int renderOrderPriority => canvas.renderMode == RenderMode.ScreenSpaceOverlay ? canvas.rootCanvas.renderOrder : base.renderOrderPriority;

    public override Camera? eventCamera => canvas.eventCamera;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var c = canvas;
        if (c is null || !c.isActiveAndEnabled) return;
        var cam = eventCamera;
        var pos = eventData.position;
        var graphics = c.drawnGraphics;
        Hits.Clear();
        for (var i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.raycastTarget || g.depth == -1 || !g.isActiveAndEnabled) continue;
            // The screen box around the drawn rectangle rules most graphics out cheaply (a pixel of slack for rounding).
            var b = g.screenBounds;
            if (pos.x < b.xMin - 1f || pos.x > b.xMax + 1f || pos.y < b.yMin - 1f || pos.y > b.yMax + 1f) continue;
            // The exact test: a rotated rectangle does not fill its screen box, so a point near a
            // corner of the box can still miss.
            if (!RectTransformUtility.RectangleContainsScreenPoint(g.rectTransform, pos, cam, g.raycastPadding)) continue;
            if (cam is not null && cam.WorldToScreenPoint(g.rectTransform.position).z > cam.farClipPlane) continue;
            if (g.Raycast(pos, cam)) Hits.Add(g);
        }

        Hits.Sort(ByDepthDescending);
        for (var i = 0; i < Hits.Count; i++)
        {
            var g = Hits[i];
            var t = g.transform;
            if (ignoreReversedGraphics)
            {
                var dir = cam is null ? Vector3.forward : cam.transform.forward;
                // A graphic turned 180 degrees about Y has forward (0, 0, -1), so without a camera
                // the dot product is -1 and it is skipped. Edge-on gives 0 and is skipped too.
                if (Vector3.Dot(dir, t.rotation * Vector3.forward) <= 0f) continue;
            }

            var distance = 0f;
            if (cam is not null)
            {
                var ray = cam.ScreenPointToRay(new Vector3(pos.x, pos.y, 0f));
                var fwd = t.forward;
                var denom = Vector3.Dot(fwd, ray.direction);
                // Distance along the ray to the graphic's plane. With the origin at z -10, the
                // plane at z 0 and both directions (0, 0, 1), it is 10 / 1 = 10. A ray parallel to
                // the plane would divide by zero and takes 0 instead; a negative result lies
                // behind the origin.
                distance = denom == 0f ? 0f : Vector3.Dot(fwd, t.position - ray.origin) / denom;
                if (distance < 0f) continue;
            }

            resultAppendList.Add(new RaycastResult
            {
                sceneObject = g.sceneObject,
                module = this,
                distance = distance,
                screenPosition = pos,
                index = resultAppendList.Count,
                depth = g.depth,
                sortingLayer = c.sortingLayerID,
                sortingOrder = c.rootCanvas.sortingOrder,
                worldPosition = cam is null ? new Vector3(pos.x, pos.y, t.position.z) : Vector3.zero,
                worldNormal = -t.forward,
            });
        }

        Hits.Clear();
    }
}
