/*
 * Builds the debug console's scene tree in code. Build makes the root canvas and adds the show
 * button, the window and the password panel in that order; Rect creates and places each child
 * object, and Label, MakeButton, MakeField and MakeScroll put their components on top of it.
 * Widgets that must be found by name later are registered in the root's ElementsMapper through the
 * local function Name. Build stores the font in a static field first, because Label and MakeScroll
 * read it from there.
 */
using Kiln;
using Kiln.UI;
using Shell.Services;
using Shell.UI;

namespace Shell.Tests.Services;

/// <summary>
/// The source of the console layout the app ships as the built-in resource "outputPanel" (a 1280 × 720 reference
/// canvas): the button that reopens the console, the window with its tabs, tools and three scrolling panels, and the
/// password panel. <see cref="ConsoleLayoutTests"/> checks the shipped file against it and rewrites it when asked.
/// </summary>
public static class ConsoleLayoutSource
{
    /// <summary>
    /// ConsoleLayoutTests.Written puts this path into the JSON wherever a text refers to the font
    /// it passed to Build, so it must name a font the app can load as a resource.
    /// </summary>
    public const string FontResource = "fonts/wqy-microhei";

    private static readonly Color Bar = new(0.18f, 0.2f, 0.24f, 1f);
    private static readonly Color Button = new(0.28f, 0.32f, 0.4f, 1f);
    private static readonly Color Highlight = new(0.2f, 0.45f, 0.85f, 1f);

    /// <summary>
    /// Set at the start of each Build and read by the helpers, so builds must run one after
    /// another.
    /// </summary>
    private static Font? font;

    /// <summary>
    /// The caller owns the returned root and destroys it when done. A null font is accepted and
    /// leaves the texts without a font.
    /// </summary>
    public static SceneObject Build(Font? textFont)
    {
        font = textFont;
        var root = new SceneObject(OutPutPanel.LayoutName);
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        // A high order keeps the console in front of canvases with a lower one.
        canvas.sortingOrder = 30000;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        // Halfway between following the screen's width and its height, so neither alone decides
        // the scale.
        scaler.matchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();
        var map = root.AddComponent<ElementsMapper>();
        // Names must stay unique: for two entries of one name, the mapper returns the later one.
        void Name(string n, SceneObject go) => map.Elements.Add(new ObjectPair { Name = n, Value = go });

        // The position is the button's centre, measured from the canvas's top right corner: 140
        // wide around -80 covers -150 to -10, which leaves a margin of 10.
        var btnShow = MakeButton("btnShow", root.transform, "控制台", new Vector2(-80, -30), new Vector2(140, 44), new Vector2(1, 1));
        Name("btnShow", btnShow);

        // The window.
        var frame = Rect("frame", root.transform, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one);
        // With anchors on all four corners the offsets are insets, so at 1280 × 720 the window is
        // 1248 × 688.
        frame.offsetMin = new Vector2(16, 16);
        frame.offsetMax = new Vector2(-16, -16);
        var frameBg = frame.sceneObject.AddComponent<Image>();
        frameBg.color = new Color(0.02f, 0.03f, 0.05f, 0.88f);
        // Empty parts of the window let clicks through; only the widgets on it take them.
        frameBg.raycastTarget = false;
        Name("frame", frame.sceneObject);

        // Row 1: tabs, then the window's tools.
        var tabs = Rect("tabs", frame, new Vector2(8, -8), new Vector2(450, 48), new Vector2(0, 1), new Vector2(0, 1));
        // The pivot turns the position into the strip's top left corner instead of its centre.
        tabs.pivot = new Vector2(0, 1);
        var group = tabs.sceneObject.AddComponent<ActiveToggleGroup>();
        // The order here is the tab index used elsewhere: the console's tests select 2 to show the
        // profiler panel.
        string[] tabNames = ["日志", "错误", "性能"];
        for (var i = 0; i < tabNames.Length; i++)
        {
            // Tabs start every 150 units and are 144 wide, so they cover 0 to 144, 150 to 294 and
            // 300 to 444 of the 450 wide strip.
            var tab = Rect("tab" + i, tabs, new Vector2(i * 150, 0), new Vector2(144, 48), new Vector2(0, 1), new Vector2(0, 1));
            tab.pivot = new Vector2(0, 1);
            var bg = tab.sceneObject.AddComponent<Image>();
            bg.color = Bar;
            // The two state images lie over the tab's own image and ignore raycasts, so the click
            // lands on the tab object, which carries the ActiveToggle.
            var off = Rect("normal", tab, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one).sceneObject.AddComponent<Image>();
            off.color = Bar;
            off.raycastTarget = false;
            var on = Rect("selected", tab, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one).sceneObject.AddComponent<Image>();
            on.color = Highlight;
            on.raycastTarget = false;
            Label(tab, tabNames[i], 24);
            var t = tab.sceneObject.AddComponent<ActiveToggle>();
            t.normalState = off;
            t.selectedState = on;
            t.group = group;
            if (i == 0) t.isOn = true;
        }

        Name("tabs", tabs.sceneObject);
        // The right edge of the next free place, measured from the frame's right side. It moves
        // left as tools are added: -8, -116, -244, then -392 for the drag toggle and -520 for the
        // slider.
        var x = -8f;
        // Places a button to the left of the previous one and moves x on by its width and a gap of
        // 8, so the order of the calls is the order from right to left. For the first, width 100
        // gives the centre -58 and the span -108 to -8.
        SceneObject Tool(string name, string text, float width)
        {
            var b = MakeButton(name, frame, text, new Vector2(x - width / 2, -32), new Vector2(width, 48), new Vector2(1, 1));
            x -= width + 8;
            Name(name, b);
            return b;
        }

        Tool("btnHide", "关闭", 100);
        Tool("btnDumpMem", "对象表", 120);
        Tool("btnResetProfiler", "重置性能", 140);

        // Drag mode: the engine's toggle with a check mark.
        var dragRt = Rect("canDrag", frame, new Vector2(x - 60, -32), new Vector2(120, 48), new Vector2(1, 1), new Vector2(1, 1));
        var dragBg = dragRt.sceneObject.AddComponent<Image>();
        dragBg.color = Button;
        // Centred 20 from the left edge and 28 wide, so it ends at 34; the label's left offset of
        // 40 below keeps the text clear of it.
        var check = Rect("check", dragRt, new Vector2(20, 0), new Vector2(28, 28), new Vector2(0, 0.5f), new Vector2(0, 0.5f)).sceneObject.AddComponent<Image>();
        check.color = Highlight;
        check.raycastTarget = false;
        var dragLabel = Label(dragRt, "拖动", 22);
        dragLabel.rectTransform.offsetMin = new Vector2(40, 0);
        var toggle = dragRt.sceneObject.AddComponent<Toggle>();
        // The toggle shows this image only while it is on; the background stays visible as its
        // target graphic.
        toggle.graphic = check;
        toggle.targetGraphic = dragBg;
        toggle.isOn = false;
        Name("canDrag", dragRt.sceneObject);
        // The toggle's width of 120 and the gap of 8, done by hand because Tool makes only
        // buttons.
        x -= 128;

        // The profiler's depth: 0 to 10 levels.
        var track = Rect("profilerLevel", frame, new Vector2(x - 110, -32), new Vector2(220, 20), new Vector2(1, 1), new Vector2(1, 1)).sceneObject.AddComponent<Image>();
        track.color = Bar;
        var fillArea = Rect("fill area", track.transform, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one);
        var fill = Rect("fill", fillArea, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one).sceneObject.AddComponent<Image>();
        fill.color = Highlight;
        fill.raycastTarget = false;
        var handleArea = Rect("handle area", track.transform, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one);
        // Stretched over the track's height, so its size of 32 is added to the track's 20 and the
        // handle stands 52 high.
        var handle = Rect("handle", handleArea, Vector2.zero, new Vector2(20, 32), Vector2.zero, new Vector2(0, 1)).sceneObject.AddComponent<Image>();
        handle.color = Color.white;
        var slider = track.sceneObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        // The range is set before the value, so that 10 already lies inside it when it is
        // assigned.
        slider.minValue = 0;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        slider.value = 10;
        Name("profilerLevel", track.sceneObject);

        // Row 2: search, kind filter, save.
        var search = MakeField("searchBox", frame, new Vector2(8, -64), new Vector2(420, 44), "搜索日志", 22);
        Name("searchBox", search);
        // The centre is the field's end at 428, a gap of 8 and half the width, which gives 496.
        // Vertically, -86 is the middle of the field's span from -64 to -108.
        var kind = MakeButton("btnKind", frame, OutPutPanel.KindNames[0], new Vector2(8 + 420 + 8 + 60, -86), new Vector2(120, 44), new Vector2(0, 1));
        Name("btnKind", kind);
        // The caption is registered by itself so that it can be found without the button. Find
        // relies on the object name that Label gives.
        Name("kindLabel", kind.transform.Find("label")!.sceneObject);
        var save = MakeButton("btnSave", frame, "保存到文件", new Vector2(8 + 420 + 8 + 120 + 8 + 80, -86), new Vector2(160, 44), new Vector2(0, 1));
        Name("btnSave", save);

        // The three panels, one scroll view each, in the room below the two rows.
        string[] panelNames = ["logPanel", "errlogPanel", "profilerPanel"];
        // MakeScroll returns the scrolled content, not the view around it, so each of these names
        // leads straight to the object that holds the text elements.
        foreach (var p in panelNames)
        {
            Name(p, MakeScroll(p, frame));
        }

        // The password panel: a dimmed screen whose background click cancels, and the box with the field.
        var psw = Rect("pswpanel", root.transform, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one);
        psw.sceneObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.6f);
        Name("pswpanel", psw.sceneObject);
        var box = Rect("box", psw, Vector2.zero, new Vector2(560, 240));
        box.sceneObject.AddComponent<Image>().color = Bar;
        var title = Label(box, "请输入密码", 28);
        // Label fills its parent, so the title is turned into a strip along the top edge: full
        // width, 60 high and 10 below the edge.
        title.rectTransform.anchorMin = new Vector2(0, 1);
        title.rectTransform.anchorMax = new Vector2(1, 1);
        title.rectTransform.pivot = new Vector2(0.5f, 1);
        title.rectTransform.sizeDelta = new Vector2(0, 60);
        title.rectTransform.anchoredPosition = new Vector2(0, -10);
        var field = MakeField("psw", box, new Vector2(-220, 10), new Vector2(440, 56), "", 28);
        // MakeField anchors to the top left corner; moving the anchors to the centre and the pivot
        // to the left middle makes the field run from -220 to 220, centred in the box. It must be
        // done after the call, which sets its own anchors and pivot.
        field.GetComponent<RectTransform>()!.anchorMin = new Vector2(0.5f, 0.5f);
        field.GetComponent<RectTransform>()!.anchorMax = new Vector2(0.5f, 0.5f);
        field.GetComponent<RectTransform>()!.pivot = new Vector2(0, 0.5f);
        field.GetComponent<InputField>()!.contentType = InputField.ContentType.Password;
        Name("psw", field);
        Name("btnConfirm", MakeButton("btnConfirm", box, "确定", new Vector2(0, -70), new Vector2(180, 52), new Vector2(0.5f, 0.5f)));
        return root;
    }

    /// <summary>
    /// Builds the scroll view, its clipping viewport and the content that grows with its text, and
    /// returns the content. The view is named after the panel with "View" added, while the content
    /// carries the plain name.
    /// </summary>
    private static SceneObject MakeScroll(string panelName, RectTransform frame)
    {
        var view = Rect(panelName + "View", frame, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one);
        view.offsetMin = new Vector2(8, 8);
        // The top inset of 120 clears both rows, the second of which ends at -108.
        view.offsetMax = new Vector2(-8, -120);
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.scrollSensitivity = 30;
        var viewport = Rect("viewport", view, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one);
        // Gives drags and the wheel something to hit, since the text itself ignores raycasts.
        var catcher = viewport.sceneObject.AddComponent<Image>();
        catcher.color = new Color(0, 0, 0, 0.25f);
        viewport.sceneObject.AddComponent<RectMask2D>();
        // Fixed to the viewport's top edge with the pivot there, so growing content extends
        // downwards and its first line stays the origin.
        var content = Rect(panelName, viewport, Vector2.zero, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1));
        content.pivot = new Vector2(0.5f, 1);
        // The group gives each text its width and preferred height, and the fitter below then
        // sizes the content to their sum. Without the fitter the content would keep its height of
        // 0 and there would be nothing to scroll.
        var layout = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(8, 8, 4, 8);
        layout.childControlHeight = true;
        layout.childControlWidth = true;
        layout.childForceExpandHeight = false;
        layout.childForceExpandWidth = true;
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The first page's element. The console's tests read it as child 0 and expect further
        // pages as siblings of the same name.
        var text = Rect("text", content, Vector2.zero, new Vector2(0, 30), new Vector2(0, 1), new Vector2(1, 1)).sceneObject.AddComponent<Text>();
        text.font = font;
        text.fontSize = 18;
        text.color = Color.white;
        // Log entries carry size and colour tags, which would otherwise show as plain characters.
        text.supportRichText = true;
        text.alignment = TextAnchor.UpperLeft;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.verticalOverflow = VerticalWrapMode.Overflow;
        text.raycastTarget = false;
        scroll.viewport = viewport;
        scroll.content = content;
        return content.sceneObject;
    }

    /// <summary>
    /// The position is the button's centre relative to a single anchor point, used for both anchors
    /// so that the size stays fixed.
    /// </summary>
    private static SceneObject MakeButton(string name, Transform parent, string text, Vector2 pos, Vector2 size, Vector2 anchor)
    {
        var rt = Rect(name, parent, pos, size, anchor, anchor);
        var bg = rt.sceneObject.AddComponent<Image>();
        bg.color = Button;
        // The full name keeps the component type apart from the colour field of the same name.
        var b = rt.sceneObject.AddComponent<Kiln.UI.Button>();
        b.targetGraphic = bg;
        Label(rt, text, 22);
        return rt.sceneObject;
    }

    /// <summary>
    /// Unlike MakeButton, this takes the top left corner as the position. An empty hint makes a
    /// field without a placeholder.
    /// </summary>
    private static SceneObject MakeField(string name, Transform parent, Vector2 topLeft, Vector2 size, string hint, int fontSize)
    {
        var rt = Rect(name, parent, topLeft, size, new Vector2(0, 1), new Vector2(0, 1));
        rt.pivot = new Vector2(0, 1);
        rt.sceneObject.AddComponent<Image>().color = Color.white;
        var text = Label(rt, "", fontSize);
        text.color = new Color(0.08f, 0.08f, 0.08f, 1);
        text.alignment = TextAnchor.MiddleLeft;
        // Typed tags stay visible as characters instead of being applied as markup.
        text.supportRichText = false;
        text.rectTransform.offsetMin = new Vector2(12, 4);
        text.rectTransform.offsetMax = new Vector2(-12, -4);
        var field = rt.sceneObject.AddComponent<InputField>();
        field.textComponent = text;
        if (hint.Length > 0)
        {
            var ph = Label(rt, hint, fontSize);
            // Label names its objects "label"; the new name tells the hint apart from the typed
            // text beside it.
            ph.sceneObject.name = "placeholder";
            ph.color = new Color(0.5f, 0.5f, 0.5f, 1);
            ph.alignment = TextAnchor.MiddleLeft;
            ph.rectTransform.offsetMin = new Vector2(12, 4);
            ph.rectTransform.offsetMax = new Vector2(-12, -4);
            field.placeholder = ph;
        }

        return rt.sceneObject;
    }

    /// <summary>
    /// Fills the parent with centred text that ignores raycasts, so a click on the caption reaches
    /// the widget below. Callers adjust the returned text's offsets or anchors when it should not
    /// fill the parent.
    /// </summary>
    private static Text Label(Transform parent, string text, int size)
    {
        var t = Rect("label", parent, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one).sceneObject.AddComponent<Text>();
        t.font = font;
        t.fontSize = size;
        t.color = Color.white;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        t.text = text;
        return t;
    }

    /// <summary>
    /// Creates the object that the other helpers build on. With no anchors it sits at the parent's
    /// centre, with only anchorMin it hangs on that one point, and with two different anchors it
    /// stretches between them. The size is added to the stretched span, so zero size with anchors
    /// (0, 0) and (1, 1) fills the parent exactly.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size, Vector2? anchorMin = null, Vector2? anchorMax = null)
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
}
