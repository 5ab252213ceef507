namespace EndToEnd.Tests;

/// <summary>
/// The UI test layout (--demo ui) in the real window, driven by real pointer and keyboard input through the X server.
/// At 640 × 360 the layout (made for 1280 × 720) is drawn at half scale: the button's centre is at (170, 120), the
/// slider runs from x 145 to 495 at y 200, the input field's centre is at (320, 280) (X pixels, top-left origin).
/// </summary>
[Collection(AppCollection.Name)]
public class UiTests
{
    private readonly AppFixture app;

    public UiTests(AppFixture app)
    {
        this.app = app;
    }

    private void X(params string[] args) => app.Tool(TimeSpan.FromSeconds(10), "xdotool", args);

    /// <summary>Moves to a point and presses there, until the app reports the press (the first events after a window opens can be lost).</summary>
    private bool PressAt(RunningApp running, string window, int x, int y, string pressed)
    {
        for (var attempt = 0; attempt < 10; attempt++)
        {
            X("windowfocus", window);
            X("mousemove", "--window", window, x.ToString(), y.ToString());
            X("mousedown", "1");
            // Held until the app has seen it: at least one frame.
            if (running.WaitForOutput(pressed, TimeSpan.FromSeconds(2))) return true;
            X("mouseup", "1");
        }

        return false;
    }

    private static bool Near((byte r, byte g, byte b, byte a) p, (int r, int g, int b) c, int tolerance = 30) =>
        Math.Abs(p.r - c.r) <= tolerance && Math.Abs(p.g - c.g) <= tolerance && Math.Abs(p.b - c.b) <= tolerance;

    [Fact]
    public void Button_slider_and_InputField_answer_real_input()
    {
        var shot = Path.Combine(app.NewTempDir(), "ui.png");
        using var running = app.Start(null, "--demo", "ui", "--frames", "1000000", "--width", "640", "--height", "360", "--screenshot", shot);
        var window = app.WindowOf(running);
        Assert.True(running.WaitForOutput("ui demo: ready", TimeSpan.FromSeconds(30)), running.output);

        // The button: press, hold until seen, release on it.
        Assert.True(PressAt(running, window, 170, 120, "ui demo: button down"), "the press never reached the button: " + running.output);
        X("mouseup", "1");
        Assert.True(running.WaitForOutput("ui demo: button clicked", TimeSpan.FromSeconds(10)), "no click: " + running.output);

        // The slider: press near its left end, drag to about 85 %, release.
        Assert.True(PressAt(running, window, 180, 200, "ui demo: slider down"), "the press never reached the slider: " + running.output);
        X("mousemove", "--window", window, "300", "200");
        X("mousemove", "--window", window, "440", "200");
        Assert.True(running.WaitForOutput("ui demo: slider value 0.8", TimeSpan.FromSeconds(10)), "the slider did not follow: " + running.output);
        X("mouseup", "1");
        // A move that lands in the same frame as the release still drags the slider: the next press elsewhere
        // must wait until the release has been seen.
        Assert.True(running.WaitForOutput("ui demo: slider up", TimeSpan.FromSeconds(10)), "the release never reached the slider: " + running.output);

        // The input field: a click focuses it; typed text, Chinese included, arrives through the window's character input.
        Assert.True(PressAt(running, window, 320, 280, "ui demo: input down"), "the press never reached the input field: " + running.output);
        X("mouseup", "1");
        X("type", "--delay", "50", "hi");
        Assert.True(running.WaitForOutput("ui demo: input text 'hi'", TimeSpan.FromSeconds(10)), "typing did not arrive: " + running.output);
        // xdotool types a character outside the keyboard map by remapping a spare key first; the first key after a
        // remap can be lost before the client has seen the new map, so each character is typed until it arrives.
        var expected = "hi";
        foreach (var c in "中文")
        {
            expected += c;
            var arrived = false;
            for (var attempt = 0; attempt < 5 && !arrived; attempt++)
            {
                X("type", "--delay", "100", c.ToString());
                arrived = running.WaitForOutput($"ui demo: input text '{expected}'", TimeSpan.FromSeconds(2));
            }

            Assert.True(arrived, $"Chinese typing did not arrive ('{expected}'): " + running.output);
        }

        X11Window.RequestClose(app.display, ulong.Parse(window));
        var run = running.WaitForExit(TimeSpan.FromMinutes(1));
        Assert.True(run.exitCode == 0, run.all);
        Assert.True(File.Exists(shot), "no screenshot: " + run.all);

        var png = AppFixture.LoadPng(shot);
        Assert.Equal((640, 360), (png.width, png.height));
        (int, int, int) backdrop = (230, 230, 230);
        Assert.True(Near(png.Pixel(10, 10), backdrop), "backdrop");
        // The Chinese title: dark strokes with the backdrop between them across its line.
        var ink = png.Count(190, 25, 450, 65, p => p.r < 90 && p.g < 90 && p.b < 90);
        Assert.True(ink > 400, $"title: only {ink} dark pixels");
        Assert.True(png.Count(190, 25, 450, 65, p => Near(p, backdrop)) > 2000, "title: no backdrop between the strokes");
        // The button and its white label.
        Assert.True(Near(png.Pixel(110, 110), (40, 110, 220)), "button");
        Assert.True(png.Count(140, 105, 200, 135, p => p.r > 200 && p.g > 200 && p.b > 200) > 40, "button label");
        // The slider moved: filled to past 80 %, the track shows beyond.
        Assert.True(Near(png.Pixel(200, 200), (40, 180, 80)), $"slider fill near the start: {png.Pixel(200, 200)}");
        Assert.True(Near(png.Pixel(420, 200), (40, 180, 80)), $"slider fill at 79 %: {png.Pixel(420, 200)}");
        Assert.True(Near(png.Pixel(485, 200), (90, 90, 90)), $"slider track at 97 %: {png.Pixel(485, 200)}");
        // The typed text shows in the input field.
        var typed = png.Count(150, 262, 320, 298, p => p.r < 90 && p.g < 90 && p.b < 90);
        Assert.True(typed > 150, $"input field: only {typed} dark pixels");
    }

    [Fact]
    public void Quick_clicks_whose_press_and_release_fall_between_two_frames_each_click_the_button_once()
    {
        using var running = app.Start(null, "--demo", "ui", "--frames", "1000000", "--width", "640", "--height", "360");
        var window = app.WindowOf(running);
        Assert.True(running.WaitForOutput("ui demo: ready", TimeSpan.FromSeconds(30)), running.output);
        // One held press first: the window is live and the pointer is over the button.
        Assert.True(PressAt(running, window, 170, 120, "ui demo: button down"), "the press never reached the button: " + running.output);
        X("mouseup", "1");
        Assert.True(running.WaitForOutput("ui demo: button clicked", TimeSpan.FromSeconds(10)), "no click: " + running.output);

        const int quick = 10;
        for (var i = 0; i < quick; i++)
        {
            X("click", "1"); // press and release with no delay between them
            Thread.Sleep(250);
        }

        running.WaitForCount("ui demo: button clicked", quick + 1, TimeSpan.FromSeconds(10));
        Thread.Sleep(500);
        Assert.Equal(quick + 1, running.output.Occurrences("ui demo: button clicked"));

        X11Window.RequestClose(app.display, ulong.Parse(window));
        var run = running.WaitForExit(TimeSpan.FromMinutes(1));
        Assert.True(run.exitCode == 0, run.all);
    }

    [Theory]
    // The same layout runs headless (layout, mesh fill and raycasts, no drawing); a wrong demo name is refused.
    [InlineData("--demo ui --headless --frames 20 --fixed-step 0.02", 0, "ui demo: ready")]
    [InlineData("--demo widgets --headless --frames 20 --fixed-step 0.02", 0, "widgets demo: link at ")]
    [InlineData("--demo bogus", 2, "--demo must be ui")]
    [InlineData("--demo", 2, "--demo needs a value")]
    public void The_demo_option_starts_a_named_demo_and_refuses_a_missing_or_unknown_one(string args, int exitCode, string expected)
    {
        var run = app.Run(TimeSpan.FromMinutes(2), null, args.Split(' '));
        Assert.True(run.exitCode == exitCode, $"exit {run.exitCode}: {run.all}");
        Assert.Contains(expected, run.all);
        Assert.DoesNotContain("Exception", run.all);
    }
}
