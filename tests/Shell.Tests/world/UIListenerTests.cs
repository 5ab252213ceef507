/*
 * Feeds simulated mouse positions and button states into Input, then steps the player loop by hand
 * so that the event system turns them into pointer events. Input set between steps has no effect
 * until the next step, so each test places its elements, binds callbacks, steps once and only then
 * presses. Listeners come from a static Get on the element. UIClickListener also exposes the
 * current click through static target and eventData, which all click listeners share.
 */
using Kiln;
using Kiln.UI;
using Shell.World;

namespace Shell.Tests.World;

/// <summary>UI pointer listeners on a real canvas, clicked through the engine's input.</summary>
[Collection("script host")]
public sealed class UIListenerTests : IDisposable
{
    private readonly Transform canvas;

    public UIListenerTests()
    {
        PlayerLoop.Reset(new ManualClock());
        canvas = UiScene.EventSystemAndCanvas();
    }

    public void Dispose() => PlayerLoop.Reset(new ManualClock());

    /// <summary>
    /// Where the pivot of an element made by Element lands on screen, so a test can give pointer
    /// positions as offsets from it.
    /// </summary>
    private static Vector2 Centre => new(Screen.width / 2f, Screen.height / 2f);

    /// <summary>
    /// The pivot, not the middle, sits at the canvas centre, so pivot and scale together decide
    /// which side of Centre the element covers. Without the UIRaycaster it would not take the
    /// pointer.
    /// </summary>
    private SceneObject Element(string name, Vector2 size, Vector2 pivot, Vector3 scale)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas, false);
        rt.sizeDelta = size;
        rt.pivot = pivot;
        rt.anchoredPosition = Vector2.zero;
        rt.localScale = scale;
        go.AddComponent<UIRaycaster>();
        return go;
    }

    /// <summary>
    /// Position and button are both set before the one step, so the press is seen at the given
    /// point. The step also moves the clock on by 0.02 s, which counts towards listener delays.
    /// </summary>
    private static void Press(Vector2 at)
    {
        Input.SimulateMousePosition(at);
        Input.SimulateMouseButton(0, true);
        PlayerLoop.Step(0.02);
    }

    private static void Release(Vector2 at)
    {
        Input.SimulateMousePosition(at);
        Input.SimulateMouseButton(0, false);
        PlayerLoop.Step(0.02);
    }

    /// <summary>
    /// Each offset lies inside only if scale is honoured. The element is 200 wide: scaled twice it
    /// reaches 200 either side, so 180 hits where an unscaled 100 would miss; mirrored about a left
    /// pivot it covers -200 to 0, so -80 hits.
    /// </summary>
    public static TheoryData<string, float, float, float> Placements => new()
    {
        // what, pivot x, x scale, screen offset of the press from the pivot
        { "plain", 0.5f, 1f, 40f },
        { "scaled twice, near the edge", 0.5f, 2f, 180f },
        { "mirrored, pivot at the left", 0f, -1f, -80f },
        { "mirrored and halved", 0.5f, -0.5f, 20f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_click_inside_a_scaled_or_mirrored_element_is_a_click(string what, float pivotX, float scaleX, float offset)
    {
        _ = what;
        var go = Element("button", new Vector2(200, 100), new Vector2(pivotX, 0.5f), new Vector3(scaleX, 1, 1));
        var l = UIClickListener.Get(go)!;
        // With no delay the click is due within the release step, so no further step is needed
        // before the assertions.
        l.delay = 0;
        var clicks = 0;
        l.onClick = () => clicks++;
        PlayerLoop.Step(0.02);
        var at = Centre + new Vector2(offset, 0);
        Press(at);
        Release(at);
        Assert.Equal(1, clicks);
        Assert.Same(go, UIClickListener.target);
    }

    [Fact]
    public void A_release_outside_the_element_calls_nothing_and_the_default_delay_is_015_s()
    {
        var go = Element("button", new Vector2(200, 100), new Vector2(0.5f, 0.5f), Vector3.one);
        var l = UIClickListener.Get(go)!;
        var clicks = 0;
        l.onClick = () => clicks++;
        PlayerLoop.Step(0.02);
        Press(Centre);
        // The pointer leaves while the button is held: 300 is well past the half width of 100.
        Input.SimulateMousePosition(Centre + new Vector2(300, 0));
        PlayerLoop.Step(0.02);
        Release(Centre + new Vector2(300, 0));
        // Longer than the default delay, so a click that was merely postponed would show up here.
        PlayerLoop.Step(0.5);
        Assert.Equal(0, clicks);

        Press(Centre);
        Release(Centre);
        // 0.1 s is still short of 0.15 s; the 0.06 s after it passes the mark.
        PlayerLoop.Step(0.1);
        Assert.Equal(0, clicks);
        PlayerLoop.Step(0.06);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_delayed_click_reads_its_own_event_data_after_another_click_changed_it()
    {
        var a = Element("a", new Vector2(200, 100), new Vector2(0.5f, 0.5f), Vector3.one);
        var b = Element("b", new Vector2(200, 100), new Vector2(0.5f, 0.5f), Vector3.one);
        // Moves b clear of a: b covers 150 to 250 above the centre, a only 50 either side of it.
        b.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 200);
        var seen = new List<(SceneObject? target, Vector2 pos)>();
        var la = UIClickListener.Get(a)!;
        la.onClick = () => seen.Add((UIClickListener.target, UIClickListener.eventData!.position));
        var lb = UIClickListener.Get(b)!;
        lb.delay = 0;
        lb.onClick = () => seen.Add((UIClickListener.target, UIClickListener.eventData!.position));
        PlayerLoop.Step(0.02);
        Press(Centre);
        Release(Centre);
        var atB = Centre + new Vector2(0, 200);
        // Pressing and releasing b takes 0.04 s, so a's click is still waiting out its default
        // delay when b's is reported. When a's callback finally runs, the shared statics must hold
        // a's own target and position again, not b's.
        Press(atB);
        Release(atB);
        PlayerLoop.Step(0.2);
        Assert.Equal([(b, atB), (a, Centre)], seen);
    }

    [Fact]
    public void Press_and_release_reach_the_parent_through_an_event_pass()
    {
        var parent = Element("parent", new Vector2(300, 200), new Vector2(0.5f, 0.5f), Vector3.one);
        var child = Element("child", new Vector2(100, 50), new Vector2(0.5f, 0.5f), Vector3.one);
        // The child covers the parent's centre, so the press lands on the child, which has no
        // listener of its own; UIEventPass has to hand it on.
        child.transform.SetParent(parent.transform, false);
        child.AddComponent<UIEventPass>();
        var up = UIPointerUpListener.Get(parent)!;
        var down = UIPointerDownListener.Get(parent)!;
        var got = new List<string>();
        up.onClick = () => got.Add("up");
        down.onClick = () => got.Add("down");
        PlayerLoop.Step(0.02);
        Press(Centre);
        Release(Centre);
        Assert.Equal(["down", "up"], got);
    }

    [Fact]
    public void Holding_a_touch_listener_repeats_until_release()
    {
        var go = Element("hold", new Vector2(200, 100), new Vector2(0.5f, 0.5f), Vector3.one);
        var l = UITouchListener.Get(go)!;
        l.touchingBeginDelta = 0.5f;
        l.touchingDelta = 0.2f;
        var got = new List<string>();
        l.onTouchBegin = () => got.Add("begin");
        l.onTouching = () => got.Add("held");
        l.onTouchEnd = () => got.Add("end");
        PlayerLoop.Step(0.02);
        Press(Centre);
        // 49 steps hold for 0.98 s after the press. The first repeat comes at 0.5 s, then every
        // 0.2 s, at 0.7 and 0.9; the next would be at 1.1, after the release.
        for (var i = 0; i < 49; i++) PlayerLoop.Step(0.02);
        Release(Centre);
        // A whole second more would bring further repeats if the release had not stopped them.
        PlayerLoop.Step(1);
        Assert.Equal(["begin", "held", "held", "held", "end"], got);
    }
}
