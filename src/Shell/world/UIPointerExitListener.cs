/*
 * Reports the pointer leaving the element: OnPointerExit overwrites the statics shared by all
 * instances and invokes onClick without further tests, so a handler should read them before the
 * next exit replaces them.
 */
using Qel;
using Kiln;
using Kiln.UI;

namespace Shell.World;

/// <summary>Calls <see cref="onClick"/> when the pointer leaves the element.</summary>
public class UIPointerExitListener : ScriptBehaviour, IPointerExitHandler
{
    public static PointerEventData? eventData;
    public static SceneObject? target;

    public Action? onClick;

    public static UIPointerExitListener? Get(SceneObject? go) => go ? go!.GetComponent<UIPointerExitListener>() ?? go.AddComponent<UIPointerExitListener>() : null;

    [DonotWrap]
    public void OnPointerExit(PointerEventData data)
    {
        eventData = data;
        target = sceneObject;
        onClick?.Invoke();
    }
}
