/*
 * Keeps the content's and the viewport's bounds, both in the viewport's space, and does its moving
 * and clamping from those two boxes. UpdateBounds must run before CalculateOffset, which reads the
 * stored boxes. Wheel and drag events set the content's position at once; LateUpdate then adds
 * spring or inertia, compares the result with the last snapshot, refreshes the bars and raises the
 * event. The layout pass sizes the viewport, and Rebuild takes a new snapshot after it. Bars write
 * back through SetNormalizedPosition but are themselves updated without notification, so the two
 * don't call each other in a loop.
 */
namespace Kiln.UI;

/// <summary>
/// A scroll view: <see cref="content"/> moves inside <see cref="viewport"/> by dragging and scrolling. After a drag it
/// keeps moving with <see cref="velocity"/> under inertia; past the edges it springs back (elastic), stops (clamped) or
/// goes on (unrestricted). <see cref="normalizedPosition"/> is 0..1 per axis (0 left / bottom); every change of the
/// position is reported through <see cref="onValueChanged"/>. The drag handlers and <see cref="LateUpdate"/> are
/// overridable so derived views can snap.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler, ICanvasElement, ILayoutElement, ILayoutGroup
{
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    /// <summary>
    /// Both AutoHide modes hide an unneeded bar in the same way. Only AutoHideAndExpandViewport
    /// also lets the layout pass resize the viewport, and only when that bar is set and the
    /// viewport is a direct child of this transform.
    /// </summary>
    public enum ScrollbarVisibility
    {
        Permanent = 0,
        AutoHide = 1,
        AutoHideAndExpandViewport = 2,
    }

    public class ScrollRectEvent : UIEvent<Vector2>
    {
    }

    /// <summary>
    /// Scratch buffer shared by all scroll views and overwritten by each GetBounds call, so its
    /// values mean nothing outside that method.
    /// </summary>
    private static readonly Vector3[] Corners = new Vector3[4];

    private RectTransform? m_Content;
    private Scrollbar? m_HorizontalScrollbar;
    private Scrollbar? m_VerticalScrollbar;
    /// <summary>
    /// Taken together with m_ContentStartPosition when a drag begins. OnDrag works from this fixed
    /// pair and not from the previous event, so rounding does not build up over a long drag.
    /// </summary>
    [NonSerialized]
    private Vector2 m_PointerStartLocalCursor = Vector2.zero;
    [NonSerialized]
    protected Vector2 m_ContentStartPosition = Vector2.zero;
    [NonSerialized]
    protected Bounds m_ContentBounds;
    [NonSerialized]
    protected Bounds m_ViewBounds;
    [NonSerialized]
    private Vector2 m_Velocity;
    [NonSerialized]
    private bool m_Dragging;
    /// <summary>
    /// Set by a wheel event and cleared at the end of LateUpdate; while set, it makes the elastic
    /// return three times slower.
    /// </summary>
    [NonSerialized]
    private bool m_Scrolling;
    /// <summary>
    /// This and the two boxes below are the state last reported. UpdatePrevData writes all three
    /// together, and LateUpdate compares against them to detect a change and to measure drag speed.
    /// </summary>
    [NonSerialized]
    private Vector2 m_PrevPosition = Vector2.zero;
    [NonSerialized]
    private Bounds m_PrevContentBounds;
    [NonSerialized]
    private Bounds m_PrevViewBounds;
    /// <summary>
    /// False until the first PostLayout step after enabling; until then the bounds may come from
    /// rectangles that have not been laid out.
    /// </summary>
    [NonSerialized]
    private bool hasRebuiltLayout;

    public RectTransform? content
    {
        get => m_Content;
        set => m_Content = value;
    }

    public bool horizontal { get; set; } = true;

    public bool vertical { get; set; } = true;

    public MovementType movementType { get; set; } = MovementType.Elastic;

    /// <summary>
    /// Smooth time given to SmoothDamp for the return to the edge, so a larger value makes a slower
    /// spring.
    /// </summary>
    public float elasticity { get; set; } = 0.1f;

    public bool inertia { get; set; } = true;

    /// <summary>
    /// Share of the speed left after one second of inertia: at 0.135, a speed of 1000 falls to 135
    /// in a second, whatever the frame rate.
    /// </summary>
    public float decelerationRate { get; set; } = 0.135f;

    public float scrollSensitivity { get; set; } = 1f;

    public RectTransform? viewport { get; set; }

    public ScrollbarVisibility horizontalScrollbarVisibility { get; set; }

    public ScrollbarVisibility verticalScrollbarVisibility { get; set; }

    public float horizontalScrollbarSpacing { get; set; }

    public float verticalScrollbarSpacing { get; set; }

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            // The old bar is detached before the field changes, since afterwards its reference is
            // gone and it would go on moving this view. The horizontal flag is read only here and
            // in OnEnable to decide whether to listen.
            m_HorizontalScrollbar?.onValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
            m_HorizontalScrollbar = value;
            if (horizontal) m_HorizontalScrollbar?.onValueChanged.AddListener(SetHorizontalNormalizedPosition);
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            m_VerticalScrollbar?.onValueChanged.RemoveListener(SetVerticalNormalizedPosition);
            m_VerticalScrollbar = value;
            if (vertical) m_VerticalScrollbar?.onValueChanged.AddListener(SetVerticalNormalizedPosition);
        }
    }

    [field: NonSerialized]
    [NotInLayout]
    public ScrollRectEvent onValueChanged { get; set; } = new();

    /// <summary>Content speed in units per second (drag-following while dragging, inertia after).</summary>
    [NotInLayout]
    public Vector2 velocity
    {
        get => m_Velocity;
        set => m_Velocity = value;
    }

    /// <summary>
    /// Without a usable viewport the view's own rectangle serves as the window.
    /// </summary>
    protected RectTransform viewRect => viewport is not null && viewport ? viewport : (RectTransform)transform;

    protected bool dragging => m_Dragging;

    [NotInLayout]
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    [NotInLayout]
    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    [NotInLayout]
    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var cs = m_ContentBounds.size[axis];
        var vs = m_ViewBounds.size[axis];
        // Content that fits has no range to divide by, so the answer is one end or the other.
        // UpdateBounds has already padded smaller content to the view's size, which brings it into
        // this branch.
        if (cs <= vs || Mathf.Approximately(cs, vs)) return m_ViewBounds.min[axis] > m_ContentBounds.min[axis] ? 1f : 0f;
        // With a view 100 long, content 300 long and the content's start 50 before the view's,
        // this gives 50 / 200 = 0.25.
        return (m_ViewBounds.min[axis] - m_ContentBounds.min[axis]) / (cs - vs);
    }

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (m_Content is null || !m_Content) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        // Inverse of GetNormalizedPosition: 0.25 with 200 hidden puts the content's start 50
        // before the view's. The value is not clamped, so one outside 0..1 places the content past
        // an edge.
        var hiddenLength = m_ContentBounds.size[axis] - m_ViewBounds.size[axis];
        var contentBoundsMinPosition = m_ViewBounds.min[axis] - value * hiddenLength;
        var local = m_Content.localPosition;
        // The shift is measured in the viewport's space but added to localPosition, which holds
        // only while the content's parent shares the viewport's scale and orientation.
        var newLocalPosition = local[axis] + contentBoundsMinPosition - m_ContentBounds.min[axis];
        // Shifts of 0.01 or less are dropped, so a value that matches the present position neither
        // moves the content nor stops its inertia.
        if (Mathf.Abs(local[axis] - newLocalPosition) > 0.01f)
        {
            local[axis] = newLocalPosition;
            m_Content.localPosition = local;
            m_Velocity[axis] = 0f;
            UpdateBounds();
        }
    }

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout) UpdateCachedData();
        if (executing == CanvasUpdate.PostLayout)
        {
            // The bounds come first because the bars read them. Taking the snapshot here means
            // that movement caused by layout itself is not reported as scrolling by the next
            // LateUpdate.
            UpdateBounds();
            UpdateScrollbars(Vector2.zero);
            UpdatePrevData();
            UpdateScrollbarVisibility();
            hasRebuiltLayout = true;
        }
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    private void UpdateCachedData()
    {
    }

    protected override void OnEnable()
    {
        if (horizontal) m_HorizontalScrollbar?.onValueChanged.AddListener(SetHorizontalNormalizedPosition);
        if (vertical) m_VerticalScrollbar?.onValueChanged.AddListener(SetVerticalNormalizedPosition);
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(this);
        SetDirty();
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        m_HorizontalScrollbar?.onValueChanged.RemoveListener(SetHorizontalNormalizedPosition);
        m_VerticalScrollbar?.onValueChanged.RemoveListener(SetVerticalNormalizedPosition);
        // A drag cut short by disabling gets no further handling here, so its state is cleared and
        // the view comes back at rest. Clearing hasRebuiltLayout makes the next use wait for a new
        // layout.
        m_Dragging = false;
        m_Scrolling = false;
        hasRebuiltLayout = false;
        m_Velocity = Vector2.zero;
        // Called directly because SetDirty does nothing once IsActive is false.
        LayoutRebuilder.MarkLayoutForRebuild((RectTransform)transform);
    }

    /// <summary>
    /// Content is part of being active, which is why the handlers can use m_Content without a null
    /// check after testing this.
    /// </summary>
    public override bool IsActive() => base.IsActive() && m_Content is not null && m_Content;

    private void EnsureLayoutHasRebuilt()
    {
        // Forces a layout when none has run since enabling. The second test keeps a call made
        // during a layout rebuild from starting another one inside it.
        if (!hasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout()) Canvas.ForceUpdateCanvases();
    }

    public virtual void StopMovement() => m_Velocity = Vector2.zero;

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = data.scrollDelta;
        // Wheel forward shows what lies above: the content moves down.
        delta.y *= -1f;
        // With one axis enabled, the stronger wheel direction drives it. On a vertical view a
        // delta of (3, -1) becomes (0, 3), so a sideways gesture still scrolls.
        if (vertical && !horizontal)
        {
            if (Mathf.Abs(delta.x) > Mathf.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0f;
        }

        if (horizontal && !vertical)
        {
            if (Mathf.Abs(delta.y) > Mathf.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0f;
        }

        if (data.IsScrolling()) m_Scrolling = true;
        var position = m_Content!.anchoredPosition + delta * scrollSensitivity;
        // The stored bounds match the current position, so the offset is asked for the step and
        // not for the target. Elastic views may pass the edge here and are drawn back by
        // LateUpdate.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - m_Content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // A press stops coasting content even if no drag follows.
        m_Velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        UpdateBounds();
        m_PointerStartLocalCursor = Vector2.zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out m_PointerStartLocalCursor);
        m_ContentStartPosition = m_Content!.anchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // The velocity is kept on purpose: with dragging off, LateUpdate carries it on as inertia.
        m_Dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var localCursor)) return;
        UpdateBounds();
        var pointerDelta = localCursor - m_PointerStartLocalCursor;
        var position = m_ContentStartPosition + pointerDelta;
        var offset = CalculateOffset(position - m_Content!.anchoredPosition);
        // Adding the offset pins the content to the edge, and that is the end of it for Clamped.
        // Elastic then gives part of the overshoot back: dragged 50 past the left edge of a view
        // 100 wide, the offset is -50 and the content rests about 21.6 past it.
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.x != 0f) position.x -= RubberDelta(offset.x, m_ViewBounds.size.x);
            if (offset.y != 0f) position.y -= RubberDelta(offset.y, m_ViewBounds.size.y);
        }

        SetContentAnchoredPosition(position);
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var current = m_Content!.anchoredPosition;
        // A disabled axis keeps its present coordinate, so callers can pass a full position
        // without checking the flags. Derived views that override this see wheel, drag and inertia
        // moves, but not those from SetNormalizedPosition.
        if (!horizontal) position.x = current.x;
        if (!vertical) position.y = current.y;
        if (position == current) return;
        m_Content.anchoredPosition = position;
        UpdateBounds();
    }

    protected override void LateUpdate()
    {
        if (m_Content is null || !m_Content) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var deltaTime = Time.unscaledDeltaTime;
        // A zero delta asks how far the content is out of place right now; this is non-zero only
        // past an edge.
        var offset = CalculateOffset(Vector2.zero);
        // A zero time step would make the speed division below meaningless, and during a drag the
        // pointer alone decides the position.
        if (deltaTime > 0f && !m_Dragging && (offset != Vector2.zero || m_Velocity != Vector2.zero))
        {
            var position = m_Content.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                if (movementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    var speed = m_Velocity[axis];
                    var smoothTime = elasticity;
                    if (m_Scrolling) smoothTime *= 3f;
                    // The target is the present position plus the offset, that is, the edge
                    // itself. SmoothDamp takes the current velocity as its starting speed and
                    // returns the new one, so a fling runs smoothly into the spring.
                    position[axis] = Mathf.SmoothDamp(m_Content.anchoredPosition[axis], m_Content.anchoredPosition[axis] + offset[axis], ref speed, smoothTime, Mathf.Infinity, deltaTime);
                    if (Mathf.Abs(speed) < 1f) speed = 0f;
                    m_Velocity[axis] = speed;
                }
                else if (inertia)
                {
                    m_Velocity[axis] *= MathF.Pow(decelerationRate, deltaTime);
                    // Exponential decay never reaches zero, so speeds under one unit per second
                    // are cut off; otherwise this block would run on every frame.
                    if (Mathf.Abs(m_Velocity[axis]) < 1f) m_Velocity[axis] = 0f;
                    position[axis] += m_Velocity[axis] * deltaTime;
                }
                else
                {
                    m_Velocity[axis] = 0f;
                }
            }

            if (movementType == MovementType.Clamped)
            {
                // Inertia may have carried the position over an edge since the first offset was
                // taken, so it is measured again for the new step.
                offset = CalculateOffset(position - m_Content.anchoredPosition);
                position += offset;
            }

            SetContentAnchoredPosition(position);
        }

        if (m_Dragging && inertia && deltaTime > 0f)
        {
            // Must run before UpdatePrevData, which overwrites the position being compared.
            // Blending evens out jerky pointer input: 10 units in 0.02 s is a speed of 500, and a
            // factor of 0.2 takes the velocity from 0 to 100.
            var newVelocity = (m_Content.anchoredPosition - m_PrevPosition) / deltaTime;
            m_Velocity = Vector2.Lerp(m_Velocity, newVelocity, deltaTime * 10f);
        }

        // A change in either box counts too, so resizing the content or the viewport raises the
        // event even when the content stays where it is.
        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || m_Content.anchoredPosition != m_PrevPosition)
        {
            // Content that grew or shrank may need the viewport to give room to a bar, or take it back.
            if ((hExpanding || vExpanding) && m_ContentBounds.size != m_PrevContentBounds.size) SetDirty();
            UpdateScrollbars(offset);
            onValueChanged.Invoke(normalizedPosition);
            // Taken after the event, so a move made by a listener is already in the snapshot and
            // does not raise a second event on the next frame.
            UpdatePrevData();
        }

        UpdateScrollbarVisibility();
        m_Scrolling = false;
    }

    protected void UpdatePrevData()
    {
        m_PrevPosition = m_Content is not null && m_Content ? m_Content.anchoredPosition : Vector2.zero;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (m_HorizontalScrollbar is not null && m_HorizontalScrollbar)
        {
            // The handle shows the visible share and shrinks by the overshoot: a view of 100 over
            // content of 400 gives 0.25, or 0.2 when pulled 20 past the edge. Empty content gives
            // a full handle, avoiding a division by zero.
            m_HorizontalScrollbar.size = m_ContentBounds.size.x > 0f ? Mathf.Clamp01((m_ViewBounds.size.x - Mathf.Abs(offset.x)) / m_ContentBounds.size.x) : 1f;
            m_HorizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }

        if (m_VerticalScrollbar is not null && m_VerticalScrollbar)
        {
            m_VerticalScrollbar.size = m_ContentBounds.size.y > 0f ? Mathf.Clamp01((m_ViewBounds.size.y - Mathf.Abs(offset.y)) / m_ContentBounds.size.y) : 1f;
            m_VerticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    /// <summary>
    /// Turns an overshoot into the smaller distance actually shown, with the same sign. It flattens
    /// as the pull grows and stays below viewSize: in a view of 100, a pull of 50 shows about 21.6
    /// and one of 200 about 52.4.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (Mathf.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * Mathf.Sign(overStretching);

    protected internal override void OnRectTransformDimensionsChange() => SetDirty();

    /// <summary>Works out the content's bounds in the viewport's space; content smaller than the view counts as the view's size around its pivot.</summary>
    protected void UpdateBounds()
    {
        var vr = viewRect.rect;
        m_ViewBounds = new Bounds(vr.center, vr.size);
        if (m_Content is null || !m_Content)
        {
            m_ContentBounds = default;
            return;
        }

        m_ContentBounds = GetBounds();
        var contentSize = m_ContentBounds.size;
        var contentPos = m_ContentBounds.center;
        var pivot = m_Content.pivot;
        // Padding keeps the box at least as large as the view, which CalculateOffset relies on to
        // find one resting place. With a view of 100, content of 60 and pivot 0, the excess is 40:
        // the centre moves by +20 and the width becomes 100, so the left edge stays put and the
        // room is added on the right.
        var excess = m_ViewBounds.size - contentSize;
        if (excess.x > 0f)
        {
            contentPos.x -= excess.x * (pivot.x - 0.5f);
            contentSize.x = m_ViewBounds.size.x;
        }

        if (excess.y > 0f)
        {
            contentPos.y -= excess.y * (pivot.y - 0.5f);
            contentSize.y = m_ViewBounds.size.y;
        }

        m_ContentBounds.size = contentSize;
        m_ContentBounds.center = contentPos;
    }

    private Bounds GetBounds()
    {
        m_Content!.GetWorldCorners(Corners);
        var toLocal = viewRect.worldToLocalMatrix;
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        // All four corners are converted, not just two, so that rotated content still gets a box
        // that encloses it.
        for (var i = 0; i < 4; i++)
        {
            var v = toLocal.MultiplyPoint3x4(Corners[i]);
            min = Vector3.Min(v, min);
            max = Vector3.Max(v, max);
        }

        var b = new Bounds(min, Vector3.zero);
        b.Encapsulate(max);
        return b;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit inside the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted) return offset;
        Vector2 min = m_ContentBounds.min;
        Vector2 max = m_ContentBounds.max;
        if (horizontal)
        {
            min.x += delta.x;
            max.x += delta.x;
            // With the view at 0..100 and the content at 0..300, a delta of +30 puts the left edge
            // at 30 and gives -30. Only one edge per axis is corrected; left is tested before
            // right, and top before bottom below.
            if (min.x > m_ViewBounds.min.x) offset.x = m_ViewBounds.min.x - min.x;
            else if (max.x < m_ViewBounds.max.x) offset.x = m_ViewBounds.max.x - max.x;
        }

        if (vertical)
        {
            min.y += delta.y;
            max.y += delta.y;
            if (max.y < m_ViewBounds.max.y) offset.y = m_ViewBounds.max.y - max.y;
            else if (min.y > m_ViewBounds.min.y) offset.y = m_ViewBounds.min.y - min.y;
        }

        return offset;
    }

    protected void SetDirty()
    {
        if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild((RectTransform)transform);
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public virtual float minWidth => -1f;

    public virtual float preferredWidth => -1f;

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => -1f;

    public virtual float preferredHeight => -1f;

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => -1;

    // The viewport is resized here (not in LateUpdate) so content laid out against it sees the final width and height
    // within the same rebuild.
    public virtual void SetLayoutHorizontal()
    {
        if (!hExpanding && !vExpanding) return;
        var vp = viewport;
        // Only a viewport inside the view can be given room; one elsewhere keeps its own size.
        if (vp is null || !vp || !ReferenceEquals(vp.parent, transform)) return;
        // The viewport is first stretched to its full room, so each bar's need is judged without
        // space left over from an earlier pass. Bounds are refreshed after each cut because the
        // second bar depends on the first. For example, content 150 x 95 in a 100 x 100 view needs
        // only the horizontal bar at first; if that takes 10, just 90 of height is left and the
        // vertical bar is needed too.
        vp.anchorMin = Vector2.zero;
        vp.anchorMax = Vector2.one;
        vp.sizeDelta = Vector2.zero;
        vp.anchoredPosition = Vector2.zero;
        UpdateBounds();
        if (vExpanding && vScrollingNeeded)
        {
            vp.sizeDelta = new Vector2(-(vBarWidth + verticalScrollbarSpacing), vp.sizeDelta.y);
            UpdateBounds();
        }

        if (hExpanding && hScrollingNeeded)
        {
            vp.sizeDelta = new Vector2(vp.sizeDelta.x, -(hBarHeight + horizontalScrollbarSpacing));
            UpdateBounds();
        }

        // A horizontal bar that took height may now make vertical scrolling needed after all.
        if (vExpanding && vScrollingNeeded && vp.sizeDelta.x == 0f && vp.sizeDelta.y < 0f)
            vp.sizeDelta = new Vector2(-(vBarWidth + verticalScrollbarSpacing), vp.sizeDelta.y);
    }

    public virtual void SetLayoutVertical()
    {
        if (!hExpanding && !vExpanding) return;
        UpdateBounds();
        // Each expanding bar runs along its edge, stopping short of the other bar when that one shows.
        if (vExpanding && m_HorizontalScrollbar is not null && m_HorizontalScrollbar)
        {
            var bar = (RectTransform)m_HorizontalScrollbar.transform;
            // The conditions are crossed: it is the vertical bar that shortens the horizontal one.
            // With a bar 20 wide and a spacing of 3 the length changes by -23, which relies on the
            // bar being anchored to stretch along its edge.
            bar.sizeDelta = new Vector2(vScrollingNeeded ? -(vBarWidth + verticalScrollbarSpacing) : 0f, bar.sizeDelta.y);
        }

        if (hExpanding && m_VerticalScrollbar is not null && m_VerticalScrollbar)
        {
            var bar = (RectTransform)m_VerticalScrollbar.transform;
            bar.sizeDelta = new Vector2(bar.sizeDelta.x, hScrollingNeeded ? -(hBarHeight + horizontalScrollbarSpacing) : 0f);
        }
    }

    private bool hExpanding => horizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport && m_HorizontalScrollbar is not null && m_HorizontalScrollbar;

    private bool vExpanding => verticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport && m_VerticalScrollbar is not null && m_VerticalScrollbar;

    /// <summary>
    /// Fails without a horizontal bar, so callers test hExpanding first; vBarWidth depends on
    /// vExpanding in the same way.
    /// </summary>
    private float hBarHeight => ((RectTransform)m_HorizontalScrollbar!.transform).rect.height;

    private float vBarWidth => ((RectTransform)m_VerticalScrollbar!.transform).rect.width;

    // A hair of slack so rounding in the layout does not make a bar flicker on and off.
    private bool hScrollingNeeded => m_Content is not null && m_Content && m_ContentBounds.size.x > m_ViewBounds.size.x + 0.01f;

    private bool vScrollingNeeded => m_Content is not null && m_Content && m_ContentBounds.size.y > m_ViewBounds.size.y + 0.01f;

    private void UpdateScrollbarVisibility()
    {
        UpdateOneScrollbarVisibility(vScrollingNeeded, vertical, verticalScrollbarVisibility, m_VerticalScrollbar);
        UpdateOneScrollbarVisibility(hScrollingNeeded, horizontal, horizontalScrollbarVisibility, m_HorizontalScrollbar);
    }

    private static void UpdateOneScrollbarVisibility(bool needed, bool axisEnabled, ScrollbarVisibility visibility, Scrollbar? bar)
    {
        if (bar is null || !bar) return;
        // A permanent bar shows even if its axis is disabled; the others need both overflowing
        // content and an enabled axis. SetActive is called only on a real change, since this runs
        // every LateUpdate.
        var show = visibility == ScrollbarVisibility.Permanent || (needed && axisEnabled);
        if (visibility == ScrollbarVisibility.Permanent && bar.sceneObject.activeSelf) return;
        if (bar.sceneObject.activeSelf != show) bar.sceneObject.SetActive(show);
    }

    Transform ICanvasElement.transform => transform;
}
