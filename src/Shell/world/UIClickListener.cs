using Qel;
using Kiln;
using Kiln.UI;

namespace Shell.World;

/// <summary>
/// Calls <see cref="onClick"/> when a press on the element is released inside it without dragging, after
/// <see cref="delay"/> seconds (at once for 0 or less). The static <see cref="eventData"/> and <see cref="target"/>
/// describe this click when the callback runs, also when the callback is delayed and other clicks happened meanwhile.
/// </summary>
public class UIClickListener : ScriptBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public static PointerEventData? eventData;
    public static SceneObject? target;

    public float delay = 0.15f;
    public Action? onClick;

    [NonSerialized]
    public Rect rect;

    [NonSerialized]
    public bool init;

    [NonSerialized]
    private PointerEventData? pending;

    public static UIClickListener? Get(SceneObject? go) => go ? go!.GetComponent<UIClickListener>() ?? go.AddComponent<UIClickListener>() : null;

    [DonotWrap]
    public void OnPointerDown(PointerEventData eventData)
    {
        if (!init && transform is RectTransform rt) rect = rt.rect;
    }

    [DonotWrap]
    public void OnPointerUp(PointerEventData data)
    {
        eventData = data;
        target = sceneObject;
        if (!data.eligibleForClick || data.dragging) return;
        if (!PointerTest.Inside(transform as RectTransform, rect, data.position, data.pressEventCamera)) return;
        if (delay > 0f)
        {
            pending = PointerTest.Snapshot(data, pending);
            Invoke(nameof(CallOnClick), delay);
        }
        else
        {
            onClick?.Invoke();
        }
    }

    public void CallOnClick()
    {
        if (pending is not null) eventData = pending;
        target = sceneObject;
        onClick?.Invoke();
    }
}
