using Qel;
using Kiln;
using Kiln.UI;

namespace Shell.World;

/// <summary>Hands presses and releases on to the parent element, which reacts as if it had been touched.</summary>
public class UIEventPass : ScriptBehaviour, IPointerDownHandler, IPointerUpHandler
{
    [DonotWrap]
    public void OnPointerDown(PointerEventData eventData)
    {
        var parent = transform.parent;
        if (parent) ExecuteEvents.Execute(parent!.sceneObject, eventData, ExecuteEvents.pointerDownHandler);
    }

    [DonotWrap]
    public void OnPointerUp(PointerEventData eventData)
    {
        var parent = transform.parent;
        if (parent) ExecuteEvents.Execute(parent!.sceneObject, eventData, ExecuteEvents.pointerUpHandler);
    }
}
