using Kiln;
using Kiln.UI;
using Qel;

namespace Shell.Tests.ScriptHost;

/// <summary>A script builds a small screen through the wrappers and the engine's input clicks it.</summary>
[Collection("script host")]
public sealed class UiScriptTests : IDisposable
{
    private readonly Host h;

    public UiScriptTests()
    {
        PlayerLoop.Reset(new ManualClock());
        h = new Host();
        QelScriptManager.Register(h.Ctx);
        ProvideBootUi(h);
    }

    /// <summary>What the boot scene provides before scripts run: the event system, and the raycaster type for canvases.</summary>
    internal static void ProvideBootUi(Host h)
    {
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        QelScriptManager.PushObject(h.Ctx, typeof(GraphicRaycaster));
        h.SetGlobalFromTop("GraphicRaycasterType");
    }

    public void Dispose()
    {
        h.Dispose();
        PlayerLoop.Reset(new ManualClock());
    }

    private static Vector2 Centre => new(Screen.width / 2f, Screen.height / 2f);

    private static void Click(Vector2 at)
    {
        Input.SimulateMousePosition(at);
        Input.SimulateMouseButton(0, true);
        PlayerLoop.Step(0.02);
        Input.SimulateMouseButton(0, false);
        PlayerLoop.Step(0.02);
    }

    [Fact]
    public void A_script_built_button_gets_clicks_and_its_event_property_replaces_listeners()
    {
        h.Ok("""
            var canvasGo = new Kiln.SceneObject('Canvas');
            canvasGo.AddComponent(Kiln.RectTransform.GetType());
            globalThis.canvas = canvasGo.AddComponent(Kiln.Canvas.GetType());
            canvasGo.AddComponent(GraphicRaycasterType);
            function rect(name, parent, w, h, y) {
                var go = new Kiln.SceneObject(name);
                var rt = go.AddComponent(Kiln.RectTransform.GetType());
                rt.SetParent(parent, false);
                rt.sizeDelta = new Kiln.Vector2(w, h);
                rt.anchoredPosition = new Kiln.Vector2(0, y);
                return go;
            }
            var panel = rect('panel', canvasGo.transform, 300, 100, 200);
            globalThis.image = panel.AddComponent(Kiln.UI.Image.GetType());
            image.color = new Kiln.Color(0, 0, 1, 1);
            globalThis.label = rect('label', panel.transform, 200, 40, 0).AddComponent(Kiln.UI.Text.GetType());
            label.text = '点我';
            var buttonGo = rect('button', canvasGo.transform, 100, 40, 0);
            buttonGo.AddComponent(Kiln.UI.Image.GetType());
            globalThis.button = buttonGo.AddComponent(Kiln.UI.Button.GetType());
            globalThis.clicks = 0; globalThis.others = 0;
            button.onClick = function () { clicks++; };
            """);
        Assert.Equal("true,true,点我", h.Eval("[image instanceof Kiln.UI.Image, button instanceof Kiln.UI.Selectable, label.text].join()"));
        PlayerLoop.Step(0.02);
        Click(Centre);
        Assert.Equal("1", h.Eval("clicks"));
        // A click beside the button reaches nothing.
        Click(new Vector2(5, 5));
        Assert.Equal("1", h.Eval("clicks"));

        // Assigning again replaces every earlier listener; reading the event back logs "error" and gives null.
        h.Ok("button.onClick = function () { others++; };");
        Click(Centre);
        Assert.Equal("1,1", h.Eval("[clicks, others].join()"));
        Assert.Equal("true", h.Eval("button.onClick === null"));
        Assert.Contains("error", h.Errors);
        // A plain object where a callback is expected leaves the button without listeners, without error.
        h.Ok("button.onClick = {};");
        Click(Centre);
        Assert.Equal("1,1", h.Eval("[clicks, others].join()"));
    }
}
