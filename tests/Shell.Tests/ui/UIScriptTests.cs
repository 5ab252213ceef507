/*
 * Drives rich text, link clicks and a tween from a script, the whole way from simulated mouse
 * input to a callback written in the script. The constructor resets the loop, creates the host,
 * registers the wrappers and hands the demo font over as a global before any script runs. The test
 * then lets a few frames lay out the text, clicks on chosen characters and reads the script's own
 * globals to see which callbacks arrived.
 */
using Kiln;
using Kiln.UI;
using Qel;
using Shell.Tests.ScriptHost;
using Shell.UI;

namespace Shell.Tests.UI;

/// <summary>A script builds rich text with a link and starts tweens through the wrappers; engine input and frames call it back.</summary>
[Collection("script host")]
public sealed class UIScriptTests : IDisposable
{
    private readonly Host h;

    public UIScriptTests()
    {
        PlayerLoop.Reset(new ManualClock());
        Screen.SetResolution(800, 600, false);
        h = new Host();
        QelScriptManager.Register(h.Ctx);
        UiScriptTests.ProvideBootUi(h);
        // The font goes onto the context's stack and the next call names the value on top, so
        // nothing may be pushed between the two.
        QelScriptManager.PushObject(h.Ctx, UITextTests.DemoFont);
        h.SetGlobalFromTop("demoFont");
    }

    public void Dispose()
    {
        h.Dispose();
        PlayerLoop.Reset(new ManualClock());
    }

    [Fact]
    public void A_click_on_a_script_built_link_calls_the_script_with_its_target_and_tweens_finish_into_script()
    {
        // The text holds plain words, a real link and escaped player text that imitates a link, so
        // one component covers all three click outcomes. The values checked later are put on
        // globalThis, because the var locals are not meant to be read from outside.
        h.Ok("""
            var canvasGo = new Kiln.SceneObject('Canvas');
            canvasGo.AddComponent(Kiln.RectTransform.GetType());
            canvasGo.AddComponent(Kiln.Canvas.GetType());
            canvasGo.AddComponent(GraphicRaycasterType);
            var go = new Kiln.SceneObject('rich');
            var rt = go.AddComponent(Kiln.RectTransform.GetType());
            rt.SetParent(canvasGo.transform, false);
            rt.sizeDelta = new Kiln.Vector2(600, 80);
            globalThis.rich = go.AddComponent(Kiln.UI.UIText.GetType());
            rich.font = demoFont;
            rich.fontSize = 40;
            rich.alignment = Kiln.UI.TextAnchor.MiddleCenter;
            rich.text = 'go [url=guild:7]点这里[/url] ' + Kiln.UI.UIText.EscapeMarkup('[url=x]me');
            var url = go.AddComponent(Kiln.UI.UITextUrl.GetType());
            globalThis.clicked = [];
            url.onUrlClick = function (target) { clicked.push(target); };

            var panel = new Kiln.SceneObject('panel');
            globalThis.done = 0;
            var move = Tween.TweenPosition.Begin(panel, 0.1, new Kiln.Vector3(50, 0, 0));
            move.method = Tween.UITweener.Method.EaseOut;
            move.onFinished = function () { done++; };
            globalThis.panel = panel;
            """);
        // The click positions come from the laid-out lines, so layout has to have run before the
        // first click.
        for (var i = 0; i < 3; i++) PlayerLoop.Step(0.02);

        var rich = SceneObject.Find("rich")!.GetComponent<UIText>()!;
        Assert.True(rich.width > 0f, h.Eval("rich.preferredWidth"));
        Click(rich, rich.text.IndexOf("这", StringComparison.Ordinal));
        Click(rich, rich.text.IndexOf("me", StringComparison.Ordinal));
        Click(rich, rich.text.IndexOf("go", StringComparison.Ordinal));
        // Three clicks but a single entry: neither the escaped "me" nor the plain "go" belongs to
        // a link.
        Assert.Equal("guild:7", h.Eval("clicked.join('|')"));

        for (var i = 0; i < 5; i++) PlayerLoop.Step(0.02);
        // By now well over the tween's 0.1 s has passed, and done is exactly 1, so the finish
        // callback was not repeated in later frames.
        Assert.Equal("1,50", h.Eval("[done, panel.transform.localPosition.x].join()"));
    }

    /// <summary>
    /// Clicks the middle of the character at the given index of the raw text, tags included. The
    /// character must be drawn: First throws for an index inside a tag or for text that is not laid
    /// out.
    /// </summary>
    private static void Click(UIText text, int index)
    {
        var item = text.lineList.SelectMany(l => l).First(o => o.font && o.index == index);
        var world = text.transform.TransformPoint(new Vector3(item.x + item.width * 0.5f, item.y + item.height * 0.5f, 0f));
        var at = Kiln.UI.RectTransformUtility.WorldToScreenPoint(null, world);
        Input.SimulateMousePosition(at);
        // Press and release each get a frame of their own, so the input system sees the button
        // down before it sees it up.
        Input.SimulateMouseButton(0, true);
        PlayerLoop.Step(0.02);
        Input.SimulateMouseButton(0, false);
        PlayerLoop.Step(0.02);
    }
}
