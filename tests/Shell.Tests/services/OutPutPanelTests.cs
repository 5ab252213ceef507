/*
 * Runs the debug console from end to end: its layout, log pages, unlocking, filters, saving and
 * profiler tab. The constructor lays out a temporary resource folder holding the shipped layout
 * and resets the static state, and Build then loads and registers the panel. Tests log lines or
 * simulate input, call Tick to let the panel do its periodic work, and read either the stored
 * pages or the scene's elements. The panel and profiler are single shared instances, so both are
 * reset before and after each test.
 */
using Kiln;
using Kiln.UI;
using Shell.Services;
using Shell.World;

namespace Shell.Tests.Services;

/// <summary>The debug console built from the shipped layout, on the manual clock.</summary>
[Collection("script host")]
public sealed class OutPutPanelTests : IDisposable
{
    private readonly ManualClock clock = new();
    /// <summary>
    /// A new name for each instance, so test runs at the same time do not share or delete each
    /// other's folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "console-" + Guid.NewGuid().ToString("N"));
    private readonly List<(string text, LogType type)> engineLog = new();
    private readonly OutPutPanel c = OutPutPanel.ins;

    public OutPutPanelTests()
    {
        PlayerLoop.Reset(clock);
        c.ResetForTests();
        Profiler.Ins.ResetForTests();
        var res = Path.Combine(dir, "Resources");
        Directory.CreateDirectory(res);
        File.Copy(ConsoleLayoutTests.ShippedPath, Path.Combine(res, "outputPanel.prefab.json"));
        // The layout names its font as a resource, so the fonts must be reachable under this
        // folder; a link avoids copying them.
        Directory.CreateSymbolicLink(Path.Combine(res, "fonts"), Path.Combine(Repo.Root, "content", "fonts"));
        Kiln.Resources.SetFolder(res);
        Application.SetDataFolders(Path.Combine(dir, "data"), null);
        Debug.terminalEnabled = false;
        Debug.logMessageReceived += OnEngineLog;
        // Freezes the time used in log stamps, so that tests can compare whole entries.
        OutPutPanel.wallClock = () => new DateTime(2026, 1, 2, 9, 5, 3, 7);
        // The unlock tests enter exactly these values, so a change here has to be made there too.
        ConsoleSettings.password = "lumiko@318";
        ConsoleSettings.touchPattern = [2, 5, 1];
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
    }

    public void Dispose()
    {
        // These are all static. A handler left subscribed would keep this instance alive and go on
        // collecting the log lines of later tests.
        Debug.logMessageReceived -= OnEngineLog;
        Debug.terminalEnabled = true;
        c.ResetForTests();
        Profiler.Ins.ResetForTests();
        OutPutPanel.wallClock = static () => DateTime.Now;
        PlayerLoop.Reset(new ManualClock());
        // Deleting recursively removes the fonts link itself and leaves the linked folder alone. A
        // failed delete is ignored, since a leftover temporary folder should not fail a test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private void OnEngineLog(string text, string stack, LogType type)
    {
        // One test logs from several threads, and a List cannot take concurrent adds.
        lock (engineLog) engineLog.Add((text, type));
    }

    /// <summary>
    /// Loads the layout first and then registers, after which the panel must report itself ready.
    /// One test has already called Register by then, so a second registration has to be harmless.
    /// The step lets the new elements go through a frame.
    /// </summary>
    private void Build()
    {
        c.PreLoadUIRes();
        c.Register();
        Assert.True(c.isInited);
        PlayerLoop.Step(0.02);
    }

    /// <summary>Steps past the console's 0.1 s throttle and runs its periodic work.</summary>
    private void Tick(double seconds = 0.11)
    {
        PlayerLoop.Step(seconds);
        c.Update();
    }

    private SceneObject El(string name) => c.elements!.GetElement(name)!;

    [Fact]
    public void The_built_console_is_hidden_and_has_every_named_element()
    {
        Build();
        foreach (var n in new[] { "tabs", "frame", "logPanel", "errlogPanel", "profilerPanel", "btnShow", "btnHide", "btnDumpMem", "btnResetProfiler", "profilerLevel", "canDrag", "btnConfirm", "pswpanel", "psw", "searchBox", "btnKind", "btnSave" })
        {
            // The element converts to a bool, as engine objects do, and the name is the failure
            // message that tells which one is missing.
            Assert.True(c.elements!.GetElement(n), n);
        }

        Assert.Same(El("frame").transform.root.sceneObject, SceneObject.Find("/outputPanel"));
        Assert.False(El("frame").activeSelf);
        Assert.False(El("pswpanel").activeSelf);
        Assert.False(El("btnShow").activeSelf);
        Assert.False(c.canProfiler);
        Assert.Equal(InputField.ContentType.Password, El("psw").GetComponent<InputField>()!.contentType);
        Assert.Equal("text", El("logPanel").transform.GetChild(0).name);
    }

    [Fact]
    public void Scripts_open_the_console_unlocked_through_the_utilities()
    {
        // Before the layout is loaded this call changes nothing, not even the lock. After Build
        // the same call unlocks and opens the window without asking for the password.
        Tools.ShowLogPanel();
        Assert.False(c.isUnlocked);
        Build();
        Tools.ShowLogPanel();
        Assert.True(c.isUnlocked);
        Assert.True(El("frame").activeSelf);
        Assert.False(El("pswpanel").activeSelf);
    }

    [Fact]
    public void An_entry_at_9_05_03_007_carries_the_stamp_9_5_3_7_and_its_kind_colour()
    {
        Build();
        c.log("plain");
        c.logWarning("careful");
        // Reaches the page through the registered log handler, while the two lines above call the
        // panel directly; both ways must give the same form and keep their order. The stamp's
        // parts are not padded, so 7 ms reads as ".7".
        Debug.LogError("broken");
        Assert.Equal(
            "\n<size=14>[9:5:3.7]</size><color=white>plain</color>" +
            "\n<size=14>[9:5:3.7]</size><color=yellow>careful</color>" +
            "\n<size=14>[9:5:3.7]</size><color=red>broken</color>",
            c.LogPages()[0]);
        // Once built, the console's own log output does not go to the engine's log.
        Assert.DoesNotContain(engineLog, e => e.text == "plain");
    }

    [Fact]
    public void Entries_of_3000_characters_take_a_page_each_and_the_fifth_page_drops_the_oldest()
    {
        Build();
        // Two entries of 3000 characters do not fit on one page, so each starts its own. The fifth
        // pushes out the page of a's, which leaves b to e in pages 0 to 3.
        for (var i = 0; i < 5; i++) c.log(new string((char)('a' + i), 3000));
        var pages = c.LogPages();
        Assert.Equal(OutPutPanel.MaxLogsCnt, pages.Length);
        Assert.Contains(new string('b', 3000), pages[0]);
        Assert.Contains(new string('e', 3000), pages[3]);
        c.log(new string('x', 6000));
        // The last 8 characters are the closing color tag, so the range picks the 6000 before it
        // and shows that a long entry is stored uncut.
        Assert.Equal(new string('x', 6000), c.LogPages()[3][^6008..^8]);
    }

    [Fact]
    public void The_fourth_error_shows_red_in_the_log_tab_but_not_in_the_error_tab()
    {
        Build();
        // The error page accepts three entries and then stops, keeping the first ones instead of
        // the latest. The log page goes on taking errors, so e4 is still found there in red.
        for (var i = 1; i <= 4; i++) Debug.LogError("e" + i);
        Debug.LogException(new InvalidOperationException("e5"));
        var errors = c.ErrorPage();
        Assert.Contains(">e3<", errors);
        Assert.DoesNotContain(">e4<", errors);
        Assert.Contains("<color=red>e4</color>", c.LogPages()[0]);
    }

    [Fact]
    public void Before_the_console_is_built_logs_go_to_the_engine_and_a_registered_handler_does_not_loop()
    {
        // Registered but not yet loaded, the panel passes its lines on to the engine's log, which
        // in turn calls the panel's handler. If the handler passed them on again this would never
        // end, so each line must be there exactly once. The error given in the handler's
        // three-argument form is not passed on at all.
        c.Register();
        c.logWarning("early warning");
        c.log("early log");
        c.log("early error", "", LogType.Error);
        Debug.LogWarning("engine warning");
        Assert.Equal([("early warning", LogType.Warning), ("early log", LogType.Log), ("engine warning", LogType.Warning)], engineLog);
        Build();
        // Lines from before the build are not added to the pages afterwards.
        Assert.DoesNotContain("early", c.LogPages()[0]);
    }

    [Fact]
    public void Lines_logged_from_other_threads_arrive_and_stay_within_the_page_limits()
    {
        Build();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 50; i++) Debug.Log($"thread {t} line {i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        var pages = c.LogPages();
        Assert.True(pages.Length <= OutPutPanel.MaxLogsCnt);
        Assert.All(pages, p => Assert.True(p.Length < OutPutPanel.MaxOneLogLen));
        // The "<" of the closing tag follows the message directly, so this finds each thread's
        // complete last line, on whichever page it landed.
        Assert.All(Enumerable.Range(0, 4), t => Assert.Contains($"thread {t} line 49<", string.Concat(pages)));
    }

    /// <summary>
    /// Puts n fingers on the screen and moves them. All ten are lifted first, with two steps to let
    /// the releases pass, so a smaller count never inherits fingers from a larger one; n = 0 only
    /// lifts.
    /// </summary>
    private static void Fingers(int n)
    {
        for (var f = 0; f < 10; f++) Input.SimulateTouchEnd(f + 1);
        PlayerLoop.Step(0.02);
        PlayerLoop.Step(0.02);
        if (n == 0) return;
        // Down, then moved: only moving fingers count.
        for (var f = 0; f < n; f++) Input.SimulateTouch(f + 1, new Vector2(100 + f * 50, 100));
        PlayerLoop.Step(0.02);
        // No step follows here: the caller's Tick makes it, so that the panel's Update runs in the
        // frame where the fingers count as moved.
        for (var f = 0; f < n; f++) Input.SimulateTouch(f + 1, new Vector2(110 + f * 50, 120));
    }

    /// <summary>
    /// The pattern is 2, 5, 1. In the late start the leading 5 does not begin it, so the 3.5 s
    /// after it do no harm, whereas the same wait between 2 and 5 breaks a pattern already begun. A
    /// count that stays the same neither advances nor breaks it.
    /// </summary>
    public static TheoryData<string, int[], double[], bool> Gestures => new()
    {
        // what, finger counts, seconds before each step, password panel shown
        { "the pattern", [2, 5, 1], [0.2, 0.2, 0.2], true },
        { "a wrong step", [2, 4, 1], [0.2, 0.2, 0.2], false },
        { "steps more than 3 s apart", [2, 5, 1], [0.2, 3.5, 0.2], false },
        { "a late start, then the pattern", [5, 2, 5, 1], [0.2, 3.5, 0.2, 0.2], true },
        { "the same count held twice counts once", [2, 2, 5, 1], [0.2, 0.2, 0.2, 0.2], true },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void The_unlock_gesture_asks_for_the_password(string what, int[] counts, double[] waits, bool shown)
    {
        // Serves only to name the case in the test report.
        _ = what;
        Build();
        var same = -1;
        for (var i = 0; i < counts.Length; i++)
        {
            clock.Advance(waits[i]);
            // A repeated count leaves the fingers where they are. Lifting and placing them again
            // would test a new touch instead of a held one.
            if (counts[i] != same) Fingers(counts[i]);
            same = counts[i];
            Tick();
        }

        Assert.Equal(shown, El("pswpanel").activeSelf);
        Fingers(0);
    }

    [Fact]
    public void The_password_panel_ignores_a_background_click_for_5_s_and_only_the_right_password_unlocks()
    {
        Build();
        c.OnShortcut();
        Assert.True(El("pswpanel").activeSelf);
        var cancel = El("pswpanel").GetComponent<UIClickListener>()!;
        // The click at 4 s falls within the 5 s and is ignored; the next comes at 4 + 1.5 = 5.5 s
        // and closes the panel.
        clock.Advance(4);
        cancel.CallOnClick();
        Assert.True(El("pswpanel").activeSelf);
        clock.Advance(1.5);
        cancel.CallOnClick();
        Assert.False(El("pswpanel").activeSelf);

        var field = El("psw").GetComponent<InputField>()!;
        var confirm = El("btnConfirm").GetComponent<Button>()!;
        c.OnShortcut();
        // Differs from the right password only in the case of one letter. The panel closes all the
        // same, but the console stays locked and the window hidden.
        field.text = "Lumiko@318";
        confirm.onClick.Invoke();
        Assert.False(El("pswpanel").activeSelf);
        Assert.False(c.isUnlocked);
        Assert.False(El("frame").activeSelf);

        c.OnShortcut();
        field.text = "lumiko@318";
        confirm.onClick.Invoke();
        Assert.True(c.isUnlocked);
        Assert.True(El("frame").activeSelf);
        Assert.True(El("btnShow").activeSelf);
        // Success empties the field, so the password does not stay in it. The log check below
        // ignores case and so covers both attempts.
        Assert.Equal("", field.text);
        // The profiler measures only while the window is open: unlocking starts it and the hide
        // button stops it.
        Assert.True(Profiler.measuring);
        Assert.DoesNotContain(engineLog, e => e.text.Contains("lumiko", StringComparison.OrdinalIgnoreCase));

        El("btnHide").GetComponent<Button>()!.onClick.Invoke();
        Assert.False(Profiler.measuring);
    }

    [Fact]
    public void The_keyboard_shortcut_shows_the_password_panel()
    {
        // F12 without Ctrl must do nothing; only the press made while LeftControl is held opens
        // the panel.
        ConsoleSettings.shortcut = "Ctrl+F12";
        Build();
        Input.SimulateKeyPress(KeyCode.F12);
        PlayerLoop.Step(0.02);
        PlayerLoop.Step(0.02);
        Assert.False(El("pswpanel").activeSelf);
        Input.SimulateKeyDown(KeyCode.LeftControl);
        Input.SimulateKeyPress(KeyCode.F12);
        PlayerLoop.Step(0.02);
        Input.SimulateKeyUp(KeyCode.LeftControl);
        Assert.True(El("pswpanel").activeSelf);
        // The constructor does not set the shortcut, so this static setting is put back here for
        // the tests that follow.
        ConsoleSettings.shortcut = "Ctrl+Shift+F11";
    }

    /// <summary>
    /// Kind 0 shows everything, 1 plain lines, 2 warnings and 3 errors, and the search ignores
    /// case. All three words contain an "a", so in the case with "a" and 1 it is the kind that
    /// leaves only alpha. An empty expectation splits into one empty string, which matches none of
    /// the words.
    /// </summary>
    [Theory]
    [InlineData("", 0, "alpha|beta|gamma")]
    [InlineData("ALP", 0, "alpha")]
    [InlineData("", 2, "beta")]
    [InlineData("", 3, "gamma")]
    [InlineData("a", 1, "alpha")]
    [InlineData("zzz", 0, "")]
    public void The_search_box_and_kind_filter_narrow_only_what_the_log_tab_shows(string search, int kind, string shownJoined)
    {
        Build();
        c.ShowLog();
        c.log("alpha");
        c.logWarning("beta");
        Debug.LogError("gamma");
        c.SetSearch(search);
        c.SetKindFilter(kind);
        Tick();
        var text = El("logPanel").transform.GetChild(0).sceneObject.GetComponent<Text>()!.text;
        foreach (var word in new[] { "alpha", "beta", "gamma" })
        {
            Assert.Equal(shownJoined.Split('|').Contains(word), text.Contains(">" + word + "<"));
        }

        // Each entry begins with a line break, so three breaks mean that all three entries are
        // still stored whatever the filters hide.
        Assert.Equal(3, c.LogPages()[0].Split('\n').Length - 1);
    }

    [Fact]
    public void Saving_writes_every_page_without_markup_into_the_data_folder()
    {
        Build();
        c.log("kept line");
        Debug.LogError("an error");
        var path = c.SaveAll()!;
        // Both paths are made absolute first, so the prefix check compares like with like.
        Assert.StartsWith(Path.GetFullPath(Application.persistentDataPath), Path.GetFullPath(path));
        var text = File.ReadAllText(path);
        Assert.Contains("[9:5:3.7]kept line", text);
        Assert.Contains("== errors ==\n[9:5:3.7]an error", text);
        Assert.DoesNotContain("<color", text);
    }

    [Fact]
    public void The_profiler_tab_shows_the_report_while_the_window_is_open()
    {
        Build();
        c.ShowLog();
        // Selects the third tab through the toggle group, as a click would, and the panel has to
        // follow with its own index.
        El("tabs").GetComponent<Shell.UI.ActiveToggleGroup>()!.Selected = 2;
        Assert.Equal(2, c.selectedTab);
        // A push and a pop with 2 ms between them make one finished sample, hence "cnt:1" in the
        // report.
        Profiler.Ins.Push("FixedUpdate");
        clock.Advance(0.002);
        Profiler.Ins.Pop();
        Tick(1.1);
        var text = El("profilerPanel").transform.GetChild(0).sceneObject.GetComponent<Text>()!.text;
        Assert.StartsWith("[FixedUpdate] cnt:1", text);
        Assert.True(El("profilerPanel").activeInHierarchy);
        Assert.False(El("logPanel").activeInHierarchy);
    }

    [Fact]
    public void A_log_page_beyond_the_first_gets_its_own_text_element()
    {
        Build();
        c.ShowLog();
        // The two entries fill a page each. The second text element exists only after Tick has
        // refreshed the tab, and it is also named "text", so pages are told apart by child index
        // and not by name.
        c.log(new string('a', 3000));
        c.log(new string('b', 3000));
        Tick();
        var panel = El("logPanel").transform;
        Assert.Equal(2, panel.childCount);
        Assert.Equal("text", panel.GetChild(1).name);
    }
}
