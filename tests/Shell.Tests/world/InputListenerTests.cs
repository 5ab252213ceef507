/*
 * Feeds simulated touches and mouse presses to InputListener and JoystickListener and compares
 * what their callbacks report with an expected list. Listener() and Joystick() build the scene and
 * hook callbacks that append short strings to heard, so one comparison covers which events came,
 * how often and in what order. Touch(), Lift() and Mouse() set the input and then run a frame,
 * because the listeners react during frames. A touch becomes a tap, a swipe or a UI click
 * depending on where it begins and how far it moves.
 */
using Kiln;
using Kiln.UI;
using Shell.Tests.UI;
using Shell.World;

namespace Shell.Tests.World;

/// <summary>
/// Touches injected through the engine's input on an 800 × 600 screen (the swipe threshold is 40 pixels): a main
/// camera at (0, 0, -10) looks at a box at the origin, which fills the middle of the screen.
/// </summary>
public class InputListenerTests : EngineFixture
{
    private static readonly Vector2 Centre = new(400f, 300f);
    private readonly List<string> heard = new();

    private InputListener Listener()
    {
        // The camera carries the MainCamera tag and the collider is synced before the first frame,
        // so that a tap at the centre of the screen can find the box.
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 0f, -10f);
        var box = new SceneObject("box");
        box.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 1f);
        Physics.SyncTransforms();
        var l = new SceneObject("input").AddComponent<InputListener>();
        l.onClick = (go, x, y, z) => heard.Add($"tap {go.name}");
        l.onGuesture = (dx, dy) => heard.Add($"swipe {dx} {dy}");
        l.onUIClick = () => heard.Add("ui");
        Frame();
        return l;
    }

    private static void Touch(int finger, Vector2 at)
    {
        Input.SimulateTouch(finger, at);
        Frame();
    }

    private static void Lift(int finger)
    {
        Input.SimulateTouchEnd(finger);
        Frame();
    }

    public static TheoryData<string, float, float, string> Strokes => new()
    {
        // what, finger's move (share of the screen width across, up), what is heard
        { "4 % is a tap", 0.04f, 0f, "tap box" },
        { "6 % right is a swipe", 0.06f, 0f, "swipe 1 0" },
        { "6 % left", -0.06f, 0f, "swipe -1 0" },
        { "6 % down", 0f, -0.06f, "swipe 0 -1" },
        { "a diagonal of equal parts is vertical", 0.05f, 0.05f, "swipe 0 1" },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void A_finger_that_moves_past_the_threshold_swipes_once_else_it_taps(string what, float across, float up, string expected)
    {
        var l = Listener();
        Assert.Equal(40f, l.fingerActionSensitivity);
        Touch(3, Centre);
        // Both axes are scaled by the width of 800, not the height. Half of a 6 % stroke is 24
        // pixels and stays below the threshold, so the swipe comes with the second move, and
        // lifting the finger must not add a tap.
        Touch(3, Centre + new Vector2(across * 800f * 0.5f, up * 800f * 0.5f));
        Touch(3, Centre + new Vector2(across * 800f, up * 800f));
        Lift(3);
        Assert.True(new[] { expected }.SequenceEqual(heard), what + ": " + string.Join(", ", heard));
        // After the lift the listener is idle again: the null state and a finger id of -1000.
        Assert.Equal((InputListener.FINGER_STATE_NULL, -1000), (l.fingerTouchState, l.fingerID));
    }

    [Fact]
    public void A_second_finger_taps_at_once_and_a_third_is_not_looked_at()
    {
        Listener();
        // The first finger becomes the tracked one and rests 300 pixels right of the centre, clear
        // of the box. So the one tap heard can only come from the second finger, and it comes
        // while that finger is still down.
        Touch(1, Centre + new Vector2(300f, 0f));
        Touch(2, Centre);
        Assert.Equal(new[] { "tap box" }, heard);
        Input.SimulateTouch(5, Centre);
        Frame();
        Assert.Single(heard);
        Lift(2);
        Lift(1);
        // The tracked finger lifted off the box: its tap hits nothing.
        Assert.Single(heard);
    }

    [Fact]
    public void A_touch_that_begins_over_ui_goes_to_the_ui_receiver_only()
    {
        // The panel covers the centre of the screen, with the box behind it. A touch that leaked
        // through to the scene would be heard as "tap box" as well.
        UiScene.Panel(UiScene.EventSystemAndCanvas(), "panel", new Vector2(200f, 200f));
        Listener();
        Touch(0, Centre);
        Lift(0);
        Assert.Equal(new[] { "ui" }, heard);
    }

    private (JoystickListener stick, RectTransform knob) Joystick()
    {
        var rt = UiScene.Panel(UiScene.EventSystemAndCanvas(), "joystick", new Vector2(200f, 200f));
        var pad = rt.sceneObject;
        var knobObject = new SceneObject("knob");
        var knob = knobObject.AddComponent<RectTransform>();
        knob.SetParent(rt, false);
        knob.sizeDelta = new Vector2(40f, 40f);
        var stick = pad.AddComponent<JoystickListener>();
        stick.arrow = knob;
        // The knob may travel 50 pixels from the centre, while the pad reaches 100 to each side.
        // Presses at 90 and 95 therefore still land on the pad but beyond the ring.
        stick.distance = 50f;
        stick.onJoystickUpdate = v => heard.Add(FormattableString.Invariant($"{v.x:0.##} {v.y:0.##}"));
        stick.onJoystickEnd = () => heard.Add("end");
        Frame();
        return (stick, knob);
    }

    private static void Mouse(Vector2 at, bool down)
    {
        Input.SimulateMousePosition(at);
        Input.SimulateMouseButton(0, down);
        Frame();
    }

    [Fact]
    public void The_knob_stays_on_its_ring_while_the_joystick_reports_unit_directions_and_release_recentres_it()
    {
        var (_, knob) = Joystick();
        // Inside the ring the knob follows the pointer exactly, at 20 pixels, yet the reported
        // direction already has length 1. At 90 the knob is held at 50 and the report is the same
        // "1 0".
        Mouse(Centre + new Vector2(20f, 0f), true);
        Assert.Equal(new Vector2(20f, 0f), knob.anchoredPosition);
        Mouse(Centre + new Vector2(90f, 0f), true);
        Assert.True(Vector2.Distance(new Vector2(50f, 0f), knob.anchoredPosition) < 1e-3f);
        Mouse(Centre + new Vector2(0f, -95f), true);
        Assert.True(Vector2.Distance(new Vector2(0f, -50f), knob.anchoredPosition) < 1e-3f);
        Mouse(Centre + new Vector2(0f, -95f), false);
        Assert.Equal(Vector2.zero, knob.anchoredPosition);
        Assert.Equal(new[] { "1 0", "1 0", "0 -1", "end" }, heard);
    }

    [Fact]
    public void A_joystick_on_an_object_without_a_ui_rectangle_reports_and_removes_itself()
    {
        var errors = new List<string>();
        // The component cannot work on an object without a RectTransform. It is expected to be
        // gone after one frame, having logged an error that names both itself and what it needs.
        Debug.logMessageReceived += (text, _, type) =>
        {
            if (type == LogType.Error) errors.Add(text);
        };
        var go = new SceneObject("plain");
        go.AddComponent<JoystickListener>();
        Frame();
        Assert.Null(go.GetComponent<JoystickListener>());
        Assert.Contains(errors, e => e.Contains("JoystickListener") && e.Contains("RectTransform"));
    }
}
