/*
 * Turns a press into a callback: OnPointerDown measures the rectangle, publishes the event and
 * object in the statics, and invokes onClick if the position passes the inside test.
 */
using Qel;
using Kiln;
using Kiln.UI;

namespace Shell.World;

/// <summary>Calls <see cref="onClick"/> when the element is pressed inside its rectangle.</summary>
public class UIPointerDownListener : ScriptBehaviour, IPointerDownHandler
{
    public static PointerEventData? eventData;
    public static SceneObject? target;

    public Action? onClick;

    [NonSerialized]
    public Rect rect;

    [NonSerialized]
    public bool init;

    public static UIPointerDownListener? Get(SceneObject? go) => go ? go!.GetComponent<UIPointerDownListener>() ?? go.AddComponent<UIPointerDownListener>() : null;

    [DonotWrap]
    public void OnPointerDown(PointerEventData data)
    {
        // With init set, a rect assigned from outside is kept; otherwise each press measures it
        // again, so a resized element is tested at its current size.
        if (!init && transform is RectTransform rt) rect = rt.rect;
        eventData = data;
        target = sceneObject;
        if (!PointerTest.Inside(transform as RectTransform, rect, data.position, data.pressEventCamera)) return;
        onClick?.Invoke();
    }
}
