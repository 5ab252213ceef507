/*
 * Builds a full-screen error panel in code, with no prefab or asset bundle, so it does not depend
 * on the content whose loading may have failed. Show is the entry point; the boot calls it after
 * hiding the loading view. Child creates each element under the panel's root, Label adds text to
 * one, and Stretch makes a rect fill its parent.
 */
using Kiln;
using Kiln.UI;

namespace Shell.Boot;

/// <summary>
/// What the window shows when the root module fails: the loading view would otherwise keep saying it checks for
/// updates, for ever. A panel over everything with the error and where in the scripts it happened.
/// </summary>
public static class ScriptErrorPanel
{
    public const string objectName = "ScriptErrorPanel";
    public const string title = "脚本出错，游戏无法启动";

    /// <summary>Longest error text shown; the log has all of it.</summary>
    public const int maxShown = 1500;

    public static SceneObject Show(string error)
    {
        // The object name is the only link to an earlier panel, so a repeated call replaces that
        // panel instead of stacking a second one.
        if (SceneObject.Find(objectName) is { } old) EngineObject.Destroy(old);
        var root = new SceneObject(objectName) { layer = 5 };
        EngineObject.DontDestroyOnLoad(root);
        var rt = root.AddComponent<RectTransform>();
        Stretch(rt);
        root.AddComponent<Canvas>().sortingOrder = 1000;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;

        var back = Child("background", rt).sceneObject.AddComponent<Image>();
        Stretch(back.rectTransform);
        back.color = new Color(0.35f, 0.06f, 0.06f, 1f);
        // The background takes the pointer hits, so clicks do not reach the UI underneath; the
        // labels opt out of them.
        back.raycastTarget = true;

        var font = Kiln.Resources.Load<Font>("fonts/wqy-microhei");
        var head = Label("title", rt, font, 40, title);
        head.rectTransform.anchorMin = new Vector2(0, 1);
        head.rectTransform.anchorMax = new Vector2(1, 1);
        head.rectTransform.anchoredPosition = new Vector2(0, -70);
        head.rectTransform.sizeDelta = new Vector2(-80, 80);
        head.alignment = TextAnchor.MiddleCenter;

        // Exactly 1500 characters are shown whole; 1501 become the first 1500 plus a line with
        // "…".
        var shown = error.Length > maxShown ? error[..maxShown] + "\n…" : error;
        var body = Label("error", rt, font, 22, shown);
        body.rectTransform.anchorMin = new Vector2(0, 0);
        body.rectTransform.anchorMax = new Vector2(1, 1);
        body.rectTransform.anchoredPosition = new Vector2(0, -60);
        // With a centred pivot on a 1280x720 canvas this gives 1160x520, 160 from the top and 40
        // from the bottom; the title ends at 110.
        body.rectTransform.sizeDelta = new Vector2(-120, -200);
        body.alignment = TextAnchor.UpperLeft;
        body.horizontalOverflow = HorizontalWrapMode.Wrap;
        body.verticalOverflow = VerticalWrapMode.Truncate;
        return root;
    }

    private static RectTransform Child(string name, Transform parent)
    {
        var go = new SceneObject(name) { layer = 5 };
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        return rt;
    }

    private static void Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        // Zero size delta means no margin between the corner anchors.
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
    }

    private static Text Label(string name, Transform parent, Font? font, int size, string text)
    {
        var label = Child(name, parent).sceneObject.AddComponent<Text>();
        label.font = font;
        label.fontSize = size;
        label.color = Color.white;
        label.text = text;
        label.raycastTarget = false;
        return label;
    }
}
