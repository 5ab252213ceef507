/*
 * Passes drag events to one callback: OnDrag stores the event and this object in static fields
 * shared by all instances, then invokes onDrag, whose handler can read them during the call.
 */
using Qel;
using Kiln;
using Kiln.UI;

namespace Shell.World;

/// <summary>Calls <see cref="onDrag"/> on every drag event over the element.</summary>
public class UIDragListener : ScriptBehaviour, IDragHandler
{
    public static PointerEventData? eventData;
    public static SceneObject? target;

    public Action? onDrag;

    public static UIDragListener? Get(SceneObject? go) => go ? go!.GetComponent<UIDragListener>() ?? go.AddComponent<UIDragListener>() : null;

    [DonotWrap]
    public void OnDrag(PointerEventData data)
    {
        eventData = data;
        target = sceneObject;
        onDrag?.Invoke();
    }
}
