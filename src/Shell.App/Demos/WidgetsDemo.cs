using System.Text;
using Kiln;
using Kiln.UI;
using Qel;
using Shell.Services;
using Shell.UI;
using Tween;
using static Shell.App.DemoLayout;

namespace Shell.App;

/// <summary>
/// The widget screen (--demo widgets), built in code on a canvas scaled from 1280 × 720: a rich-text line with
/// colour, bold, an atlas symbol and a link, a radar polygon, a gradient panel, a page scroll view, a press-scaled
/// button, an input field that keeps emoji out, and a panel that a position tween carries across the bottom in
/// 3 s. A small script module, run through the script host and the generated wrappers, sets the link's callback.
/// The screen logs what happens ("widgets demo: …"): where the link's text is on the window, the link target the
/// script got when it is clicked, and when the panel has arrived. With --screenshot it also writes "NAME-early.png" 0.6 s in, so a
/// driver gets the tweened panel at two times.
/// </summary>
public static class WidgetsDemo
{
    public const string LinkTarget = "guild:7";
    public const string RichLine = "[b]公会[/b]：[ff2020]红色文字[-] ★ [url=" + LinkTarget + "][u]点这里[/u][/url] Link";
    public static readonly Color32 Backdrop = new(230, 230, 230, 255);
    public static readonly Color32 PolygonGreen = new(30, 170, 60, 255);
    public static readonly Color32 PanelMagenta = new(200, 40, 160, 255);
    public static readonly Color32 GradientTop = new(230, 30, 30, 255);
    public static readonly Color32 GradientBottom = new(30, 30, 230, 255);

    public static void Build(Font? font, string? screenshot)
    {
        MainCamera(new Color(0.08f, 0.1f, 0.16f));

        var canvasGo = ScaledCanvas("Canvas", null);
        canvasGo.AddComponent<UIFixer>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var root = canvasGo.transform;

        AddEventSystem();

        var backdrop = Add<Image>("backdrop", root, Vector2.zero, Vector2.zero, Vector2.zero, Vector2.one);
        backdrop.color = Backdrop;
        backdrop.sceneObject.AddComponent<UIBlack>();

        // Rich text with a symbol from its atlas and a link.
        var atlasGo = new SceneObject("symbols");
        atlasGo.transform.SetParent(root, false);
        var atlas = atlasGo.AddComponent<UITextAltas>();
        var star = Add<Image>("★", atlasGo.transform, Vector2.zero, new Vector2(40, 40));
        star.color = new Color32(240, 190, 20, 255);
        star.rectTransform.pivot = new Vector2(0f, 0.2f);
        star.raycastTarget = false;
        star.sceneObject.SetActive(false);
        atlas._altas.Add(star.rectTransform);

        var rich = Add<UIText>("rich", root, new Vector2(0, 250), new Vector2(1100, 80));
        rich.font = font;
        rich.fontSize = 44;
        rich.color = new Color32(20, 20, 20, 255);
        rich.alignment = TextAnchor.MiddleCenter;
        rich.altas = atlas;
        rich.text = RichLine;
        var url = rich.sceneObject.AddComponent<UITextUrl>();
        // The link's callback is a script function, set through the generated wrappers.
        StartScript(url);
        rich.sceneObject.AddComponent<Reporter>().text = rich;

        // Radar polygon.
        var poly = Add<UIPolygon>("radar", root, new Vector2(-400, 40), new Vector2(200, 200));
        poly.color = PolygonGreen;
        poly.percents = new[] { 1f, 0.6f, 0.9f, 0.5f, 0.8f };

        // Gradient panel.
        var grad = Add<Image>("gradient", root, new Vector2(0, 40), new Vector2(200, 200));
        var g = grad.sceneObject.AddComponent<Shell.UI.Gradient>();
        g.topColor = GradientTop;
        g.bottomColor = GradientBottom;

        // Page scroll view of five cards.
        var view = Add<Image>("pages", root, new Vector2(400, 40), new Vector2(240, 200));
        view.color = new Color32(200, 200, 200, 255);
        view.sceneObject.AddComponent<RectMask2D>();
        var content = Rect("content", view.transform, Vector2.zero, new Vector2(1000, 200), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        content.pivot = new Vector2(0f, 0.5f);
        for (var i = 0; i < 5; i++)
        {
            var card = Add<Image>("card" + i, content, new Vector2(i * 200 + 100, 0), new Vector2(180, 160), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
            card.color = new Color32((byte)(60 + i * 40), 120, (byte)(220 - i * 40), 255);
        }

        var pages = view.sceneObject.AddComponent<PageScrollRect>();
        pages.content = content;
        pages.vertical = false;
        pages.itemSize = new Vector2(200, 160);

        // A button that shrinks while pressed.
        var button = Add<Image>("button", root, new Vector2(-400, -130), new Vector2(200, 60));
        button.color = new Color32(240, 140, 30, 255);
        button.sceneObject.AddComponent<Button>();
        button.sceneObject.AddComponent<UIButtonScale>();

        // An input field that keeps emoji out.
        var box = Add<Image>("input", root, new Vector2(400, -130), new Vector2(300, 60));
        box.color = Color.white;
        var text = Add<Text>("text", box.transform, Vector2.zero, new Vector2(-20, -10), Vector2.zero, Vector2.one);
        text.font = font;
        text.fontSize = 32;
        text.color = new Color32(20, 20, 20, 255);
        text.raycastTarget = false;
        var field = box.sceneObject.AddComponent<InputField>();
        field.textComponent = text;
        box.sceneObject.AddComponent<LimitPhoneEmoij>();

        // The tweened panel.
        var panel = Add<Image>("panel", root, new Vector2(-500, -260), new Vector2(160, 80));
        panel.color = PanelMagenta;
        panel.raycastTarget = false;
        var move = TweenPosition.Begin(panel.sceneObject, 3f, new Vector3(500, -260, 0))!;
        move.method = UITweener.Method.EaseInOut;
        move.onFinished = () => Debug.Log("widgets demo: panel arrived");

        if (screenshot is not null) new SceneObject("early shot").AddComponent<EarlyShot>().path = EarlyPath(screenshot);
        Debug.Log("widgets demo: ready");
    }

    /// <summary>The screen's script: it takes the link component and answers clicks with a log line.</summary>
    public const string Script = """
        // The widget screen hands this module its link component as widgetsLink.
        widgetsLink.onUrlClick = function (target) {
            Game.Log.log('widgets demo: script got link ' + target);
        };
        Game.Log.log('widgets demo: script ready');
        """;

    private static Engine? engine;

    private static void StartScript(UITextUrl url)
    {
        engine = new Engine();
        var ok = engine.Create("widgets/", "js", ReadScript, m => Debug.LogError("widgets demo: script error " + m));
        if (!ok) return;
        QelScriptManager.Register(engine.ctx);
        var ctx = engine.ctx;
        Native.pushglobalobj(ctx);
        QelScriptManager.PushObject(ctx, url);
        Native.putfieldstr(ctx, -2, "widgetsLink");
        Native.pop(ctx);
        engine.LoadFile("widgets");
        var tick = engine.Update;
        PlayerLoop.AddSystem(PlayerLoopStage.FixedUpdate, tick);
        Application.quitting += () =>
        {
            PlayerLoop.RemoveSystem(PlayerLoopStage.FixedUpdate, tick);
            engine.OnDestroy();
            QelScriptManager.Destroy();
            engine = null;
        };
    }

    private static byte[] ReadScript(string path)
    {
        if (path == "widgets/widgets.js") return Encoding.UTF8.GetBytes(Script);
        if (path == "widgets/qel/inner.js") return Qel.Runtime.QelInner.SourceBytes();
        throw new FileNotFoundException("no script file " + path);
    }

    public static string EarlyPath(string screenshot) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(screenshot))!, Path.GetFileNameWithoutExtension(screenshot) + "-early.png");

    /// <summary>Logs where the link's text stands on the window (pixels from the top left) once it is laid out.</summary>
    public sealed class Reporter : ScriptBehaviour, IPointerDownHandler
    {
        public UIText? text;
        private int frames;

        protected override void Update()
        {
            if (text is null || ++frames != 5) return;
            var s = text.text;
            var start = s.IndexOf("点这里", StringComparison.Ordinal);
            float x = 0, y = 0;
            var n = 0;
            foreach (var line in text.lineList)
            {
                foreach (var o in line)
                {
                    if (!o.font || o.index < start || o.index >= start + 3) continue;
                    var world = text.transform.TransformPoint(new Vector3(o.x + o.width * 0.5f, o.y + o.height * 0.5f, 0f));
                    var screen = Kiln.UI.RectTransformUtility.WorldToScreenPoint(null, world);
                    x += screen.x;
                    y += screen.y;
                    n++;
                }
            }

            if (n == 0)
            {
                Debug.LogWarning("widgets demo: link text not laid out");
                return;
            }

            Debug.Log($"widgets demo: link at {(int)(x / n)},{(int)(Screen.height - y / n)}");
        }

        public void OnPointerDown(PointerEventData eventData) => Debug.Log("widgets demo: text down");
    }

    /// <summary>Writes the early screenshot once the scene has run for 0.6 s, after that frame has been drawn.</summary>
    public sealed class EarlyShot : ScriptBehaviour
    {
        public string path = "";
        private float start = -1f;
        private bool due;
        private Action? capture;

        protected override void Update()
        {
            if (due) return;
            if (start < 0f) start = Time.unscaledTime;
            if (Time.unscaledTime - start < 0.6f) return;
            due = true;
            capture = Capture;
            PlayerLoop.AddSystem(PlayerLoopStage.PostRender, capture);
        }

        // Stays registered (removing a system while the stage runs would skip the next one) and does nothing after once.
        private void Capture()
        {
            if (path.Length == 0) return;
            var target = path;
            path = "";
            var backend = PlayerLoop.backend;
            if (backend is not null && backend.CaptureScreenshot(target)) Debug.Log("widgets demo: early screenshot written to " + target);
        }

        protected override void OnDestroy()
        {
            if (capture is not null) PlayerLoop.RemoveSystem(PlayerLoopStage.PostRender, capture);
        }
    }
}
