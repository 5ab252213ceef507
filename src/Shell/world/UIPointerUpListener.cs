/*
 * Splits a click over two handlers: the press records the rectangle, and the release invokes
 * onClick if the event is still eligible, not dragging and inside that rectangle.
 */
using Qel;
using Kiln;
using Kiln.UI;

namespace Shell.World;

/// <summary>Calls <see cref="onClick"/> at once when a press on the element is released inside it without dragging.</summary>
public class UIPointerUpListener : ScriptBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public static PointerEventData? eventData;
    public static SceneObject? target;

    public Action? onClick;

    [NonSerialized]
    public Rect rect;

    [NonSerialized]
    public bool init;

    public static UIPointerUpListener? Get(SceneObject? go) => go ? go!.GetComponent<UIPointerUpListener>() ?? go.AddComponent<UIPointerUpListener>() : null;

    [DonotWrap]
    public void OnPointerDown(PointerEventData eventData)
    {
        // Measured at press, so the release is tested against the size the element had then; with
        // init set, an assigned rect is kept.
        if (!init && transform is RectTransform rt) rect = rt.rect;
    }

    [DonotWrap]
    public void OnPointerUp(PointerEventData data)
    {
        // Set before the tests, so a rejected release replaces the statics too.
        eventData = data;
        target = sceneObject;
        if (!data.eligibleForClick || data.dragging) return;
        if (!PointerTest.Inside(transform as RectTransform, rect, data.position, data.pressEventCamera)) return;
        onClick?.Invoke();
    }
}
