using Kiln;
using Kiln.UI;
using Shell.World;

namespace Shell.Tests.World;

/// <summary>The UI the world's listeners are tested under: an event system, a screen-space canvas, and panels on it
/// that take the pointer (a <see cref="UIRaycaster"/>, as the game's touch areas are).</summary>
internal static class UiScene
{
    /// <summary>The event system with its input module, and the canvas; answers the canvas.</summary>
    public static Transform EventSystemAndCanvas()
    {
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        return canvas.transform;
    }

    /// <summary>A panel of <paramref name="size"/> in the canvas's middle that takes the pointer.</summary>
    public static RectTransform Panel(Transform canvas, string name, Vector2 size)
    {
        var panel = new SceneObject(name);
        var rt = panel.AddComponent<RectTransform>();
        rt.SetParent(canvas, false);
        rt.sizeDelta = size;
        panel.AddComponent<UIRaycaster>();
        return rt;
    }
}
