using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// The world demo (--demo world) in the real window: a click on the ground, the camera's ray, a path from the
/// navigation mesh around the wall, the player walking it by its character controller, the path drawn. At 640 × 360
/// the pixel (450, 230) is open ground right of the pillar, beyond the wall as seen from the player.
/// </summary>
[Collection(AppCollection.Name)]
public class WorldTests
{
    private readonly AppFixture app;

    public WorldTests(AppFixture app)
    {
        this.app = app;
    }

    private void X(params string[] args) => app.Tool(TimeSpan.FromSeconds(10), "xdotool", args);

    [Fact]
    public void A_click_on_the_ground_gives_a_drawn_path_that_the_player_walks()
    {
        var shot = Path.Combine(app.NewTempDir(), "world.png");
        using var running = app.Start(null, "--demo", "world", "--frames", "1000000", "--width", "640", "--height", "360", "--screenshot", shot);
        var (found, ids) = app.Tool(TimeSpan.FromSeconds(60), "xdotool", "search", "--sync", "--onlyvisible", "--name", "^Shell$");
        Assert.True(found == 0, "window not found: " + ids + running.output);
        var window = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        Assert.True(running.WaitForOutput("world demo: ready", TimeSpan.FromSeconds(30)), running.output);

        var clicked = false;
        for (var attempt = 0; attempt < 10 && !clicked; attempt++)
        {
            X("windowfocus", window);
            X("mousemove", "--window", window, "450", "230");
            X("mousedown", "1");
            clicked = running.WaitForOutput("world demo: click", TimeSpan.FromSeconds(2));
            X("mouseup", "1");
        }

        Assert.True(clicked, "the click never arrived: " + running.output);
        Assert.True(running.WaitForOutput("world demo: arrived", TimeSpan.FromSeconds(30)), "the player did not arrive: " + running.output);
        var m = Regex.Match(running.output, @"world demo: path to \(([-\d.]+), ([-\d.]+)\) on ground: PathComplete, (\d+) corners");
        Assert.True(m.Success, running.output);
        Assert.True(int.Parse(m.Groups[3].Value) >= 3, "the path should turn around the wall: " + m.Value);

        X11Window.RequestClose(app.display, ulong.Parse(window));
        var run = running.WaitForExit(TimeSpan.FromMinutes(1));
        Assert.True(run.exitCode == 0, run.all);
        var png = AppFixture.LoadPng(shot);
        var path = 0;
        var player = 0;
        for (var y = 0; y < png.height; y++)
        {
            for (var x = 0; x < png.width; x++)
            {
                var p = png.Pixel(x, y);
                if (Math.Abs(p.r - 230) < 30 && p.g < 60 && Math.Abs(p.b - 200) < 30) path++;
                if (x > 410 && x < 490 && y > 180 && y < 250 && p.r > 200 && p.g > 160 && p.b < 80) player++;
            }
        }

        Assert.True(path > 300, $"only {path} pixels of the drawn path");
        Assert.True(player > 20, $"the player is not at the clicked point ({player} yellow pixels there)");
    }

    [Fact]
    public void The_WorldDemo_runs_headless()
    {
        var run = app.Run(TimeSpan.FromMinutes(2), null, "--demo", "world", "--headless", "--frames", "30", "--fixed-step", "0.02");
        Assert.True(run.exitCode == 0, run.all);
        Assert.Contains("world demo: ready", run.all);
        Assert.DoesNotContain("Exception", run.all);
    }
}
