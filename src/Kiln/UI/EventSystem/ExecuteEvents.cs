/*
 * Turns an event into calls on the components of a scene object. Each static property holds a
 * delegate that calls one handler interface's method, and that delegate fixes T in Execute, which
 * collects the matching components into a pooled list and then calls them one by one.
 * ExecuteHierarchy repeats Execute up the parents until an object takes the event. CanHandleEvent
 * and GetEventHandler apply the same ShouldSend test without sending anything, so query and send
 * agree on who is a handler.
 */
namespace Kiln.UI;

/// <summary>
/// Sends an event to the handlers on a scene object: every active and enabled component implementing the handler
/// interface gets it, in component order. <see cref="ExecuteHierarchy{T}"/> walks up to the first object that handles it.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T1>(T1 handler, BaseEventData eventData);

    /// <summary>
    /// Spare handler lists. A handler may itself call Execute, so each running call needs a list of
    /// its own; the pool grows to the deepest nesting reached.
    /// </summary>
    private static readonly List<List<IEventSystemHandler>> Pool = new();

    public static EventFunction<IPointerEnterHandler> pointerEnterHandler { get; } = static (h, d) => h.OnPointerEnter(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IPointerExitHandler> pointerExitHandler { get; } = static (h, d) => h.OnPointerExit(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IPointerDownHandler> pointerDownHandler { get; } = static (h, d) => h.OnPointerDown(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IPointerUpHandler> pointerUpHandler { get; } = static (h, d) => h.OnPointerUp(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IPointerClickHandler> pointerClickHandler { get; } = static (h, d) => h.OnPointerClick(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IInitializePotentialDragHandler> initializePotentialDrag { get; } = static (h, d) => h.OnInitializePotentialDrag(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IBeginDragHandler> beginDragHandler { get; } = static (h, d) => h.OnBeginDrag(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IDragHandler> dragHandler { get; } = static (h, d) => h.OnDrag(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IEndDragHandler> endDragHandler { get; } = static (h, d) => h.OnEndDrag(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IDropHandler> dropHandler { get; } = static (h, d) => h.OnDrop(ValidateEventData<PointerEventData>(d));

    public static EventFunction<IScrollHandler> scrollHandler { get; } = static (h, d) => h.OnScroll(ValidateEventData<PointerEventData>(d));

    /// <summary>
    /// Takes plain BaseEventData, so any event data passes without a type check.
    /// </summary>
    public static EventFunction<IUpdateSelectedHandler> updateSelectedHandler { get; } = static (h, d) => h.OnUpdateSelected(d);

    public static EventFunction<ISelectHandler> selectHandler { get; } = static (h, d) => h.OnSelect(d);

    public static EventFunction<IDeselectHandler> deselectHandler { get; } = static (h, d) => h.OnDeselect(d);

    public static EventFunction<IMoveHandler> moveHandler { get; } = static (h, d) => h.OnMove(ValidateEventData<AxisEventData>(d));

    public static EventFunction<ISubmitHandler> submitHandler { get; } = static (h, d) => h.OnSubmit(d);

    public static EventFunction<ICancelHandler> cancelHandler { get; } = static (h, d) => h.OnCancel(d);

    /// <summary>
    /// Throws inside the delegate, so under Execute a wrong data type is logged for each handler
    /// and does not reach the sender.
    /// </summary>
    public static T ValidateEventData<T>(BaseEventData data) where T : class =>
        data as T ?? throw new ArgumentException($"Invalid type: {data.GetType()} passed to event expecting {typeof(T)}");

    private static List<IEventSystemHandler> Rent()
    {
        if (Pool.Count == 0) return new List<IEventSystemHandler>(4);
        var l = Pool[^1];
        Pool.RemoveAt(Pool.Count - 1);
        return l;
    }

    /// <summary>
    /// A component that is not a Behaviour has no enabled state to test and gets the event whenever
    /// it implements T.
    /// </summary>
    private static bool ShouldSend<T>(Component c) => c is T && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>Sends the event to the handlers on <paramref name="target"/>; true when at least one got it.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target is null || !target) return false;
        var handlers = Rent();
        try
        {
            var comps = target.components;
            // Handlers are copied before the first call, so one that adds or removes components
            // does not upset the second loop; one disabled by an earlier handler still gets this
            // event.
            for (var i = 0; i < comps.Count; i++)
            {
                if (ShouldSend<T>(comps[i])) handlers.Add((IEventSystemHandler)comps[i]);
            }

            for (var i = 0; i < handlers.Count; i++)
            {
                // Caught per handler, so one that throws does not keep the event from the rest.
                try
                {
                    functor((T)handlers[i], eventData);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }

            // Handlers that threw count too. The value is taken before finally empties the list.
            return handlers.Count > 0;
        }
        finally
        {
            // Emptied before pooling, so the pool keeps no components alive and the next renter
            // starts with an empty list.
            handlers.Clear();
            Pool.Add(handlers);
        }
    }

    /// <summary>Sends the event to the first object at or above <paramref name="root"/> that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> callbackFunction) where T : class, IEventSystemHandler
    {
        // With a label inside a button where only the button handles clicks, Execute gives false
        // for the label and the button is returned; objects above it hear nothing.
        for (var t = root is not null && root ? root.transform : null; t is not null; t = t.parent)
        {
            if (Execute(t.sceneObject, eventData, callbackFunction)) return t.sceneObject;
        }

        return null;
    }

    public static bool CanHandleEvent<T>(SceneObject? go) where T : class, IEventSystemHandler
    {
        if (go is null || !go) return false;
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (ShouldSend<T>(comps[i])) return true;
        }

        return false;
    }

    /// <summary>The first object at or above <paramref name="root"/> with a handler for <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        // A null or destroyed root skips the loop and gives null.
        for (var t = root is not null && root ? root.transform : null; t is not null; t = t.parent)
        {
            if (CanHandleEvent<T>(t.sceneObject)) return t.sceneObject;
        }

        return null;
    }
}
