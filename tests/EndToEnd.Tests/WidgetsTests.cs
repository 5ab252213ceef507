using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// The widget screen (--demo widgets) in the real window at 640 × 360 (half its 1280 × 720 layout): a real click
/// on the rich text's link reaches its callback, and the tweened panel is caught at two times.
/// </summary>
[Collection(AppCollection.Name)]
public class WidgetsTests
{
    private readonly AppFixture app;

    public WidgetsTests(AppFixture app)
    {
        this.app = app;
    }

    private void X(params string[] args) => app.Tool(TimeSpan.FromSeconds(10), "xdotool", args);

    private static (double x, int n) PanelCentre(Png png, int y)
    {
        double sum = 0;
        var n = 0;
        for (var x = 0; x < png.width; x++)
        {
            var p = png.Pixel(x, y);
            if (Math.Abs(p.r - 200) < 30 && p.g < 80 && Math.Abs(p.b - 160) < 30)
            {
                sum += x;
                n++;
            }
        }

        return (n > 0 ? sum / n : -1, n);
    }

    [Fact]
    public void A_link_click_reaches_its_callback_and_the_tweened_panel_moves_between_two_screenshots()
    {
        var shot = Path.Combine(app.NewTempDir(), "widgets.png");
        var early = Path.Combine(Path.GetDirectoryName(shot)!, "widgets-early.png");
        using var running = app.Start(null, "--demo", "widgets", "--frames", "1000000", "--width", "640", "--height", "360", "--screenshot", shot);
        var window = app.WindowOf(running);

        Assert.True(running.WaitForOutput("widgets demo: link at ", TimeSpan.FromSeconds(30)), running.output);
        var at = Regex.Match(running.output, @"widgets demo: link at (\d+),(\d+)");
        Assert.True(at.Success, running.output);
        var (lx, ly) = (at.Groups[1].Value, at.Groups[2].Value);

        var pressed = false;
        for (var attempt = 0; attempt < 10 && !pressed; attempt++)
        {
            X("windowfocus", window);
            X("mousemove", "--window", window, lx, ly);
            X("mousedown", "1");
            pressed = running.WaitForOutput("widgets demo: text down", TimeSpan.FromSeconds(2));
            if (!pressed) X("mouseup", "1");
        }

        Assert.True(pressed, "the press never reached the rich text: " + running.output);
        X("mouseup", "1");
        Assert.True(running.WaitForOutput("widgets demo: script got link guild:7", TimeSpan.FromSeconds(10)), "the click did not reach the script: " + running.output);
        Assert.True(running.WaitForOutput("widgets demo: early screenshot written", TimeSpan.FromSeconds(30)), running.output);
        Assert.True(running.WaitForOutput("widgets demo: panel arrived", TimeSpan.FromSeconds(30)), running.output);

        X11Window.RequestClose(app.display, ulong.Parse(window));
        var run = running.WaitForExit(TimeSpan.FromMinutes(1));
        Assert.True(run.exitCode == 0, run.all);
        Assert.True(File.Exists(shot) && File.Exists(early), "screenshots missing: " + run.all);

        var first = AppFixture.LoadPng(early);
        var last = AppFixture.LoadPng(shot);
        // The panel runs along y 305 from x 70..570 (centre) over 3 s: near its start 0.6 s in, at its end when it has arrived.
        var (x0, n0) = PanelCentre(first, 305);
        var (x1, n1) = PanelCentre(last, 305);
        Assert.True(n0 > 40 && n1 > 40, $"panel not found: {n0} and {n1} pixels");
        Assert.True(x0 < 250, $"early panel centre at {x0}");
        Assert.InRange(x1, 560, 580);

        // The rich text: its red words, the symbol cloned from the atlas, dark glyphs of the rest.
        var red = 0;
        var gold = 0;
        for (var y = 45; y < 72; y++)
        {
            for (var x = 240; x < 360; x++)
            {
                var p = last.Pixel(x, y);
                if (p.r > 180 && p.g < 90 && p.b < 90) red++;
                if (p.r > 200 && p.g > 150 && p.b < 80) gold++;
            }
        }

        Assert.True(red > 60, $"red words: {red} pixels");
        Assert.True(gold > 150, $"atlas symbol: {gold} pixels");
        // Radar polygon, gradient from red on top to blue at the bottom.
        var green = last.Pixel(120, 150);
        Assert.True(green.g > 140 && green.r < 80, $"radar polygon {green}");
        var top = last.Pixel(320, 113);
        var bottom = last.Pixel(320, 207);
        Assert.True(top.r > 180 && top.b < 90, $"gradient top {top}");
        Assert.True(bottom.b > 180 && bottom.r < 90, $"gradient bottom {bottom}");
    }
}
