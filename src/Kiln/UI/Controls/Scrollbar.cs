/*
 * Converts pointer presses and drags into a clamped value and shows it by moving the handle's
 * anchors inside its parent. Presses, drags and the property setter meet in Set, which stores the
 * value, redraws through UpdateVisuals and notifies listeners. The stored value stays unsnapped;
 * snapping happens when value is read, so drawing and callbacks see the snapped one. A drag relies
 * on OnBeginDrag having set isDragging and offset before OnDrag runs.
 */
namespace Kiln.UI;

/// <summary>
/// A handle that slides along a track: <see cref="value"/> 0..1 is its position, <see cref="size"/> its length as a
/// part of the track, <see cref="numberOfSteps"/> (2 or more) snaps the value. Dragging moves the handle; pressing the
/// track beside it moves one page toward the press.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler, ICanvasElement
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    public class ScrollEvent : UIEvent<float>
    {
    }

    private RectTransform? m_HandleRect;
    private Direction m_Direction = Direction.LeftToRight;
    /// <summary>
    /// Clamped to 0..1 but not snapped, so changing the number of steps later starts from the exact
    /// position, not from a rounded one.
    /// </summary>
    private float m_Value;
    private float m_Size = 0.2f;
    private int m_NumberOfSteps;
    /// <summary>
    /// Pointer position relative to the handle's centre when the drag began; UpdateDrag subtracts
    /// it so the handle does not jump under the pointer.
    /// </summary>
    [NonSerialized]
    private Vector2 offset = Vector2.zero;
    [NonSerialized]
    private bool isDragging;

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

    public float value
    {
        get
        {
            var v = m_Value;
            // With 5 steps a stored 0.6 becomes Round(2.4) / 4 = 0.5. Fewer than 2 steps skips
            // this, which also avoids dividing by zero.
            if (m_NumberOfSteps > 1) v = MathF.Round(v * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    public float size
    {
        get => m_Size;
        set
        {
            // Clamping keeps 1 - size, the free part of the track, from going negative.
            m_Size = Mathf.Clamp01(value);
            UpdateVisuals();
        }
    }

    public int numberOfSteps
    {
        get => m_NumberOfSteps;
        set
        {
            m_NumberOfSteps = value;
            Set(m_Value, true);
            // Set returns early when the stored value equals the value read back, yet the handle
            // may still have to leave its old snapped position, so it is redrawn here regardless.
            UpdateVisuals();
        }
    }

    [field: NonSerialized]
    [NotInLayout]
    public ScrollEvent onValueChanged { get; set; } = new();

    private int axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    /// <summary>
    /// Anchors grow rightward and upward, so the two directions that run against them need the
    /// value mirrored.
    /// </summary>
    private bool reverseValue => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    /// <summary>
    /// Distance between neighbouring snapped values: 5 steps give 0.25. Without snapping it is 0.1.
    /// </summary>
    private float stepSize => m_NumberOfSteps > 1 ? 1f / (m_NumberOfSteps - 1) : 0.1f;

    /// <summary>
    /// The track is the handle's direct parent; if that is not a RectTransform this is null and
    /// dragging does nothing.
    /// </summary>
    private RectTransform? containerRect => m_HandleRect?.parent as RectTransform;

    private void Set(float input, bool sendCallback)
    {
        var current = m_Value;
        m_Value = Mathf.Clamp01(input);
        if (current == value) return;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(m_Value, false);
        // Needed in addition to Set, which skips drawing when the value has not changed.
        UpdateVisuals();
    }

    protected internal override void OnRectTransformDimensionsChange() => UpdateVisuals();

    private void UpdateVisuals()
    {
        if (m_HandleRect is null || !m_HandleRect) return;
        var min = Vector2.zero;
        var max = Vector2.one;
        // The handle travels only over the part it does not cover. Value 0.25 with size 0.2 gives
        // 0.25 * 0.8 = 0.2, so the anchors span 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        var movement = Mathf.Clamp01(value) * (1f - size);
        if (reverseValue)
        {
            min[axis] = 1f - movement - size;
            max[axis] = 1f - movement;
        }
        else
        {
            min[axis] = movement;
            max[axis] = movement + size;
        }

        m_HandleRect.SetAnchorsIfChanged(min, max);
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        var container = containerRect;
        if (eventData.button != PointerEventData.InputButton.Left || container is null || !container) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.position, eventData.pressEventCamera, out var local)) return;
        // Turns the pointer into the handle's lower-left corner, measured from the track's
        // lower-left corner: remove the grab offset, then half of the handle size that comes from
        // its anchors alone.
        var handleCorner = local - offset - container.rect.position - (m_HandleRect!.rect.size - m_HandleRect.sizeDelta) * 0.5f;
        var parentSize = container.rect.size[axis];
        var remaining = parentSize * (1f - size);
        // A handle as long as its track has nowhere to go, and the division below would be by
        // zero.
        if (remaining <= 0f) return;
        // On a track 200 long with size 0.2, 160 remain, so a corner at 40 gives 0.25. Results
        // beyond 0..1 are clamped in Set.
        var v = handleCorner[axis] / remaining;
        Set(reverseValue ? 1f - v : v, true);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        isDragging = false;
        if (!MayDrag(eventData) || containerRect is null) return;
        isDragging = true;
        // Stays zero when the drag starts off the handle, which then centres itself on the
        // pointer.
        offset = Vector2.zero;
        if (RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect!, eventData.position, eventData.enterEventCamera) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect!, eventData.position, eventData.pressEventCamera, out var local))
        {
            offset = local - m_HandleRect!.rect.center;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || containerRect is null || !isDragging) return;
        UpdateDrag(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        // Runs before the handle checks, so a press on the handle also selects the control and
        // shows it pressed.
        base.OnPointerDown(eventData);
        if (m_HandleRect is null || !m_HandleRect) return;
        if (RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, eventData.position, eventData.enterEventCamera)) return;
        // A press on the track moves the handle one page toward the press.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, eventData.position, eventData.pressEventCamera, out var local)) return;
        var axisCoordinate = local[axis];
        // The sign is taken relative to the handle's pivot. With size 0.2 and value 0.5, a press
        // to the right leads to 0.7, or to 0.3 when the direction is right to left.
        var change = axisCoordinate < 0 ? -size : size;
        value += reverseValue ? -change : change;
    }

    /// <summary>
    /// Without the threshold the handle follows the pointer from the first movement.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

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

    public void SetDirection(Direction newDirection, bool includeRectLayouts) => direction = newDirection;

    Transform ICanvasElement.transform => transform;

    internal float stepDistance => stepSize;
}
