using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// The demo game as a player meets it: a bot clicks through the real window (xdotool), reads the game's log
/// lines to know where the crystals and guards are, plays level 1 to a win and then to a loss, and checks a
/// picture of every screen on the way. Its rule modules also run headless on fixture maps.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class GameTests : IClassFixture<DemoBuild>
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    private readonly AppFixture app;
    private readonly DemoBuild demo;

    public GameTests(AppFixture app, DemoBuild demo)
    {
        this.app = app;
        this.demo = demo;
    }

    private string ContentBuild => Path.Combine(app.repoRoot, "tools", "ContentBuild", "bin", app.configuration, "net10.0", "ContentBuild.dll");

    [Fact]
    public void The_rule_modules_pass_their_fixture_cases_headless_through_the_script_runner()
    {
        var scripts = Path.Combine(app.NewTempDir(), "scripts");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { ContentBuild, "scripts", Path.Combine(app.repoRoot, "content", "demo"), "--out", scripts }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "the game's scripts do not compile: " + output);
        }

        File.Copy(Path.Combine(app.repoRoot, "tests", "EndToEnd.Tests", "game", "rules_test.js"), Path.Combine(scripts, "rules_test.js"));
        var run = app.Run(TimeSpan.FromMinutes(2), null, "--run-script", scripts, "--module", "rules_test", "--headless");
        Assert.True(run.exitCode == 0, run.all);
        Assert.Matches(@"rules: \d+ passed, 0 failed", run.stdout);
    }

    [Fact]
    public void A_bot_plays_level_one_to_a_win_and_then_to_a_loss_through_every_screen()
    {
        var shots = app.NewTempDir();
        using var running = app.Start(null, "--content", demo.folder, "--width", "1280", "--height", "720", "--seconds", "240");
        Assert.True(running.WaitForOutput("root screen: shown", TimeSpan.FromSeconds(90)), running.output);
        var window = Window(running);

        ClickUntil(running, window, 640, 300, "screen: level select");
        var select = Shot(window, shots, "levelselect");
        Assert.True(Near(select.At(0.5, 0.05), (42, 111, 219)), "the level select's header: " + select.At(0.5, 0.05));
        Assert.True(Near(select.At(0.14, 0.45), (43, 53, 80)), "level 1's card is open: " + select.At(0.14, 0.45));
        Assert.True(Near(select.At(0.4, 0.62), (42, 45, 54)), "level 2's card is locked: " + select.At(0.4, 0.62));

        ClickUntil(running, window, 310, 350, "loading: done level1");
        var loading = Shot(window, shots, "loading");
        Assert.True(Near(loading.At(0.5, 0.5), (76, 208, 125)), "the full loading bar: " + loading.At(0.5, 0.5));

        Assert.True(running.WaitForOutput("game: entered level1", Wait), running.output);
        var map = Shot(window, shots, "map");
        Assert.True(Near(map.At(0.9, 0.04), (58, 66, 87), 40), "the HUD's quit button: " + map.At(0.9, 0.04));
        Assert.True(Near(map.At(0.5, 0.2), (35, 40, 56)), "the map's wall: " + map.At(0.5, 0.2));

        // Every crystal in the order the game lists them; the bot walks by tapping the map.
        var crystals = Regex.Matches(running.output, @"game: crystal (\d+) at tile \d+,\d+ screen (\d+),(\d+)");
        Assert.Equal(3, crystals.Count);
        foreach (Match c in crystals)
        {
            var taken = $"game: crystal {c.Groups[1].Value} taken";
            ClickUntil(running, window, int.Parse(c.Groups[2].Value), int.Parse(c.Groups[3].Value), "game: walk to");
            Assert.True(running.WaitForOutput(taken, Wait), running.output);
        }

        Assert.True(running.WaitForOutput("screen: win level1", Wait), running.output);
        var win = Shot(window, shots, "win");
        Assert.True(Near(win.At(0.28, 0.4), (31, 77, 52)), "the win box: " + win.At(0.28, 0.4));
        var best = Regex.Match(running.output, @"screen: win level1 score (\d+) stars (\d) best (\d+)");
        Assert.True(best.Success && int.Parse(best.Groups[1].Value) > 0 && best.Groups[1].Value == best.Groups[3].Value, running.output);

        // Again, and this time stand in the first guard's way until every life is gone.
        var before = Count(running.output, "game: entered level1");
        ClickUntil(running, window, 440, 510, "loading: done level1", after: "game: won level1");
        Assert.True(WaitForCount(running, "game: entered level1", before + 1), running.output);
        var guard = Regex.Matches(running.output, @"game: enemy 0 at tile \d+,\d+ screen (\d+),(\d+)").Last();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!running.WaitForOutput("screen: lose level1", TimeSpan.FromSeconds(1)) && DateTime.UtcNow < deadline)
            Click(window, int.Parse(guard.Groups[1].Value), int.Parse(guard.Groups[2].Value));
        Assert.Contains("screen: lose level1", running.output);
        var lose = Shot(window, shots, "lose");
        Assert.True(Near(lose.At(0.28, 0.4), (90, 31, 36)), "the lose box: " + lose.At(0.28, 0.4));
        Assert.Contains("game: lost level1 (caught)", running.output);
        // The loss leaves the saved best as it was.
        Assert.Contains($"best {best.Groups[3].Value}", running.output[running.output.LastIndexOf("screen: lose", StringComparison.Ordinal)..]);
        Assert.DoesNotContain("[error]", running.output);
    }

    private static bool Near((byte r, byte g, byte b, byte a) p, (int r, int g, int b) c, int tolerance = 30) =>
        Math.Abs(p.r - c.r) <= tolerance && Math.Abs(p.g - c.g) <= tolerance && Math.Abs(p.b - c.b) <= tolerance;

    private static int Count(string text, string what) => Regex.Matches(text, Regex.Escape(what)).Count;

    private static bool WaitForCount(RunningApp running, string what, int count)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (DateTime.UtcNow < deadline)
        {
            if (Count(running.output, what) >= count) return true;
            running.WaitForOutput("\u0000never", TimeSpan.FromMilliseconds(200));
        }

        return false;
    }

    private string Window(RunningApp running)
    {
        var (found, ids) = app.Tool(TimeSpan.FromSeconds(60), "xdotool", "search", "--sync", "--onlyvisible", "--name", "^Shell$");
        Assert.True(found == 0, "window not found: " + ids + running.output);
        return ids.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
    }

    private void Click(string window, int x, int y)
    {
        app.Tool(TimeSpan.FromSeconds(10), "xdotool", "mousemove", "--window", window, x.ToString(), y.ToString());
        app.Tool(TimeSpan.FromSeconds(10), "xdotool", "mousedown", "1");
        // Held for a few frames, so the press and the release land in different frames.
        Thread.Sleep(80);
        app.Tool(TimeSpan.FromSeconds(10), "xdotool", "mouseup", "1");
    }

    /// <summary>Clicks until the game logs <paramref name="answered"/> (counting only what comes after <paramref name="after"/>).</summary>
    private void ClickUntil(RunningApp running, string window, int x, int y, string answered, string? after = null)
    {
        string Tail() => after == null ? running.output : running.output[Math.Max(0, running.output.LastIndexOf(after, StringComparison.Ordinal))..];
        var before = Count(Tail(), answered);
        for (var attempt = 0; attempt < 10; attempt++)
        {
            app.Tool(TimeSpan.FromSeconds(10), "xdotool", "windowfocus", window);
            Click(window, x, y);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(3);
            while (DateTime.UtcNow < deadline)
            {
                if (Count(Tail(), answered) > before) return;
                running.WaitForOutput("\u0000never", TimeSpan.FromMilliseconds(100));
            }
        }

        Assert.Fail($"no \"{answered}\" after clicking {x},{y}:\n{running.output}");
    }

    /// <summary>A picture of the window as it is now, read from the virtual screen.</summary>
    private Png Shot(string window, string folder, string name)
    {
        var (_, geometry) = app.Tool(TimeSpan.FromSeconds(10), "xdotool", "getwindowgeometry", "--shell", window);
        int Value(string key) => int.Parse(Regex.Match(geometry, key + @"=(-?\d+)").Groups[1].Value);
        var file = Path.Combine(folder, name + ".png");
        var (code, output) = app.Tool(TimeSpan.FromSeconds(30), "ffmpeg", "-loglevel", "error", "-y", "-f", "x11grab",
            "-video_size", $"{Value("WIDTH")}x{Value("HEIGHT")}", "-i", $"{app.display}+{Value("X")},{Value("Y")}", "-frames:v", "1", file);
        Assert.True(code == 0 && File.Exists(file), "screenshot failed: " + output);
        return AppFixture.LoadPng(file);
    }
}
