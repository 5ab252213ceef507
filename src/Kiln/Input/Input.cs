namespace Kiln;

/// <summary>
/// Keyboard, mouse and touch state for the current frame. The backend and the simulation calls below write the same
/// raw state; the run loop samples it once at the start of each frame, so a key pressed between frames is "down"
/// for exactly the next frame. Positions are pixels from the bottom-left corner of the screen. The mouse's left
/// button acts as touch 0 (unless a simulated finger 0 is down), so touch code works with a mouse; with Ctrl held it
/// also puts down touch 1, mirrored through the screen's centre, for pinching (<see cref="PinchPartner"/>).
/// </summary>
public static class Input
{
    /// <summary>
    /// Bounds the key arrays and the check in Slot: key values 1 to 511 have a slot, and anything
    /// outside that range reads as not held.
    /// </summary>
    private const int KeySlots = 512;
    private const int ButtonCount = 7;

    private static readonly bool[] rawKeys = new bool[KeySlots];
    /// <summary>
    /// Marks a key whose raw state Update must clear once it has been sampled, which is what limits
    /// a simulated press to one frame.
    /// </summary>
    private static readonly bool[] releaseKeyAfterFrame = new bool[KeySlots];
    private static readonly bool[] curKeys = new bool[KeySlots];
    private static readonly bool[] prevKeys = new bool[KeySlots];
    private static readonly bool[] rawButtons = new bool[ButtonCount];
    private static readonly bool[] releaseButtonAfterFrame = new bool[ButtonCount];
    private static readonly bool[] curButtons = new bool[ButtonCount];
    private static readonly bool[] prevButtons = new bool[ButtonCount];
    private static Vector2 rawMouse;
    private static Vector2 curMouse;
    private static Vector2 mouseDelta;
    /// <summary>
    /// False until the first Update, so that the jump from the zero start position to the real
    /// mouse position isn't reported as movement.
    /// </summary>
    private static bool mouseSeen;
    /// <summary>
    /// Adds up wheel steps between samples; Update hands over the sum and zeroes it.
    /// </summary>
    private static Vector2 rawScroll;
    private static Vector2 curScroll;
    private static readonly System.Text.StringBuilder rawText = new();
    private static string curText = "";
    /// <summary>
    /// Both flags are gathered while Update walks the keys and mouse buttons; fingers don't set
    /// them.
    /// </summary>
    private static bool anyHeld;
    private static bool anyDown;

    /// <summary>
    /// A finger as the writers left it. Being in rawFingers is what makes it down for the next
    /// sample, and lifting it removes the entry.
    /// </summary>
    private struct RawFinger
    {
        public int id;
        public Vector2 position;
        public bool down;
        public bool releaseAfterFrame;
    }

    /// <summary>
    /// What the last sample knew of a finger: enough to compute its movement, and to place its
    /// Ended touch once it is gone.
    /// </summary>
    private struct TrackedFinger
    {
        public int id;
        public Vector2 position;
    }

    private static readonly List<RawFinger> rawFingers = new();
    private static readonly List<TrackedFinger> tracked = new();
    /// <summary>
    /// Filled during UpdateTouches while tracked still holds last frame's fingers, then copied over
    /// it. Keeping two lists lets both frames be compared without allocating each time.
    /// </summary>
    private static readonly List<TrackedFinger> trackedNext = new();
    /// <summary>
    /// Reused from frame to frame, so entries at touchCountValue and above are stale and must not
    /// be read. Not readonly, because Grow replaces the array.
    /// </summary>
    private static Touch[] touchBuffer = new Touch[16];
    private static int touchCountValue;

    public static Vector3 mousePosition => new(curMouse.x, curMouse.y, 0f);

    public static Vector2 mouseScrollDelta => curScroll;

    public static bool mousePresent => true;

    public static bool touchSupported => true;

    public static bool multiTouchEnabled { get; set; } = true;

    public static bool simulateMouseWithTouches { get; set; } = true;

    public static bool backButtonLeavesApp { get; set; }

    public static string compositionString => "";

    public static Vector2 compositionCursorPos { get; set; }

    public static bool imeIsSelected => false;

    /// <summary>Characters typed during the last frame.</summary>
    public static string inputString => curText;

    public static bool anyKey => anyHeld;

    public static bool anyKeyDown => anyDown;

    public static int touchCount => touchCountValue;

    /// <summary>A fresh array of this frame's touches (use <see cref="GetTouch"/> in hot code).</summary>
    public static Touch[] touches
    {
        get
        {
            var a = new Touch[touchCountValue];
            Array.Copy(touchBuffer, a, touchCountValue);
            return a;
        }
    }

    public static Touch GetTouch(int index)
    {
        // The unsigned cast turns a negative index into a huge one, so one comparison rejects both
        // ends. Without it, an index past the count but inside the buffer would return an old
        // touch.
        if ((uint)index >= (uint)touchCountValue) throw new ArgumentOutOfRangeException(nameof(index), "Index out of bounds.");
        return touchBuffer[index];
    }

    /// <summary>
    /// Slot numbers overlap between mouse buttons and keys (slot 3 exists in both), so IsMouse must
    /// pick the array that the slot indexes.
    /// </summary>
    public static bool GetKey(KeyCode key) => Slot(key) is var s && s >= 0 && (IsMouse(key) ? curButtons[s] : curKeys[s]);

    /// <summary>
    /// True when held in this sample but not in the one before, so a key kept down answers true for
    /// one frame.
    /// </summary>
    public static bool GetKeyDown(KeyCode key) =>
        Slot(key) is var s && s >= 0 && (IsMouse(key) ? curButtons[s] && !prevButtons[s] : curKeys[s] && !prevKeys[s]);

    public static bool GetKeyUp(KeyCode key) =>
        Slot(key) is var s && s >= 0 && (IsMouse(key) ? !curButtons[s] && prevButtons[s] : !curKeys[s] && prevKeys[s]);

    public static bool GetKey(string name) => GetKey(KeyFromName(name));
    public static bool GetKeyDown(string name) => GetKeyDown(KeyFromName(name));
    public static bool GetKeyUp(string name) => GetKeyUp(KeyFromName(name));

    /// <summary>
    /// An unknown button number reads as not pressed here, whereas SimulateMouseButton throws for
    /// it.
    /// </summary>
    public static bool GetMouseButton(int button) => (uint)button < ButtonCount && curButtons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < ButtonCount && curButtons[button] && !prevButtons[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < ButtonCount && !curButtons[button] && prevButtons[button];

    /// <summary>The named virtual buttons: "Fire1", "Fire2", "Fire3", "Jump", "Submit", "Cancel".</summary>
    public static bool GetButton(string buttonName) => ButtonKeys(buttonName).Any(GetKey);
    /// <summary>
    /// Each key of the button is tested separately: with Return held, pressing Space still reports
    /// "Submit" as down.
    /// </summary>
    public static bool GetButtonDown(string buttonName) => ButtonKeys(buttonName).Any(GetKeyDown);
    public static bool GetButtonUp(string buttonName) => ButtonKeys(buttonName).Any(GetKeyUp);

    private static KeyCode[] ButtonKeys(string name) => name switch
    {
        "Fire1" => new[] { KeyCode.Mouse0, KeyCode.LeftControl },
        "Fire2" => new[] { KeyCode.Mouse1, KeyCode.LeftAlt },
        "Fire3" => new[] { KeyCode.Mouse2, KeyCode.LeftShift },
        "Jump" => new[] { KeyCode.Space },
        "Submit" => new[] { KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Space },
        "Cancel" => new[] { KeyCode.Escape },
        _ => throw new ArgumentException($"Input Button {name} is not setup.", nameof(name)),
    };

    /// <summary>"Mouse X" / "Mouse Y": mouse movement this frame (0.1 per pixel); "Mouse ScrollWheel": 0.1 per wheel step; "Horizontal" / "Vertical": arrows and WASD, -1..1.</summary>
    public static float GetAxis(string axisName) => GetAxisRaw(axisName);

    /// <summary>
    /// Key axes take just the values -1, 0 and 1: opposite directions held together cancel to 0,
    /// and RightArrow plus D still gives 1. Mouse axes are not clamped, so 30 pixels to the right
    /// in a frame give "Mouse X" 3. Unknown names throw.
    /// </summary>
    public static float GetAxisRaw(string axisName) => axisName switch
    {
        "Mouse X" => mouseDelta.x * 0.1f,
        "Mouse Y" => mouseDelta.y * 0.1f,
        "Mouse ScrollWheel" => curScroll.y * 0.1f,
        "Horizontal" => Axis(KeyCode.RightArrow, KeyCode.D) - Axis(KeyCode.LeftArrow, KeyCode.A),
        "Vertical" => Axis(KeyCode.UpArrow, KeyCode.W) - Axis(KeyCode.DownArrow, KeyCode.S),
        _ => throw new ArgumentException($"Input Axis {axisName} is not setup.", nameof(axisName)),
    };

    private static float Axis(KeyCode a, KeyCode b) => GetKey(a) || GetKey(b) ? 1f : 0f;

    private static bool IsMouse(KeyCode key) => key >= KeyCode.Mouse0 && key <= KeyCode.Mouse6;

    /// <summary>
    /// Maps mouse keys to 0..6 for the button arrays and other keys to their own numeric value for
    /// the key arrays. Returns -1 for zero, negative or too large values, which callers must check
    /// before indexing.
    /// </summary>
    private static int Slot(KeyCode key)
    {
        if (IsMouse(key)) return key - KeyCode.Mouse0;
        var v = (int)key;
        return v > 0 && v < KeySlots ? v : -1;
    }

    /// <summary>Key names as game code writes them: "a", "1", "space", "escape", "left shift", "page up", "[5]" (keypad), "f1".</summary>
    public static KeyCode KeyFromName(string name)
    {
        // Matching ignores case and surrounding spaces. A lone " " therefore becomes empty and
        // ends in the exception below; the space bar is written "space".
        var n = name.Trim().ToLowerInvariant();
        if (n.Length == 1)
        {
            var ch = n[0];
            if (ch is >= 'a' and <= 'z' || ch is >= '0' and <= '9') return (KeyCode)ch;
            // Other visible ASCII characters are cast straight to KeyCode as well, so ";" yields
            // the key with value 59.
            if (ch > ' ' && ch < 127) return (KeyCode)ch;
        }

        if (n.Length == 3 && n[0] == '[' && n[2] == ']')
        {
            // "[5]" gives Keypad0 + 5. A bracketed character with no case here falls through to
            // the final switch and throws.
            var k = n[1];
            if (k is >= '0' and <= '9') return KeyCode.Keypad0 + (k - '0');
            switch (k)
            {
                case '.': return KeyCode.KeypadPeriod;
                case '/': return KeyCode.KeypadDivide;
                case '*': return KeyCode.KeypadMultiply;
                case '-': return KeyCode.KeypadMinus;
                case '+': return KeyCode.KeypadPlus;
                case '=': return KeyCode.KeypadEquals;
            }
        }

        // "f12" becomes F1 + 11. The length test leaves plain "f" to the letter branch above, and
        // numbers outside 1..15 run on to the exception.
        if (n.Length >= 2 && n[0] == 'f' && int.TryParse(n.AsSpan(1), out var fn) && fn is >= 1 and <= 15) return KeyCode.F1 + (fn - 1);
        if (n.StartsWith("mouse ", StringComparison.Ordinal) && int.TryParse(n.AsSpan(6), out var mb) && mb is >= 0 and <= 6) return KeyCode.Mouse0 + mb;
        // "return" and "enter" are different keys here: the second is the one on the keypad.
        return n switch
        {
            "space" => KeyCode.Space,
            "escape" => KeyCode.Escape,
            "return" => KeyCode.Return,
            "enter" => KeyCode.KeypadEnter,
            "backspace" => KeyCode.Backspace,
            "tab" => KeyCode.Tab,
            "delete" => KeyCode.Delete,
            "insert" => KeyCode.Insert,
            "home" => KeyCode.Home,
            "end" => KeyCode.End,
            "page up" => KeyCode.PageUp,
            "page down" => KeyCode.PageDown,
            "up" => KeyCode.UpArrow,
            "down" => KeyCode.DownArrow,
            "left" => KeyCode.LeftArrow,
            "right" => KeyCode.RightArrow,
            "left shift" => KeyCode.LeftShift,
            "right shift" => KeyCode.RightShift,
            "left ctrl" => KeyCode.LeftControl,
            "right ctrl" => KeyCode.RightControl,
            "left alt" => KeyCode.LeftAlt,
            "right alt" => KeyCode.RightAlt,
            "left cmd" => KeyCode.LeftCommand,
            "right cmd" => KeyCode.RightCommand,
            "caps lock" => KeyCode.CapsLock,
            "numlock" => KeyCode.Numlock,
            "pause" => KeyCode.Pause,
            _ => throw new ArgumentException($"Input Key named: {name} is unknown", nameof(name)),
        };
    }

    // Injection (tests, the keyboard chord, and the backends) ------------------------------------------------

    /// <summary>Holds the key down from the next frame until <see cref="SimulateKeyUp"/>.</summary>
    public static void SimulateKeyDown(KeyCode key) => SetKey(key, true, false);

    public static void SimulateKeyUp(KeyCode key) => SetKey(key, false, false);

    /// <summary>Presses the key for exactly the next frame (down that frame, up the frame after).</summary>
    public static void SimulateKeyPress(KeyCode key) => SetKey(key, true, true);

    /// <summary>
    /// Writes raw state, so queries don't change until the next Update. The release flag is
    /// rewritten on each call: a plain down after a press cancels the pending release and leaves
    /// the key held. Keys without a slot are ignored.
    /// </summary>
    private static void SetKey(KeyCode key, bool down, bool once)
    {
        var s = Slot(key);
        if (s < 0) return;
        if (IsMouse(key))
        {
            rawButtons[s] = down;
            releaseButtonAfterFrame[s] = down && once;
        }
        else
        {
            rawKeys[s] = down;
            releaseKeyAfterFrame[s] = down && once;
        }
    }

    public static void SimulateMouseButton(int button, bool down)
    {
        if ((uint)button >= ButtonCount) throw new ArgumentOutOfRangeException(nameof(button));
        rawButtons[button] = down;
        // Drops a release left pending by SimulateKeyPress on the same mouse button, so the state
        // set here lasts until it is changed.
        releaseButtonAfterFrame[button] = false;
    }

    /// <summary>A press and release between two frames: the button is down for exactly the next frame.</summary>
    public static void SimulateMouseClick(int button)
    {
        if ((uint)button >= ButtonCount) throw new ArgumentOutOfRangeException(nameof(button));
        rawButtons[button] = true;
        releaseButtonAfterFrame[button] = true;
    }

    /// <summary>Moves the mouse (pixels from the bottom-left corner).</summary>
    public static void SimulateMousePosition(Vector2 position) => rawMouse = position;

    /// <summary>Adds wheel steps (positive: away from the user).</summary>
    public static void SimulateScroll(float steps) => rawScroll.y += steps;

    public static void SimulateScroll(Vector2 delta) => rawScroll += delta;

    public static void SimulateText(string text) => rawText.Append(text);

    /// <summary>Puts finger <paramref name="fingerId"/> down at <paramref name="position"/>, or moves it there if it is down.</summary>
    public static void SimulateTouch(int fingerId, Vector2 position)
    {
        for (var i = 0; i < rawFingers.Count; i++)
        {
            if (rawFingers[i].id != fingerId) continue;
            // Building a new entry also clears releaseAfterFrame, so moving a finger after
            // SimulateTap keeps it down until it is lifted explicitly.
            rawFingers[i] = new RawFinger { id = fingerId, position = position, down = true };
            return;
        }

        rawFingers.Add(new RawFinger { id = fingerId, position = position, down = true });
    }

    /// <summary>Lifts the finger; its touch reports Ended in the next frame.</summary>
    public static void SimulateTouchEnd(int fingerId)
    {
        for (var i = 0; i < rawFingers.Count; i++)
        {
            // Stepping back after the removal keeps the entry that slid into this index from being
            // skipped. The Ended touch arises later, when UpdateTouches finds the id in tracked
            // but no longer among the raw fingers.
            if (rawFingers[i].id == fingerId) rawFingers.RemoveAt(i--);
        }
    }

    /// <summary>Touch down and up within one frame: Began in the next frame, Ended in the one after.</summary>
    public static void SimulateTap(int fingerId, Vector2 position)
    {
        SimulateTouch(fingerId, position);
        for (var i = 0; i < rawFingers.Count; i++)
        {
            if (rawFingers[i].id == fingerId)
            {
                // The list hands out a copy of the struct, so the changed flag has to be stored
                // back.
                var f = rawFingers[i];
                f.releaseAfterFrame = true;
                rawFingers[i] = f;
            }
        }
    }

    /// <summary>Releases everything: keys, buttons, fingers.</summary>
    public static void ResetInputAxes()
    {
        // Clears raw state but not the sampled arrays or tracked, so held keys still report up and
        // held fingers Ended after the next Update. Mouse position and pending text are kept.
        Array.Clear(rawKeys);
        Array.Clear(rawButtons);
        Array.Clear(releaseKeyAfterFrame);
        Array.Clear(releaseButtonAfterFrame);
        rawFingers.Clear();
        rawScroll = Vector2.zero;
    }

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterSystem() => PlayerLoop.Register(new EngineSystem("input", 20, Reset).At(FrameSlot.Input, Update));

    /// <summary>
    /// Unlike ResetInputAxes, this wipes the sampled state and the tracked fingers too, so no up
    /// edge or Ended touch follows.
    /// </summary>
    internal static void Reset()
    {
        ResetInputAxes();
        Array.Clear(curKeys);
        Array.Clear(prevKeys);
        Array.Clear(curButtons);
        Array.Clear(prevButtons);
        rawMouse = curMouse = mouseDelta = curScroll = Vector2.zero;
        mouseSeen = false;
        rawText.Clear();
        curText = "";
        tracked.Clear();
        touchCountValue = 0;
        anyHeld = anyDown = false;
    }

    /// <summary>Run loop, start of frame: samples the raw state into this frame's state.</summary>
    internal static void Update()
    {
        anyHeld = false;
        anyDown = false;
        for (var i = 0; i < KeySlots; i++)
        {
            // Order matters: previous must take the old current value before raw replaces it, and
            // the one-shot release must come after the copy. A simulated press thus gives raw
            // true, current true (down), and in the next frame current false with previous true
            // (up).
            prevKeys[i] = curKeys[i];
            curKeys[i] = rawKeys[i];
            if (releaseKeyAfterFrame[i])
            {
                rawKeys[i] = false;
                releaseKeyAfterFrame[i] = false;
            }

            if (curKeys[i])
            {
                anyHeld = true;
                if (!prevKeys[i]) anyDown = true;
            }
        }

        for (var i = 0; i < ButtonCount; i++)
        {
            prevButtons[i] = curButtons[i];
            curButtons[i] = rawButtons[i];
            if (releaseButtonAfterFrame[i])
            {
                rawButtons[i] = false;
                releaseButtonAfterFrame[i] = false;
            }

            if (curButtons[i])
            {
                anyHeld = true;
                if (!prevButtons[i]) anyDown = true;
            }
        }

        // Must run before curMouse is overwritten, since that still holds the last sampled
        // position.
        mouseDelta = mouseSeen ? rawMouse - curMouse : Vector2.zero;
        mouseSeen = true;
        curMouse = rawMouse;
        curScroll = rawScroll;
        rawScroll = Vector2.zero;
        if (rawText.Length > 0)
        {
            curText = rawText.ToString();
            rawText.Clear();
        }
        else
        {
            curText = "";
        }

        // Comes last because the mouse's touch is built from the curButtons and curMouse values
        // just sampled.
        UpdateTouches();
    }

    private static void UpdateTouches()
    {
        var n = 0;
        var dt = Time.unscaledDeltaTime;
        trackedNext.Clear();
        var fingerZeroSimulated = false;
        for (var i = 0; i < rawFingers.Count; i++)
        {
            if (rawFingers[i].id == 0) fingerZeroSimulated = true;
        }

        // Fingers that are down now: began, moved or stationary.
        for (var i = 0; i < rawFingers.Count; i++)
        {
            var f = rawFingers[i];
            n = AddTouch(n, f.id, f.position, dt);
        }

        if (!fingerZeroSimulated && curButtons[0])
        {
            n = AddTouch(n, 0, curMouse, dt);
            if (PinchChordHeld() && !FingerSimulated(1)) n = AddTouch(n, 1, PinchPartner(curMouse), dt);
        }

        // Fingers that were down last frame and are gone: ended.
        for (var i = 0; i < tracked.Count; i++)
        {
            var t = tracked[i];
            var stillDown = false;
            for (var j = 0; j < trackedNext.Count; j++)
            {
                if (trackedNext[j].id == t.id) stillDown = true;
            }

            if (stillDown) continue;
            Grow(n);
            touchBuffer[n++] = new Touch
            {
                fingerId = t.id,
                position = t.position,
                rawPosition = t.position,
                deltaTime = dt,
                tapCount = 1,
                phase = TouchPhase.Ended,
                pressure = 1f,
                maximumPossiblePressure = 1f,
            };
        }

        tracked.Clear();
        tracked.AddRange(trackedNext);
        touchCountValue = n;

        for (var i = rawFingers.Count - 1; i >= 0; i--)
        {
            if (rawFingers[i].releaseAfterFrame) rawFingers.RemoveAt(i);
        }
    }

    /// <summary>
    /// The desktop's second finger: while Ctrl is held with the left button down, finger 1 touches the screen at the
    /// mouse position mirrored through the screen's centre, so dragging toward or away from the centre pinches.
    /// </summary>
    public static bool PinchChordHeld() => curKeys[(int)KeyCode.LeftControl] || curKeys[(int)KeyCode.RightControl];

    /// <summary>Where the chord's second finger is for a mouse at <paramref name="mouse"/>.</summary>
    public static Vector2 PinchPartner(Vector2 mouse) => new(Screen.width - mouse.x, Screen.height - mouse.y);

    private static bool FingerSimulated(int id)
    {
        for (var i = 0; i < rawFingers.Count; i++)
        {
            if (rawFingers[i].id == id) return true;
        }

        return false;
    }

    /// <summary>
    /// Writes the touch at index n and returns the next free index. An id absent from tracked is
    /// Began; otherwise the movement decides: from (10, 10) to (13, 14) the delta is (3, 4), so
    /// Moved, and a zero delta is Stationary.
    /// </summary>
    private static int AddTouch(int n, int id, Vector2 position, float dt)
    {
        var phase = TouchPhase.Began;
        var delta = Vector2.zero;
        for (var j = 0; j < tracked.Count; j++)
        {
            if (tracked[j].id != id) continue;
            delta = position - tracked[j].position;
            phase = delta.sqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
            break;
        }

        Grow(n);
        touchBuffer[n] = new Touch
        {
            fingerId = id,
            position = position,
            rawPosition = position,
            deltaPosition = delta,
            deltaTime = dt,
            tapCount = 1,
            phase = phase,
            pressure = 1f,
            maximumPossiblePressure = 1f,
        };
        trackedNext.Add(new TrackedFinger { id = id, position = position });
        return n + 1;
    }

    /// <summary>
    /// Must be called before writing index n. Since n rises by one per touch, a single doubling (16
    /// to 32) always makes room.
    /// </summary>
    private static void Grow(int n)
    {
        if (n >= touchBuffer.Length) Array.Resize(ref touchBuffer, touchBuffer.Length * 2);
    }
}
