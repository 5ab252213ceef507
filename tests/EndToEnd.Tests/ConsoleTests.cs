namespace EndToEnd.Tests;

/// <summary>
/// The debug console (--demo console) in the real window at 1280 × 720, where the console's layout is drawn at its
/// own scale: the password panel's field is centred at (640, 350) and its confirm button at (640, 430); the tabs sit
/// at (96, 48), (246, 48), (396, 48) and the save button at (660, 102) (X pixels, top-left origin).
/// </summary>
[Collection(AppCollection.Name)]
public class ConsoleTests
{
    private readonly AppFixture app;

    public ConsoleTests(AppFixture app)
    {
        this.app = app;
    }

    private void X(params string[] args) => app.Tool(TimeSpan.FromSeconds(10), "xdotool", args);

    private void Click(string window, int x, int y)
    {
        X("mousemove", "--window", window, x.ToString(), y.ToString());
        X("mousedown", "1");
        Thread.Sleep(150); // held for a few frames, as a hand would
        X("mouseup", "1");
    }

    private static int Occurrences(RunningApp running, string text)
    {
        var all = running.output;
        var n = 0;
        for (var i = all.IndexOf(text, StringComparison.Ordinal); i >= 0; i = all.IndexOf(text, i + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Waits until the app has reported <paramref name="text"/> more often than <paramref name="before"/> times.</summary>
    private static bool WaitForMore(RunningApp running, string text, int before, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (Occurrences(running, text) > before) return true;
            Thread.Sleep(100);
        }

        return false;
    }

    /// <summary>The console's shortcut as a hand presses it: the chord held for a few frames (a press and release
    /// inside one frame of a busy machine may be seen as neither).</summary>
    private void Shortcut()
    {
        X("keydown", "ctrl+shift+F11");
        Thread.Sleep(150);
        X("keyup", "ctrl+shift+F11");
    }

    /// <summary>Repeats an action until the app reports what it should cause (the first events after a window opens can be lost).</summary>
    private static bool Until(RunningApp running, string expected, Action act, int attempts = 8)
    {
        for (var i = 0; i < attempts; i++)
        {
            act();
            if (running.WaitForOutput(expected, TimeSpan.FromSeconds(3))) return true;
        }

        return false;
    }

    [Fact]
    public void The_shortcut_and_password_open_the_console_which_shows_coloured_logs_the_profiler_and_saves_its_pages()
    {
        var work = app.NewTempDir();
        var shot = Path.Combine(work, "console.png");
        var data = Path.Combine(work, "data");
        var env = new Dictionary<string, string?> { ["KILN_DATA_DIR"] = data };
        using var running = app.Start(env, "--demo", "console", "--frames", "1000000", "--width", "1280", "--height", "720", "--screenshot", shot);
        var window = app.WindowOf(running);
        Assert.True(running.WaitForOutput("console demo: ready", TimeSpan.FromSeconds(30)), running.output);

        Assert.True(Until(running, "console demo: password panel shown", () =>
        {
            X("windowfocus", window);
            Shortcut();
        }), "the shortcut did not show the password panel: " + running.output);

        // A wrong password closes the panel and leaves the console locked.
        Click(window, 640, 350);
        X("type", "--delay", "60", "wrong");
        Click(window, 640, 430);
        Assert.True(running.WaitForOutput("console demo: password panel hidden", TimeSpan.FromSeconds(10)), running.output);
        Assert.False(running.WaitForOutput("console demo: window shown", TimeSpan.FromSeconds(1)), "a wrong password opened the console");

        Assert.True(Until(running, "console demo: window shown", () =>
        {
            var shown = Occurrences(running, "console demo: password panel shown");
            for (var i = 0; i < 5 && !WaitForMore(running, "console demo: password panel shown", shown, TimeSpan.FromSeconds(2)); i++)
            {
                Shortcut();
            }

            // Enter in the field confirms, as the button does (held for a few frames, as a hand would).
            Click(window, 640, 350);
            X("type", "--delay", "60", "lumiko@318");
            X("keydown", "Return");
            Thread.Sleep(150);
            X("keyup", "Return");
        }, 4), "the password did not open the console: " + running.output);
        Assert.DoesNotContain("lumiko", running.output);

        // The save button writes every page, the other threads' lines included, into the data folder.
        Assert.True(Until(running, "debug console: pages saved to ", () => Click(window, 660, 102)), "no save: " + running.output);
        var saved = Directory.GetFiles(Path.Combine(data, "console"), "console-*.txt").Single();
        var text = File.ReadAllText(saved);
        Assert.Contains("console demo: from thread 1 line 4", text);
        Assert.Contains("console demo: an error", text);

        // The profiler tab lists the fixed step's scope; then back to the log tab for the picture.
        Assert.True(Until(running, "console demo: profiler tab shows [FixedUpdate]", () => Click(window, 396, 48)), "profiler tab: " + running.output);
        Assert.True(Until(running, "console demo: tab 0", () => Click(window, 96, 48)), "log tab: " + running.output);
        Thread.Sleep(1000);

        X11Window.RequestClose(app.display, ulong.Parse(window));
        var run = running.WaitForExit(TimeSpan.FromMinutes(1));
        Assert.True(run.exitCode == 0, run.all);
        // The window library's own F12 keys (screenshots, the GIF recorder) were not touched.
        Assert.Empty(Directory.GetFiles(running.workingDirectory).Where(f => Path.GetFileName(f).StartsWith("screen", StringComparison.Ordinal)));
        var png = AppFixture.LoadPng(shot);
        Assert.Equal((1280, 720), (png.width, png.height));
        // The log tab's entries: red (errors) and yellow (warnings) text on the dark window.
        int red = 0, yellow = 0, white = 0;
        for (var y = 130; y < 700; y++)
        {
            for (var x = 30; x < 1250; x++)
            {
                var (r, g, b, _) = png.Pixel(x, y);
                if (r > 180 && g < 80 && b < 80) red++;
                if (r > 180 && g > 180 && b < 80) yellow++;
                if (r > 200 && g > 200 && b > 200) white++;
            }
        }

        Assert.True(red > 100, $"red entries: {red} pixels");
        Assert.True(yellow > 100, $"yellow entries: {yellow} pixels");
        Assert.True(white > 300, $"white entries: {white} pixels");
    }

    [Fact]
    public void The_profiler_report_option_writes_the_last_report_at_exit()
    {
        var report = Path.Combine(app.NewTempDir(), "reports", "profiler.txt");
        var run = app.Run(TimeSpan.FromMinutes(2), null, "--demo", "console", "--headless", "--fixed-step", "0.02", "--frames", "150", "--profiler-report", report);
        Assert.True(run.exitCode == 0, run.all);
        var lines = File.ReadAllLines(report);
        Assert.Contains(lines, l => l.StartsWith("[FixedUpdate] cnt:", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("[demoTimer] cnt:", StringComparison.Ordinal));
    }
}
