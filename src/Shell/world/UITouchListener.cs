using Qel;
using Kiln;
using Kiln.UI;

namespace Shell.World;

/// <summary>
/// Press, hold and release of the element: <see cref="onTouchBegin"/> at press, <see cref="onTouching"/> first after
/// <see cref="touchingBeginDelta"/> seconds and then every <see cref="touchingDelta"/> seconds while held (once only
/// for 0 or less), <see cref="onTouchEnd"/> at release.
/// </summary>
public class UITouchListener : ScriptBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public static PointerEventData? eventData;
    public static SceneObject? target;

    public float touchingDelta;
    public float touchingBeginDelta = 0.5f;

    [NonSerialized]
    public bool pressed;

    public Action? onTouchBegin;
    public Action? onTouchEnd;
    public Action? onTouching;

    public static UITouchListener? Get(SceneObject? go) => go ? go!.GetComponent<UITouchListener>() ?? go.AddComponent<UITouchListener>() : null;

    [DonotWrap]
    public void OnPointerDown(PointerEventData data)
    {
        eventData = data;
        target = sceneObject;
        pressed = true;
        onTouchBegin?.Invoke();
        if (onTouching is not null && touchingBeginDelta >= 0f) Invoke(nameof(SendTouchingMessage), touchingBeginDelta);
    }

    public void SendTouchingMessage()
    {
        if (onTouching is null) return;
        target = sceneObject;
        onTouching();
        if (touchingDelta > 0f) Invoke(nameof(SendTouchingMessage), touchingDelta);
    }

    [DonotWrap]
    public void OnPointerUp(PointerEventData data)
    {
        if (pressed && onTouchEnd is not null)
        {
            eventData = data;
            target = sceneObject;
            onTouchEnd();
        }

        if (onTouching is not null) CancelInvoke(nameof(SendTouchingMessage));
        pressed = false;
    }
}
