/*
 * Turns presses, drags and arrow moves into a number held within a range. Pointer input becomes a
 * fraction of the clickable area in UpdateDrag, then goes through normalizedValue and value to
 * Set; arrow moves go from OnMove straight to Set. Set clamps and stores the number, moves the
 * fill and handle, and then tells the listeners. Layout is driven only by the stored number, so
 * changes to the range, direction or rectangles just run UpdateVisuals again.
 */
namespace Kiln.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along its area. The
/// fill rectangle stretches to the value and the handle sits at it; <see cref="onValueChanged"/> reports each change.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, ICanvasElement
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    public class SliderEvent : UIEvent<float>
    {
    }

    private RectTransform? m_FillRect;
    private RectTransform? m_HandleRect;
    private Direction m_Direction = Direction.LeftToRight;
    private float m_MinValue;
    private float m_MaxValue = 1f;
    private bool m_WholeNumbers;
    protected float m_Value;
    /// <summary>
    /// Where the last press hit the handle, in the handle's local space. It is zero when the press
    /// landed elsewhere, and UpdateDrag subtracts it.
    /// </summary>
    [NonSerialized]
    private Vector2 m_Offset = Vector2.zero;

    public RectTransform? fillRect
    {
        get => m_FillRect;
        set
        {
            m_FillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? handleRect
    {
        get => m_HandleRect;
        set
        {
            m_HandleRect = value;
            UpdateVisuals();
        }
    }

    public Direction direction
    {
        get => m_Direction;
        set
        {
            m_Direction = value;
            UpdateVisuals();
        }
    }

    public float minValue
    {
        get => m_MinValue;
        set
        {
            m_MinValue = value;
            Set(m_Value, true);
            // Needed even after Set, which returns early when the number is unchanged although its
            // place in the range has moved: 5 in 0..10 sits at 0.5, but in -10..10 at 0.75.
            UpdateVisuals();
        }
    }

    public float maxValue
    {
        get => m_MaxValue;
        set
        {
            m_MaxValue = value;
            Set(m_Value, true);
            UpdateVisuals();
        }
    }

    public bool wholeNumbers
    {
        get => m_WholeNumbers;
        set
        {
            m_WholeNumbers = value;
            Set(m_Value, true);
            UpdateVisuals();
        }
    }

    public virtual float value
    {
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    [NotInLayout]
    public float normalizedValue
    {
        // Equal ends leave no range to divide by, so the position is 0.
        get => Mathf.Approximately(minValue, maxValue) ? 0f : Mathf.InverseLerp(minValue, maxValue, value);
        // The right-hand value is the incoming fraction; this.value is the property, so the result
        // is still clamped, rounded and reported.
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    [field: NonSerialized]
    [NotInLayout]
    public SliderEvent onValueChanged { get; set; } = new();

    private int axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    /// <summary>
    /// True when the value grows against the coordinate axis, towards the left or the bottom.
    /// </summary>
    private bool reverseValue => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    /// <summary>
    /// The handle's parent is preferred and the fill's parent is the fallback; with neither,
    /// dragging does nothing.
    /// </summary>
    private RectTransform? clickRect => m_HandleRect?.parent as RectTransform ?? m_FillRect?.parent as RectTransform;

    /// <summary>
    /// Sorting the ends first lets minValue exceed maxValue. Rounding sends halves to the even
    /// number, so 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    private float ClampValue(float input)
    {
        var lo = Mathf.Min(m_MinValue, m_MaxValue);
        var hi = Mathf.Max(m_MinValue, m_MaxValue);
        var v = Mathf.Clamp(input, lo, hi);
        return m_WholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>Arrows along the slider's axis step its value (a tenth of the range, or 1 for whole numbers); the others move the selection.</summary>
    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActive() || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }

        var along = axis == 0
            ? eventData.moveDir switch { MoveDirection.Left => -1, MoveDirection.Right => 1, _ => 0 }
            : eventData.moveDir switch { MoveDirection.Down => -1, MoveDirection.Up => 1, _ => 0 };
        // An explicit neighbour set for that direction wins over stepping.
        var explicitNext = navigation.mode == Navigation.Mode.Explicit && eventData.moveDir switch
        {
            MoveDirection.Left => navigation.selectOnLeft is not null,
            MoveDirection.Right => navigation.selectOnRight is not null,
            MoveDirection.Up => navigation.selectOnUp is not null,
            _ => navigation.selectOnDown is not null,
        };
        if (along == 0 || explicitNext)
        {
            base.OnMove(eventData);
            return;
        }

        // Keeps the handle moving the way the arrow points: in RightToLeft over 0..10, Right takes
        // 4 to 3 and the handle from 0.6 to 0.7.
        if (reverseValue) along = -along;
        var step = m_WholeNumbers ? 1f : (m_MaxValue - m_MinValue) * 0.1f;
        // Set clamps the step, so an arrow pressed at the end of the range changes nothing and
        // does not move the selection either.
        Set(m_Value + along * step, true);
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        var newValue = ClampValue(input);
        // Stops repeated reports, and lets a listener assign the same value again without
        // recursing.
        if (m_Value == newValue) return;
        m_Value = newValue;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(newValue);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the stored number into range without notifying listeners.
        Set(m_Value, false);
        UpdateVisuals();
    }

    protected internal override void OnRectTransformDimensionsChange() => UpdateVisuals();

    /// <summary>Places the fill and the handle for the current value (through their anchors, so any size works).</summary>
    private void UpdateVisuals()
    {
        var n = normalizedValue;
        if (m_FillRect is not null && m_FillRect)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            // A reversed fill grows from the far edge: at n = 0.25 it spans 0.75 to 1 instead of 0
            // to 0.25.
            if (reverseValue) min[axis] = 1f - n;
            else max[axis] = n;
            m_FillRect.SetAnchorsIfChanged(min, max);
        }

        if (m_HandleRect is not null && m_HandleRect)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            // Equal anchors pin the handle to one point along the axis, while across it the
            // anchors span the whole parent.
            min[axis] = max[axis] = reverseValue ? 1f - n : n;
            m_HandleRect.SetAnchorsIfChanged(min, max);
        }
    }

    private void UpdateDrag(PointerEventData eventData, Camera? cam)
    {
        var rect = clickRect;
        if (rect is null || !rect) return;
        var size = rect.rect.size[axis];
        if (size <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.position, cam, out var local)) return;
        // Measures from the rectangle's lower-left corner instead of its pivot.
        local -= rect.rect.position;
        // With a width of 200, a pointer 60 from the left and an offset of 10 give 0.25, or 0.75
        // when reversed. Clamping holds the end value when the pointer leaves the area.
        var v = Mathf.Clamp01((local - m_Offset)[axis] / size);
        normalizedValue = reverseValue ? 1f - v : v;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Clears the offset of an earlier grab, which would otherwise shift this press.
        m_Offset = Vector2.zero;
        if (m_HandleRect is not null && m_HandleRect && RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, eventData.position, eventData.enterEventCamera))
        {
            // Grabbing the handle keeps it under the pointer instead of jumping its centre there.
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, eventData.position, eventData.pressEventCamera, out var local)) m_Offset = local;
        }
        else
        {
            UpdateDrag(eventData, eventData.pressEventCamera);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    /// <summary>
    /// Reports the current value in the first layout stage even if it has not changed; other stages
    /// do nothing.
    /// </summary>
    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout) onValueChanged.Invoke(value);
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    public void SetDirection(Direction newDirection, bool includeRectLayouts)
    {
        direction = newDirection;
    }

    Transform ICanvasElement.transform => transform;
}
