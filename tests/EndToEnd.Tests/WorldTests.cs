using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// The world demo (--demo world) in the real window at 640 × 360: a tap on the ground walks the player along the tile
/// map's path around the wall, drawn; the joystick in the bottom-left corner (its centre at window pixel (100, 260))
/// steers the player right across the safe camp onto the teleport pad into the pen. The camera follows the player, so
/// the player stays where it starts on the screen, about (217, 129).
/// </summary>
[Collection(AppCollection.Name)]
public class WorldTests
{
    private readonly AppFixture app;

    public WorldTests(AppFixture app)
    {
        this.app = app;
    }

    /// <summary>
    /// Drops the tool's result, so a failed xdotool call shows up only as a message that never
    /// arrives.
    /// </summary>
    private void X(params string[] args) => app.Tool(TimeSpan.FromSeconds(10), "xdotool", args);

    private (RunningApp running, string window, string shot) Open()
    {
        var shot = Path.Combine(app.NewTempDir(), "world.png");
        var running = app.Start(null, "--demo", "world", "--frames", "1000000", "--width", "640", "--height", "360", "--screenshot", shot);
        var window = app.WindowOf(running);
        Assert.True(running.WaitForOutput("world demo: ready", TimeSpan.FromSeconds(30)), running.output);
        return (running, window, shot);
    }

    private Png Close(RunningApp running, string window, string shot)
    {
        X11Window.RequestClose(app.display, ulong.Parse(window));
        var run = running.WaitForExit(TimeSpan.FromMinutes(1));
        Assert.True(run.exitCode == 0, run.all);
        return AppFixture.LoadPng(shot);
    }

    /// <summary>Yellow pixels of the player near where the following camera keeps it.</summary>
    private static int PlayerPixels(Png png) => png.Count(190, 100, 245, 160, p => p.r > 200 && p.g > 160 && p.b < 80);

    [Fact]
    public void A_tap_on_the_ground_gives_a_drawn_path_that_the_player_walks()
    {
        var (running, window, shot) = Open();
        var clicked = false;
        for (var attempt = 0; attempt < 10 && !clicked; attempt++)
        {
            X("windowfocus", window);
            X("mousemove", "--window", window, "450", "230");
            X("mousedown", "1");
            Thread.Sleep(100);
            X("mouseup", "1");
            clicked = running.WaitForOutput("world demo: click", TimeSpan.FromSeconds(2));
        }

        Assert.True(clicked, "the click never arrived: " + running.output);
        Assert.True(running.WaitForOutput("world demo: arrived", TimeSpan.FromSeconds(30)), "the player did not arrive: " + running.output);
        var m = Regex.Match(running.output, @"world demo: path to \(([-\d.]+), ([-\d.]+)\) on ground: PathComplete, (\d+) corners");
        Assert.True(m.Success, running.output);
        Assert.True(int.Parse(m.Groups[3].Value) >= 3, "the path should turn around the wall: " + m.Value);

        var png = Close(running, window, shot);
        var path = png.Count(0, 0, png.width, png.height, p => Math.Abs(p.r - 230) < 30 && p.g < 60 && Math.Abs(p.b - 200) < 30);

        Assert.True(path > 300, $"only {path} pixels of the drawn path");
        Assert.True(PlayerPixels(png) > 20, "the camera did not keep the player in view");
    }

    [Fact]
    public void Dragging_the_joystick_walks_the_player_over_a_safe_tile_onto_a_teleport()
    {
        var (running, window, shot) = Open();
        X("windowfocus", window);
        X("mousemove", "--window", window, "100", "260");
        X("mousedown", "1");
        for (var dx = 10; dx <= 60; dx += 10)
        {
            X("mousemove", "--window", window, (100 + dx).ToString(CultureInfo.InvariantCulture), "260");
            Thread.Sleep(30);
        }

        Assert.True(running.WaitForOutput("world demo: teleported to", TimeSpan.FromSeconds(20)), "no teleport: " + running.output);
        Thread.Sleep(1000);
        X("mouseup", "1");
        Assert.True(running.WaitForOutput("world demo: joystick released", TimeSpan.FromSeconds(10)), running.output);
        var output = running.output;
        Assert.Contains("world demo: joystick from (5.0, 23.0)", output);
        Assert.Contains("world demo: safe True", output);
        Assert.Contains("world demo: teleport 1", output);
        Assert.Contains("world demo: teleported to (24.0, 22.0)", output);
        var at = Regex.Match(output, @"world demo: joystick released at \(([-\d.]+), ([-\d.]+)\)");
        Assert.True(at.Success, output);
        var x = double.Parse(at.Groups[1].Value, CultureInfo.InvariantCulture);
        var z = double.Parse(at.Groups[2].Value, CultureInfo.InvariantCulture);
        // Inside the pen (x 22..28, z 20..28), which only the teleport reaches.
        Assert.True(x > 22 && x < 28 && z > 20 && z < 28, at.Value);
        // The safe camp lies before the pad: it was entered before the teleport.
        Assert.True(output.IndexOf("world demo: safe True", StringComparison.Ordinal) < output.IndexOf("world demo: teleport 1", StringComparison.Ordinal));

        var png = Close(running, window, shot);
        Assert.True(PlayerPixels(png) > 20, "the camera did not follow the player into the pen");
        // The joystick's pad: a light square in the corner, its knob back in the middle (blue).
        var knob = png.Pixel(100, 260);
        Assert.True(knob.b > 150 && knob.r < 120, $"the knob is not back at the pad's centre: {knob}");
    }

    [Fact]
    public void Ctrl_with_the_mouse_gives_a_second_finger_that_pinches_the_camera_nearer()
    {
        var (running, window, shot) = Open();
        X("windowfocus", window);
        // Right of the window's centre (320, 180); its mirror is the second finger, so moving out spreads them.
        X("mousemove", "--window", window, "380", "200");
        X("keydown", "ctrl");
        X("mousedown", "1");
        for (var dx = 10; dx <= 120; dx += 10)
        {
            X("mousemove", "--window", window, (380 + dx).ToString(CultureInfo.InvariantCulture), (200 + dx / 3).ToString(CultureInfo.InvariantCulture));
            Thread.Sleep(30);
        }

        X("mouseup", "1");
        X("keyup", "ctrl");
        Assert.True(running.WaitForOutput("world demo: pinch zoom", TimeSpan.FromSeconds(10)), "no pinch: " + running.output);
        var m = Regex.Match(running.output, @"world demo: pinch zoom ([\d.]+)");
        Assert.True(m.Success && double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) < 0.8, m.Value);
        Assert.DoesNotContain("world demo: click", running.output);
        Close(running, window, shot);
    }

    [Fact]
    public void The_WorldDemo_runs_headless()
    {
        var run = app.Run(TimeSpan.FromMinutes(2), null, "--demo", "world", "--headless", "--frames", "30", "--fixed-step", "0.02");
        Assert.True(run.exitCode == 0, run.all);
        Assert.Contains("world demo: ready", run.all);
        Assert.Contains("world demo: visible True", run.all);
        Assert.DoesNotContain("Exception", run.all);
    }
}
