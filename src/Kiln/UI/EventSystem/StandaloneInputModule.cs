/*
 * Turns polled input into UI events, keeping one PointerEventData per pointer in a dictionary.
 * Each Process call first serves the selected object (update event, then keys), then takes one of
 * two paths: with touches, each goes through ProcessTouch, which raycasts and runs press, drag or
 * release by phase; without, leftover touches are released and the mouse hovers. The mouse entry
 * and finger 0 hand their hover state to each other as the button goes down and up, so no false
 * exit and enter are sent. Press state set in ProcessPress is read by ProcessDrag and cleared by
 * ProcessRelease.
 */
namespace Kiln.UI;

/// <summary>
/// The input module for mouse, touches and keys. Touches (the mouse's left button counts as touch 0) press, drag and
/// release; a pointer without a touch hovers (enter, exit) and scrolls. Return submits to the selected object,
/// Escape cancels. The event sequence of one press: down (and potential-drag init); with movement past the drag
/// threshold begin-drag then drag (a press taken over by another object's drag gets its release early and stops
/// being a click); on release up, then click when still eligible (or drop), then end-drag.
/// </summary>
public class StandaloneInputModule : BaseInputModule
{
    /// <summary>
    /// Keyed by finger id (0 and up) for touches and -1 for the hovering mouse. A touch's entry is
    /// removed when it ends, the mouse's when a touch begins.
    /// </summary>
    [NonSerialized]
    private readonly Dictionary<int, PointerEventData> pointers = new();
    /// <summary>
    /// Scratch list of ids, used only within ReleaseStaleTouches.
    /// </summary>
    [NonSerialized]
    private readonly List<int> released = new();
    /// <summary>
    /// Where the pointer was last, for the next hover's delta. It means something only while
    /// hadMouse is true.
    /// </summary>
    [NonSerialized]
    private Vector2 lastMousePosition;
    [NonSerialized]
    private bool hadMouse;
    [NonSerialized]
    private AxisEventData? m_AxisEventData;

    public string submitButton { get; set; } = "Submit";

    public string cancelButton { get; set; } = "Cancel";

    public bool forceModuleActive { get; set; }

    public float inputActionsPerSecond { get; set; } = 10f;

    public override bool IsPointerOverGameObject(int pointerId)
    {
        if (pointerId < 0 && pointerId != -1) return pointers.TryGetValue(pointerId, out var m) && m.pointerEnter is not null && m.pointerEnter;
        // Here -1 asks about any tracked pointer, not just the mouse: while the button is held the
        // mouse has no entry of its own and finger 0 carries the hover.
        if (pointerId == -1)
        {
            foreach (var p in pointers.Values)
            {
                if (p.pointerEnter is not null && p.pointerEnter) return true;
            }

            return false;
        }

        return pointers.TryGetValue(pointerId, out var d) && d.pointerEnter is not null && d.pointerEnter;
    }

    /// <summary>The tracked data of a pointer, if any (tests and tools).</summary>
    public PointerEventData? GetPointerData(int id) => pointers.TryGetValue(id, out var d) ? d : null;

    /// <summary>
    /// Gets or creates a pointer's entry. The created flag tells callers that the stored position
    /// is still the default, so no delta may be taken from it.
    /// </summary>
    private PointerEventData Data(int id, out bool created)
    {
        created = false;
        if (pointers.TryGetValue(id, out var d)) return d;
        d = new PointerEventData(eventSystem) { pointerId = id };
        pointers[id] = d;
        created = true;
        return d;
    }

    public override void Process()
    {
        // Must come before the keys: its result says whether the selected object used the event,
        // which decides if arrows navigate.
        var used = SendUpdateEventToSelectedObject();
        ProcessKeys(used);
        var touches = Input.touchCount;
        if (touches > 0)
        {
            // The mouse's button is finger 0: the press takes over what the mouse hovers, without leaving and re-entering it.
            if (pointers.TryGetValue(-1, out var mouse))
            {
                var zero = Data(0, out _);
                zero.pointerEnter = mouse.pointerEnter;
                zero.hovered.Clear();
                // Copied item by item because hovered has no setter; each entry owns its list.
                zero.hovered.AddRange(mouse.hovered);
                mouse.hovered.Clear();
                pointers.Remove(-1);
            }

            // The next hover then starts with a zero delta, unless finger 0 ends as the last touch
            // and sets the position again.
            hadMouse = false;
            for (var i = 0; i < touches; i++) ProcessTouch(Input.GetTouch(i));
            return;
        }

        ReleaseStaleTouches();
        ProcessMouseHover();
    }

    /// <summary>
    /// Ends touches that vanished without an Ended or Canceled phase. Only an entry that still
    /// holds a press or drag gets a release, aimed at the object it was last over, since there is
    /// no new position to raycast.
    /// </summary>
    private void ReleaseStaleTouches()
    {
        released.Clear();
        foreach (var kv in pointers)
        {
            // The ids are gathered first so that the dictionary is not changed while it is being
            // enumerated.
            if (kv.Key >= 0) released.Add(kv.Key);
        }

        foreach (var id in released)
        {
            var d = pointers[id];
            if (d.pointerPress is not null || d.pointerDrag is not null) ProcessRelease(d, d.pointerCurrentRaycast.sceneObject);
            HandlePointerExitAndEnter(d, null);
            pointers.Remove(id);
        }
    }

    private void ProcessTouch(Touch touch)
    {
        var data = Data(touch.fingerId, out var created);
        data.Reset();
        // Without this a first touch at (500, 300) would report a jump of that size from the
        // default position. The phase test also covers finger 0, whose entry Process may just have
        // created from the mouse.
        data.delta = created || touch.phase == TouchPhase.Began ? Vector2.zero : touch.position - data.position;
        data.position = touch.position;
        data.button = PointerEventData.InputButton.Left;
        data.scrollDelta = Vector2.zero;
        Raycast(data);
        var current = data.pointerCurrentRaycast.sceneObject;

        // The press runs before the drag step, which relies on the pointerDrag and pressPosition
        // set there. On the Began frame the delta is zero, so no drag starts yet.
        if (touch.phase == TouchPhase.Began) ProcessPress(data, current);
        // A stationary finger is included because the object beneath it can change while it stays
        // still.
        if (touch.phase is TouchPhase.Moved or TouchPhase.Stationary or TouchPhase.Began)
        {
            HandlePointerExitAndEnter(data, current);
            ProcessDrag(data);
        }

        if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            ProcessRelease(data, current);
            pointers.Remove(touch.fingerId);
            // A touch count of 1 means this was the last finger down, so hovering resumes on the
            // next call; any other finger leaves what it was over.
            if (touch.fingerId == 0 && Input.touchCount == 1)
            {
                // Back to a hovering mouse: it is still over what it was over.
                var mouse = Data(-1, out _);
                mouse.pointerEnter = data.pointerEnter;
                mouse.hovered.Clear();
                mouse.hovered.AddRange(data.hovered);
                lastMousePosition = data.position;
                hadMouse = true;
            }
            else
            {
                HandlePointerExitAndEnter(data, null);
            }
        }
    }

    private void ProcessMouseHover()
    {
        var pos = (Vector2)Input.mousePosition;
        var data = Data(-1, out var created);
        data.Reset();
        data.delta = created || !hadMouse ? Vector2.zero : pos - lastMousePosition;
        data.position = pos;
        data.scrollDelta = Input.mouseScrollDelta;
        lastMousePosition = pos;
        hadMouse = true;
        Raycast(data);
        var current = data.pointerCurrentRaycast.sceneObject;
        HandlePointerExitAndEnter(data, current);
        if (data.IsScrolling())
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(current);
            ExecuteEvents.ExecuteHierarchy(handler, data, ExecuteEvents.scrollHandler);
        }
    }

    /// <summary>
    /// Refreshes the pointer's current hit from its position, so position must be set first. The
    /// result cache is emptied after use for the next pointer.
    /// </summary>
    private void Raycast(PointerEventData data)
    {
        eventSystem.RaycastAll(data, m_RaycastResultCache);
        data.pointerCurrentRaycast = FindFirstRaycast(m_RaycastResultCache);
        m_RaycastResultCache.Clear();
    }

    private void ProcessPress(PointerEventData data, SceneObject? current)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.zero;
        data.dragging = false;
        // Reset before the potential-drag event below, so a handler of that event can turn the
        // threshold off for this press.
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        // A copy, as RaycastResult is a struct: pressEventCamera keeps to the pressed canvas while
        // the current hit moves on.
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        // Pressing elsewhere drops the selection.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        // This only clears the selection; nothing here selects the pressed object.
        if (!ReferenceEquals(selectHandler, eventSystem.currentSelectedGameObject)) eventSystem.SetSelectedGameObject(null, data);

        // Enter is sent before down, so an object is entered before it is pressed.
        if (!ReferenceEquals(data.pointerEnter, current))
        {
            HandlePointerExitAndEnter(data, current);
            data.pointerEnter = current;
        }

        var newPressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.pointerDownHandler);
        // Without a down handler the click handler counts as pressed; ProcessRelease clicks only
        // when pointerPress is the click handler under the release.
        newPressed ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        var time = Time.unscaledTime;
        if (newPressed is not null && ReferenceEquals(newPressed, data.lastPress))
        {
            data.clickCount = time - data.clickTime < 0.3f ? data.clickCount + 1 : 1;
        }
        else
        {
            data.clickCount = 1;
        }

        data.clickTime = time;
        data.pointerPress = newPressed;
        data.lastPress = newPressed;
        data.rawPointerPress = current;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    private void ProcessDrag(PointerEventData data)
    {
        // A finger held still has a zero delta and sends no drag event, even in the middle of a
        // drag.
        if (!data.IsPointerMoving() || data.pointerDrag is null) return;
        if (!data.dragging && ShouldStartDrag(data.pressPosition, data.position, eventSystem.pixelDragThreshold, data.useDragThreshold))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }

        if (!data.dragging) return;
        // A button inside a scrolling list loses its press here once the list starts to drag. A
        // control that handles both press and drag itself keeps the press and can still be
        // clicked.
        if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }

        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    /// <summary>
    /// Compares squares to avoid a root: with a threshold of 10, a move of (6, 8) gives 36 + 64 =
    /// 100 and starts the drag. The distance is from the press point, so slow movement adds up.
    /// </summary>
    private static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).sqrMagnitude >= threshold * threshold;

    private void ProcessRelease(PointerEventData data, SceneObject? current)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        // The release must resolve to the same click handler as the press, so sliding off a button
        // and letting go does not click it. A drop is considered only when there was no click.
        if (data.pointerPress is not null && ReferenceEquals(data.pointerPress, clickHandler) && data.eligibleForClick)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        }
        else if (data.pointerDrag is not null && data.dragging)
        {
            ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.dropHandler);
        }

        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        // End-drag comes after the drop, and dragging and pointerDrag stay set until it has run,
        // so both handlers can still see what was dragged. By then pointerPress is already null.
        if (data.pointerDrag is not null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.dragging = false;
        data.pointerDrag = null;
    }

    private bool SendUpdateEventToSelectedObject()
    {
        var selected = eventSystem.currentSelectedGameObject;
        if (selected is null) return false;
        var data = GetBaseEventData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    /// <summary>
    /// Submit and cancel are sent even when the selected object used its update event; only the
    /// arrows are held back. Return wins over Escape in the same frame.
    /// </summary>
    private void ProcessKeys(bool usedBySelected)
    {
        var selected = eventSystem.currentSelectedGameObject;
        if (selected is null) return;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            ExecuteEvents.Execute(selected, GetBaseEventData(), ExecuteEvents.submitHandler);
        }
        else if (Input.GetKeyDown(KeyCode.Escape))
        {
            ExecuteEvents.Execute(selected, GetBaseEventData(), ExecuteEvents.cancelHandler);
        }

        // A control that took this frame's keys (a focused text field moving its caret) keeps the arrows to itself.
        if (usedBySelected || !eventSystem.sendNavigationEvents) return;
        // One direction per call: if several arrows go down together, the first in this order
        // wins.
        var dir = Input.GetKeyDown(KeyCode.LeftArrow) ? MoveDirection.Left
            : Input.GetKeyDown(KeyCode.RightArrow) ? MoveDirection.Right
            : Input.GetKeyDown(KeyCode.UpArrow) ? MoveDirection.Up
            : Input.GetKeyDown(KeyCode.DownArrow) ? MoveDirection.Down
            : MoveDirection.None;
        if (dir == MoveDirection.None) return;
        // One instance serves every move, so it is reset before being filled again and a handler
        // should not keep it.
        m_AxisEventData ??= new AxisEventData(eventSystem);
        m_AxisEventData.Reset();
        m_AxisEventData.moveDir = dir;
        m_AxisEventData.moveVector = dir switch
        {
            MoveDirection.Left => Vector2.left,
            MoveDirection.Right => Vector2.right,
            MoveDirection.Up => Vector2.up,
            _ => Vector2.down,
        };
        ExecuteEvents.Execute(selected, m_AxisEventData, ExecuteEvents.moveHandler);
    }

    public override void DeactivateModule()
    {
        // Exits are sent while the entries still exist; clearing first would leave objects
        // believing they are hovered.
        foreach (var d in pointers.Values) HandlePointerExitAndEnter(d, null);
        pointers.Clear();
        eventSystem.SetSelectedGameObject(null, GetBaseEventData());
    }
}
