/*
 * Drives the program from outside through the shared AppFixture and judges it by exit code,
 * printed text and the pixels of a saved screenshot. Tests of rendering and options use app.Run
 * with runs that end by themselves, after a few frames or on a bad option. Tests of keys and
 * closing use app.Start with a frame count too large to reach, so the window stays open until the
 * test requests its close and then waits for the exit. Input goes in through xdotool, and its
 * effect is read back from the output.
 */
namespace EndToEnd.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another; keyboard focus and pointer belong to
/// the whole display, so parallel tests would take them from each other.
/// </summary>
[Collection(AppCollection.Name)]
public class WindowTests
{
    private readonly AppFixture app;

    public WindowTests(AppFixture app)
    {
        this.app = app;
    }

    /// <summary>
    /// Compares channel by channel and ignores alpha. With the default tolerance, an expected (255,
    /// 0, 0) accepts red from 215 up and green and blue up to 40.
    /// </summary>
    private static void Near((byte r, byte g, byte b, byte a) actual, (int r, int g, int b) expected, string where, int tolerance = 40)
    {
        var ok = Math.Abs(actual.r - expected.r) <= tolerance && Math.Abs(actual.g - expected.g) <= tolerance && Math.Abs(actual.b - expected.b) <= tolerance;
        Assert.True(ok, $"{where}: expected about {expected}, got ({actual.r}, {actual.g}, {actual.b})");
    }

    [Fact]
    public void Window_shows_the_PlaceholderScene()
    {
        // The test does not create the "shots" folder, so the screenshot is found only if the run
        // makes it.
        var shot = Path.Combine(app.NewTempDir(), "shots", "frame.png");
        var run = app.Run("--demo", "placeholder", "--frames", "10", "--width", "640", "--height", "360", "--screenshot", shot);
        Assert.True(run.exitCode == 0, run.all);
        Assert.Contains("window", run.stdout);
        Assert.True(File.Exists(shot), "no screenshot: " + run.all);

        var png = AppFixture.LoadPng(shot);
        Assert.Equal((640, 360), (png.width, png.height));
        // Positions are fractions of the picture with y running down: (0.5, 0.76) is about pixel
        // (320, 274).
        Near(png.At(0.02, 0.02), (20, 26, 41), "background");
        Near(png.At(0.256, 0.37), (255, 0, 0), "red quad");
        Near(png.At(0.744, 0.37), (0, 255, 0), "green quad");
        // The generated texture shows the right way up: yellow top-left, magenta top-right, cyan and white below.
        Near(png.At(0.465, 0.30), (255, 235, 4), "texture top-left");
        Near(png.At(0.535, 0.30), (255, 0, 255), "texture top-right");
        Near(png.At(0.465, 0.44), (0, 255, 255), "texture bottom-left");
        Near(png.At(0.535, 0.44), (255, 255, 255), "texture bottom-right");
        // Screen-space drawing on top: the orange triangle bottom-left, the grey bar top-right clipped to its right half.
        Near(png.At(0.03, 0.95), (255, 140, 0), "overlay triangle");
        Near(png.At(0.15, 0.99), (20, 26, 41), "beyond the triangle's edge");
        Near(png.At(0.95, 0.05), (153, 153, 153), "clipped bar");
        Near(png.At(0.85, 0.05), (20, 26, 41), "bar outside its clip");
        var box = png.At(0.5, 0.76);
        // Tests how far blue leads instead of a fixed colour: (90, 110, 151) passes, (90, 110,
        // 150) does not.
        Assert.True(box.b > box.r + 60 && box.b > box.g + 40, $"box: expected blue, got ({box.r}, {box.g}, {box.b})");
    }

    [Theory]
    // args, DISPLAY removed, exit code, text expected in the output
    [InlineData("--demo placeholder --headless --frames 5", false, 0, "headless")]
    [InlineData("--demo placeholder --frames 3", true, 0, "no display found")]
    [InlineData("--demo placeholder --headless --frames 500 --fixed-step 0.02", false, 0, "ran 500 frames")]
    [InlineData("--frames", false, 2, "--frames needs a value")]
    [InlineData("--width -5", false, 2, "--width needs a whole number")]
    [InlineData("--bogus", false, 2, "unknown option '--bogus'")]
    [InlineData("--log-level loud", false, 2, "--log-level must be")]
    public void Options_and_headless_runs_end_as_they_should(string args, bool noDisplay, int exitCode, string expected)
    {
        // Both variables go, since a Wayland session would count as a display too. A null
        // dictionary asks for no changes.
        var env = noDisplay ? new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null } : null;
        // Splits at every single space, so an argument in the rows cannot itself contain one.
        var run = app.Run(TimeSpan.FromMinutes(2), env, args.Split(' '));
        Assert.True(run.exitCode == exitCode, $"exit {run.exitCode}: {run.all}");
        Assert.Contains(expected, run.all);
    }

    [Fact]
    public void Escape_reaches_the_game_each_quick_tap_once_and_does_not_close_the_window()
    {
        using var running = app.Start(null, "--demo", "placeholder", "--frames", "1000000", "--width", "320", "--height", "240");
        var window = app.WindowOf(running);
        var seen = false;
        for (var attempt = 0; attempt < 10 && !seen; attempt++)
        {
            // No window manager runs under Xvfb: give the window the keyboard focus and the pointer by hand. The key
            // is held over a few frames here: this only finds out when the window has the keyboard.
            app.Tool(TimeSpan.FromSeconds(10), "xdotool", "windowfocus", window);
            app.Tool(TimeSpan.FromSeconds(10), "xdotool", "mousemove", "--window", window, "20", "20");
            app.Tool(TimeSpan.FromSeconds(10), "xdotool", "keydown", "Escape");
            seen = running.WaitForOutput("back key", TimeSpan.FromSeconds(1));
            // Released whether or not the press was seen, so the next attempt starts with the key
            // up.
            app.Tool(TimeSpan.FromSeconds(10), "xdotool", "keyup", "Escape");
        }

        Assert.True(seen, "the back key never reached the game: " + running.output);
        // Taps whose press and release come a few milliseconds apart, mostly between two frames: each is one press.
        const int quick = 10;
        for (var i = 0; i < quick; i++)
        {
            app.Tool(TimeSpan.FromSeconds(10), "xdotool", "key", "--delay", "0", "Escape");
            Thread.Sleep(200);
        }

        // The press that ended the loop above counts too: 1 + 10 = 11.
        running.WaitForCount("back key", quick + 1, TimeSpan.FromSeconds(10));
        // Leaves time for surplus presses to show up, so the exact count catches doubled taps as
        // well as lost ones.
        Thread.Sleep(300);
        Assert.Equal(quick + 1, running.output.Occurrences("back key"));

        X11Window.RequestClose(app.display, ulong.Parse(window));
        var run = running.WaitForExit(TimeSpan.FromMinutes(1));
        Assert.Equal(0, run.exitCode);
        Assert.Contains("application quit", run.stdout);
    }

    [Fact]
    public void Closing_the_window_quits_the_application()
    {
        using var running = app.Start(null, "--demo", "placeholder", "--frames", "1000000", "--width", "320", "--height", "240");
        X11Window.RequestClose(app.display, ulong.Parse(app.WindowOf(running)));
        var run = running.WaitForExit(TimeSpan.FromMinutes(1));
        Assert.True(run.exitCode == 0, run.all);
        Assert.Contains("application quit", run.stdout);
        // A run that reaches its limit reports its frame count, so the missing line shows that the
        // close request ended it.
        Assert.DoesNotContain("ran 1000000 frames", run.stdout);
    }
}
