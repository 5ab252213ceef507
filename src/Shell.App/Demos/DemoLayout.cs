using Kiln;
using Kiln.UI;

namespace Shell.App;

/// <summary>
/// The pieces the scenes built in code (the boot's logo and root, the UI, widgets and console demos) put together
/// the same way: the main camera, a canvas scaled from 1280 × 720, the event system, and graphics placed by
/// anchors.
/// </summary>
internal static class DemoLayout
{
    internal static SceneObject MainCamera(Color background)
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = background;
        return cam;
    }

    /// <summary>A canvas scaled with the screen from 1280 × 720; <paramref name="match"/> leaves the scaler's own when null.</summary>
    internal static SceneObject ScaledCanvas(string name, float? match)
    {
        var canvasGo = new SceneObject(name);
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        if (match is { } m) scaler.matchWidthOrHeight = m;
        return canvasGo;
    }

    internal static void AddEventSystem()
    {
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
    }

    /// <summary>A rectangle under <paramref name="parent"/>; anchored at the centre unless anchors are given (one anchor for both corners).</summary>
    internal static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size, Vector2? anchorMin = null, Vector2? anchorMax = null)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.anchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    internal static T Add<T>(string name, Transform parent, Vector2 position, Vector2 size, Vector2? anchorMin = null, Vector2? anchorMax = null) where T : Graphic =>
        Rect(name, parent, position, size, anchorMin, anchorMax).sceneObject.AddComponent<T>();
}
