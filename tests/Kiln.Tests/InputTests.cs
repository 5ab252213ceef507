/*
 * Injects keys, mouse and touches through Input.Simulate calls and checks what the polling side of
 * Input reports. Injected input is queued and shows only after the next Frame, so each test
 * alternates between injecting, stepping and asserting. States such as down, up, Began and Ended
 * last for one frame, which makes the number of Frame calls between the checks part of what is
 * tested.
 */
using Kiln;

namespace Kiln.Tests;

public class InputTests : EngineTest
{
    [Fact]
    public void Key_down_held_up_across_frames()
    {
        Input.SimulateKeyDown(KeyCode.PageDown);
        Assert.False(Input.GetKey(KeyCode.PageDown)); // seen from the next frame on
        Frame();
        Assert.True(Input.GetKeyDown(KeyCode.PageDown));
        Assert.True(Input.GetKey("page down"));
        Assert.True(Input.anyKeyDown);
        Frame();
        Assert.False(Input.GetKeyDown(KeyCode.PageDown));
        Assert.True(Input.GetKey(KeyCode.PageDown));
        // The release also waits for the next frame; there GetKeyUp is true for that one frame
        // while GetKey is already false.
        Input.SimulateKeyUp(KeyCode.PageDown);
        Frame();
        Assert.True(Input.GetKeyUp(KeyCode.PageDown));
        Assert.False(Input.GetKey(KeyCode.PageDown));
        Frame();
        Assert.False(Input.GetKeyUp(KeyCode.PageDown));
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Delete)]
    [InlineData(KeyCode.Keypad5)]
    [InlineData(KeyCode.KeypadEnter)]
    [InlineData(KeyCode.PageUp)]
    [InlineData(KeyCode.Mouse1)]
    public void Press_lasts_exactly_one_frame(KeyCode key)
    {
        // One call queues both halves: the key goes down in the next frame and up in the one
        // after. Mouse buttons given as key codes behave the same way.
        Input.SimulateKeyPress(key);
        Frame();
        Assert.True(Input.GetKeyDown(key));
        Frame();
        Assert.True(Input.GetKeyUp(key));
        Assert.False(Input.GetKey(key));
    }

    /// <summary>
    /// Brackets mark keypad keys: "[5]" is Keypad5, while a bare "1" is Alpha1 from the top row.
    /// </summary>
    [Theory]
    [InlineData("escape", KeyCode.Escape)]
    [InlineData("[5]", KeyCode.Keypad5)]
    [InlineData("[+]", KeyCode.KeypadPlus)]
    [InlineData("a", KeyCode.A)]
    [InlineData("1", KeyCode.Alpha1)]
    [InlineData("f12", KeyCode.F12)]
    [InlineData("left shift", KeyCode.LeftShift)]
    [InlineData("delete", KeyCode.Delete)]
    public void Key_names(string name, KeyCode key) => Assert.Equal(key, Input.KeyFromName(name));

    [Fact]
    public void Unknown_names_throw()
    {
        Assert.Throws<ArgumentException>(() => Input.GetKey("hyperdrive"));
        Assert.Throws<ArgumentException>(() => Input.GetAxis("Warp"));
    }

    [Fact]
    public void Mouse_axes_and_mouse_as_touch_zero()
    {
        // The first position only sets the starting point. The move to (130, 90) is then (30, -10)
        // pixels, which the axes report at a tenth: 3 and -1. Two scroll steps likewise give 0.2.
        Input.SimulateMousePosition(new Vector2(100, 100));
        Frame();
        Input.SimulateMousePosition(new Vector2(130, 90));
        Input.SimulateScroll(2);
        Frame();
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-1f, Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.2f, Input.GetAxis("Mouse ScrollWheel"), 4);
        // Moving the mouse makes no touch; only the held left button does.
        Assert.Equal(0, Input.touchCount);
        Frame();
        // The axes hold the change within one frame, so they fall back to 0 when nothing new is
        // injected.
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Assert.Equal(0f, Input.GetAxis("Mouse ScrollWheel"));

        Input.SimulateMouseButton(0, true);
        Frame();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(0, Input.GetTouch(0).fingerId);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Input.SimulateMousePosition(new Vector2(140, 90));
        Frame();
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
        Assert.Equal(new Vector2(10, 0), Input.GetTouch(0).deltaPosition);
        Frame();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        Input.SimulateMouseButton(0, false);
        // An ended touch stays in the list for one frame, so that its end can be seen, and is gone
        // in the next.
        Frame();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Frame();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void Several_injected_touches()
    {
        Input.SimulateTouch(0, new Vector2(10, 10));
        Input.SimulateTouch(1, new Vector2(50, 50));
        Frame();
        Assert.Equal(2, Input.touchCount);
        Assert.All(Input.touches, t => Assert.Equal(TouchPhase.Began, t.phase));

        Input.SimulateTouch(1, new Vector2(60, 50));
        Input.SimulateTouchEnd(0);
        Frame();
        // Looked up by finger, so the test does not depend on the order of the touches.
        var byId = Input.touches.ToDictionary(t => t.fingerId);
        Assert.Equal(TouchPhase.Ended, byId[0].phase);
        Assert.Equal(TouchPhase.Moved, byId[1].phase);
        Assert.Equal(new Vector2(10, 0), byId[1].deltaPosition);

        Frame();
        Assert.Equal(1, Input.touchCount);
        // The index is a place in the list and not the finger: with finger 0 gone, finger 1 moves
        // to index 0, and index 1 is out of range.
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(1));

        Input.SimulateTouchEnd(1);
        // A tap begins in one frame and ends in the next. Finger 1 ends in the frame where this
        // tap begins, so the test searches for finger 3 instead of counting touches.
        Input.SimulateTap(3, new Vector2(5, 5));
        Frame();
        Assert.Contains(Input.touches, t => t.fingerId == 3 && t.phase == TouchPhase.Began);
        Frame();
        Assert.Contains(Input.touches, t => t.fingerId == 3 && t.phase == TouchPhase.Ended);
    }

    [Fact]
    public void Ctrl_with_the_left_button_puts_a_second_finger_mirrored_through_the_centre_for_pinching()
    {
        // The resolution fixes the centre at (400, 300). The mirrored finger is twice the centre
        // minus the mouse: (500, 400) gives (300, 200), and (600, 400) gives (200, 200).
        Screen.SetResolution(800, 600, false);
        Input.SimulateMousePosition(new Vector2(500, 400));
        Input.SimulateMouseButton(0, true);
        Frame();
        // The button alone is a single touch; the second finger begins only in the frame where
        // Ctrl is seen.
        Assert.Equal(1, Input.touchCount);
        Input.SimulateKeyDown(KeyCode.LeftControl);
        Frame();
        var byId = Input.touches.ToDictionary(t => t.fingerId);
        Assert.Equal(new Vector2(300, 200), byId[1].position);
        Assert.Equal(TouchPhase.Began, byId[1].phase);

        Input.SimulateMousePosition(new Vector2(600, 400));
        Frame();
        byId = Input.touches.ToDictionary(t => t.fingerId);
        Assert.Equal((new Vector2(200, 200), TouchPhase.Moved), (byId[1].position, byId[1].phase));

        // Releasing Ctrl lifts only the mirrored finger; the button is still held, so finger 0
        // stays down.
        Input.SimulateKeyUp(KeyCode.LeftControl);
        Frame();
        byId = Input.touches.ToDictionary(t => t.fingerId);
        Assert.Equal(TouchPhase.Ended, byId[1].phase);
        Assert.Equal(TouchPhase.Stationary, byId[0].phase);
    }
}
