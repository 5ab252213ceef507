namespace Kiln.UI;

/// <summary>
/// One pointer's state as the event system tracks it: where it is and was pressed (pixels, bottom-left origin), what it
/// is over, what it pressed and drags, and whether a release would still count as a click.
/// </summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public enum FramePressState
    {
        Pressed = 0,
        Released = 1,
        PressedAndReleased = 2,
        NotChanged = 3,
    }

    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>The object the pointer is over (the handler of enter and exit).</summary>
    public SceneObject? pointerEnter { get; set; }

    /// <summary>The object that received the press (the handler of release and click).</summary>
    public SceneObject? pointerPress { get; set; }

    /// <summary>The object that received the last press, handler or not.</summary>
    public SceneObject? lastPress { get; internal set; }

    /// <summary>The object under the pointer at the press, whether it handles it or not.</summary>
    public SceneObject? rawPointerPress { get; set; }

    /// <summary>The object being dragged.</summary>
    public SceneObject? pointerDrag { get; set; }

    public SceneObject? pointerClick { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }

    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>The objects the pointer is over, from the hit object up.</summary>
    public List<SceneObject> hovered { get; } = new();

    /// <summary>A release now would be a click: cleared once a drag takes the press over.</summary>
    public bool eligibleForClick { get; set; }

    public int displayIndex { get; set; }

    /// <summary>-1 the left mouse button, -2 right, -3 middle; a touch's finger id otherwise.</summary>
    public int pointerId { get; set; }

    public Vector2 position { get; set; }

    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    public Vector3 worldPosition { get; set; }

    public Vector3 worldNormal { get; set; }

    public float clickTime { get; set; }

    public int clickCount { get; set; }

    public Vector2 scrollDelta { get; set; }

    public bool useDragThreshold { get; set; } = true;

    public bool dragging { get; set; }

    public InputButton button { get; set; }

    public float pressure { get; set; } = 1f;

    /// <summary>The camera of the canvas under the pointer (null for overlay canvases).</summary>
    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;

    /// <summary>The camera of the canvas the press landed on (null for overlay canvases).</summary>
    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"<b>Position</b>: {position}\n<b>delta</b>: {delta}\n<b>eligibleForClick</b>: {eligibleForClick}\n<b>pointerEnter</b>: {pointerEnter}\n" +
        $"<b>pointerPress</b>: {pointerPress}\n<b>pointerDrag</b>: {pointerDrag}\n<b>Use Drag Threshold</b>: {useDragThreshold}";
}
