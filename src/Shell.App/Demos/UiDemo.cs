/*
 * Build assembles the canvas from the top down, since a control's parts need its transform as
 * their parent, and attaches listeners that write to the log. The title, button label and input
 * text share the one font that LoadFont returns, which is the first usable path from
 * FontCandidates. The class keeps no mutable static state: once Build returns, the controls, their
 * listeners and the PressLog components do the rest. The ready line is logged last, when the
 * listeners are attached, so input sent after it can be followed in the log.
 */
using Kiln;
using Kiln.UI;
using static Shell.App.DemoLayout;

namespace Shell.App;

/// <summary>
/// The UI test layout (--demo ui), built in code: a light backdrop, a Chinese title, a button, a slider and an input
/// field on a canvas scaled from 1280 × 720. It logs what the controls report ("ui demo: …") so a driver of real input
/// can follow it.
/// </summary>
public static class UiDemo
{
    public const string Title = "你好，世界：界面演示";
    public static readonly Color32 Backdrop = new(230, 230, 230, 255);
    public static readonly Color32 Ink = new(20, 20, 20, 255);
    public static readonly Color32 ButtonBlue = new(40, 110, 220, 255);
    public static readonly Color32 Track = new(90, 90, 90, 255);
    public static readonly Color32 Fill = new(40, 180, 80, 255);

    public static void Build()
    {
        MainCamera(new Color(0.08f, 0.1f, 0.16f));

        var font = LoadFont();
        var canvasGo = ScaledCanvas("Canvas", 0.5f);
        canvasGo.AddComponent<GraphicRaycaster>();
        var root = canvasGo.transform;

        AddEventSystem();

        // Anchors from zero to one with zero size stretch the image over the whole canvas; the
        // label, fill and slider areas below fill their parents the same way.
        var backdrop = Add<Image>("backdrop", root, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one);
        backdrop.color = Backdrop;

        var title = Add<Text>("title", root, new Vector2(0, -90), new Vector2(1100, 90), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        title.font = font;
        title.fontSize = 56;
        title.color = Ink;
        title.alignment = TextAnchor.MiddleCenter;
        title.text = Title;

        // Button
        var buttonImage = Add<Image>("button", root, new Vector2(-300, 120), new Vector2(260, 90));
        buttonImage.color = ButtonBlue;
        var button = buttonImage.sceneObject.AddComponent<Button>();
        button.onClick.AddListener(() => Debug.Log("ui demo: button clicked"));
        buttonImage.sceneObject.AddComponent<PressLog>().what = "button";
        var label = Add<Text>("label", buttonImage.transform, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one);
        label.font = font;
        label.fontSize = 40;
        label.alignment = TextAnchor.MiddleCenter;
        label.text = "按钮";
        // The label covers the whole button, so it must not be a raycast target, or it would take
        // the pointer hits meant for the image beneath it.
        label.raycastTarget = false;

        // Slider: track, fill area with its fill, handle area with its handle.
        var track = Add<Image>("slider", root, new Vector2(0, -40), new Vector2(700, 40));
        track.color = Track;
        var fillArea = Rect("fill area", track.transform, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one);
        var fill = Add<Image>("fill", fillArea, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one);
        fill.color = Fill;
        fill.raycastTarget = false;
        var handleArea = Rect("handle area", track.transform, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one);
        // Anchored at the left edge over the full height, the size adds to the parent's height: 40
        // + 24 gives a handle 64 high and 30 wide, standing out above and below the track.
        var handle = Add<Image>("handle", handleArea, Vector2.zero, new Vector2(30, 24), Vector2.zero, new Vector2(0, 1));
        handle.color = Color.white;
        var slider = track.sceneObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        // Set before the listener is added, so this starting value writes no log line.
        slider.value = 0f;
        // The invariant culture keeps a point as decimal separator on any machine, so 0.5 is
        // logged as 0.50 and never 0,50.
        slider.onValueChanged.AddListener(v => Debug.Log($"ui demo: slider value {v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}"));
        track.sceneObject.AddComponent<PressLog>().what = "slider";

        // Input field
        var box = Add<Image>("input", root, new Vector2(0, -200), new Vector2(700, 80));
        box.color = Color.white;
        // The negative size insets the stretched text: the 700 × 80 box leaves 670 × 70, a margin
        // of 15 at each side and 5 above and below.
        var text = Add<Text>("text", box.transform, Vector2.zero, new Vector2(-30, -10), Vector2.zero, Vector2.one);
        text.font = font;
        text.fontSize = 44;
        text.color = Ink;
        text.alignment = TextAnchor.MiddleLeft;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.raycastTarget = false;
        var field = box.sceneObject.AddComponent<InputField>();
        field.textComponent = text;
        field.onValueChanged.AddListener(s => Debug.Log($"ui demo: input text '{s}'"));
        field.onEndEdit.AddListener(s => Debug.Log($"ui demo: input ended '{s}'"));
        box.sceneObject.AddComponent<PressLog>().what = "input";
        Debug.Log("ui demo: ready");
    }

    /// <summary>
    /// Returns null, after logging an error, when no candidate loads; Build then assigns null fonts
    /// and still creates the controls.
    /// </summary>
    internal static Font? LoadFont()
    {
        foreach (var path in FontCandidates())
        {
            if (!File.Exists(path)) continue;
            // A file that exists but cannot be read or parsed costs only a warning, and the loop
            // tries the next path. Exceptions outside the three listed types leave the method.
            try
            {
                return new Font(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
            }
            catch (Exception e) when (e is IOException or FormatException or ArgumentException)
            {
                Debug.LogWarning($"ui demo: font {path} unusable: {e.Message}");
            }
        }

        Debug.LogError("ui demo: no font found (content/fonts/wqy-microhei.ttc); texts will not show");
        return null;
    }

    /// <summary>
    /// Yields paths lazily, so later ones are not even built once a font has loaded. The order sets
    /// the priority: content folders first, then streaming assets, then the system font.
    /// </summary>
    private static IEnumerable<string> FontCandidates()
    {
        // Climbs from the program's folder to the root, where Parent is null; from /a/bin it tries
        // /a/bin, /a and then /, so a build output folder still finds content further up.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            yield return Path.Combine(dir.FullName, "content", "fonts", "wqy-microhei.ttc");
        }

        yield return Path.Combine(Application.streamingAssetsPath, "fonts", "wqy-microhei.ttc");
        yield return "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
    }
    /// <summary>Logs presses and releases, so a driver knows a press has been seen before it lets go.</summary>
    public sealed class PressLog : UIBehaviour, IPointerDownHandler, IPointerUpHandler
    {
        /// <summary>
        /// Set by Build right after AddComponent; it names the control in both log lines.
        /// </summary>
        public string what = "";

        public void OnPointerDown(PointerEventData eventData) => Debug.Log($"ui demo: {what} down");

        public void OnPointerUp(PointerEventData eventData) => Debug.Log($"ui demo: {what} up");
    }
}
