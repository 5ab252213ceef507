using Kiln;
using Kiln.UI;

namespace Shell.UI;

/// <summary>
/// A scroll view that, once a drag and its inertia have ended, glides in whole units to the item boundary in the
/// drag's direction, and scales every item by its distance from the view's centre (<see cref="maxScale"/> at the
/// centre, 1 at <see cref="scaleRange"/> / 2 away).
/// </summary>
public class PageScrollRect : ScrollRect
{
    public Vector2 itemSize = new(420f, 415.9f);
    public Vector2 spacing = Vector2.zero;
    public float maxScale = 1.1f;
    public int scaleRange = 600;
    public float moveVelocity = 10f;
    /// <summary>Whether a drag is under way: the scroll view's own state, so a drag the view ends itself (disabled
    /// mid-drag) ends here too.</summary>
    public new bool dragging => base.dragging;
    public bool moving;
    public Vector2 moveTarget;
    public Vector2 lastContentPos;
    public Vector2 moveDir;

    private int Axis => horizontal ? 0 : 1;

    /// <summary>How far the content has scrolled: −x for a horizontal view, y for a vertical one.</summary>
    private float ScrollOffset(Vector2 contentPos) => horizontal ? -contentPos.x : contentPos.y;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        if (content is { } c) lastContentPos = c.anchoredPosition;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        if (content is not { } c) return;
        moveDir = c.anchoredPosition - lastContentPos;
        lastContentPos = c.anchoredPosition;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        var c = content;
        if (c is null || !c) return;
        if (dragging || velocity != Vector2.zero)
        {
            ScaleItems();
            moving = false;
            return;
        }

        var axis = Axis;
        var pos = c.anchoredPosition;
        if (moving)
        {
            pos[axis] = Glide(pos[axis], moveTarget[axis], moveVelocity * Time.deltaTime);
            c.anchoredPosition = pos;
            if (pos == moveTarget) moving = false;
            ScaleItems();
            return;
        }

        if (moveDir == Vector2.zero) return;
        var step = itemSize[axis] + spacing[axis];
        if (step <= 0f) return;
        var o = (int)ScrollOffset(pos);
        var forward = horizontal ? moveDir.x < 0f : moveDir.y > 0f;
        var index = forward ? MathF.Floor((o + step - 1f) / step) : MathF.Floor(o / step);
        var target = (float)(int)(index * step);
        if (horizontal) target = -target;
        var to = pos;
        to[axis] = target;
        moveTarget = to;
        if (to != pos) moving = true;
    }

    /// <summary>
    /// One frame of the glide: the interpolated value cut to whole units toward zero. Near the target that cut can
    /// undo the whole step (at 835 of 840 the step is under one unit) and the glide would stop short for good with
    /// <see cref="moving"/> still set; a step that gets no closer moves one unit toward the target instead, and the
    /// last part under one unit lands on it.
    /// </summary>
    public static float Glide(float current, float target, float t)
    {
        var next = MathF.Truncate(Mathf.Lerp(current, target, t));
        if (MathF.Abs(target - next) < MathF.Abs(target - current)) return next;
        var gap = target - current;
        return MathF.Abs(gap) <= 1f ? target : current + MathF.Sign(gap);
    }

    private void ScaleItems()
    {
        var c = content;
        if (c is null) return;
        var axis = Axis;
        var own = ((RectTransform)transform).rect;
        var centre = ScrollOffset(c.anchoredPosition) + (axis == 0 ? own.width : own.height) * 0.5f;
        for (var i = 0; i < c.childCount; i++)
        {
            if (c.GetChild(i) is not RectTransform item) continue;
            var p = horizontal ? item.anchoredPosition.x : -item.anchoredPosition.y;
            var s = Mathf.Lerp(maxScale, 1f, 2f * MathF.Abs(p - centre) / scaleRange);
            item.localScale = new Vector3(s, s, 0f);
        }
    }
}
