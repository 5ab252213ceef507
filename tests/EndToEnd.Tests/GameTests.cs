/*
 * Drives the demo game from outside and learns what it does from its log and from grabs of its
 * window. ClickUntil repeats a click until the expected log line appears, so the next step starts
 * on a known screen; Shot then grabs the window, and Near and Patch judge its colours. The
 * windowed tests all start demo.folder at 1280 × 720, and their click positions depend on that
 * size. The remaining tests compile and run scripts in child processes or read the content files
 * directly. The wording of the game's log lines is thus part of what these tests rely on.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Security.Cryptography;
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
    /// <summary>
    /// The longest wait for an ordinary log line. Starting the game takes longer and has its own
    /// limit of 90 seconds.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    private readonly AppFixture app;
    private readonly DemoBuild demo;

    public GameTests(AppFixture app, DemoBuild demo)
    {
        this.app = app;
        this.demo = demo;
    }

    /// <summary>
    /// The tool is run from its build output, so it must already be built in the configuration that
    /// the fixture reports.
    /// </summary>
    private string ContentBuild => Path.Combine(app.repoRoot, "tools", "ContentBuild", "bin", app.configuration, "net10.0", "ContentBuild.dll");

    [Fact]
    public void The_rule_modules_pass_their_fixture_cases_headless_through_the_script_runner()
    {
        var scripts = Path.Combine(app.NewTempDir(), "scripts");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each entry as one argument, so a path with spaces needs no quotes.
        foreach (var a in new[] { ContentBuild, "scripts", Path.Combine(app.repoRoot, "content", "demo"), "--out", scripts }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            // Reading comes before WaitForExit: a child that fills a redirected pipe stops until
            // it is read, and waiting first could then hang.
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "the game's scripts do not compile: " + output);
        }

        // The test module is plain JavaScript, so it is copied in after the compile and sits
        // beside the compiled rule modules, where the runner looks it up by name.
        File.Copy(Path.Combine(app.repoRoot, "tests", "EndToEnd.Tests", "game", "rules_test.js"), Path.Combine(scripts, "rules_test.js"));
        var run = app.Run(TimeSpan.FromMinutes(2), null, "--run-script", scripts, "--module", "rules_test", "--headless");
        Assert.True(run.exitCode == 0, run.all);
        // The text before the zero is part of the pattern, so "10 failed" does not match.
        Assert.Matches(@"rules: \d+ passed, 0 failed", run.stdout);
    }

    [Fact]
    public void An_error_in_a_typescript_module_names_the_typescript_file_and_line()
    {
        var work = app.NewTempDir();
        var content = Path.Combine(work, "content", "tsbytes");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "main.ts"), "export {};\n\ninterface Crystal { x: number }\nfunction boom(c: Crystal): void {\n    throw new Error(\"boom at \" + c.x);\n}\nboom({ x: 3 });\n");
        var scripts = Path.Combine(work, "scripts");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { ContentBuild, "scripts", Path.Combine(work, "content"), "--out", scripts, "--typings", Path.Combine(app.repoRoot, "content", "typings", "shell.d.ts") })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, output);
        }

        var run = app.Run(TimeSpan.FromMinutes(2), null, "--run-script", scripts, "--module", "main", "--headless");
        // An uncaught script error must end the runner with exit code 1, not just leave a message.
        Assert.Equal(1, run.exitCode);
        Assert.Contains("boom at 3", run.all);
        Assert.Contains("at boom (tsbytes/main.ts:5:", run.all);
        Assert.Contains("(tsbytes/main.ts:7:1)", run.all);
        Assert.DoesNotContain("source map is not JSON", run.all);
    }

    [Fact]
    public void Every_sprite_the_map_asks_for_is_a_committed_picture_and_both_content_versions_have_the_same()
    {
        // When this fails: python3 content/art/make_sprites.py, then commit the pictures.
        var names = SpriteNames(Path.Combine(app.repoRoot, "content", "demo", "tsbytes", "game", "art.ts"));
        Assert.Contains("hero", names);
        // Version 2 builds over its base, content/demo: with no art.ts and no sprites of its own it has the demo's.
        var v2 = Path.Combine(app.repoRoot, "content", "demo-v2");
        // These three checks show that version 2 takes its sprites from the base, which is why the
        // loop below looks only in content/demo.
        Assert.Contains("\"base\": \"../demo\"", File.ReadAllText(Path.Combine(v2, "content.json")));
        Assert.False(File.Exists(Path.Combine(v2, "tsbytes", "game", "art.ts")), "content/demo-v2 has an art.ts of its own");
        Assert.False(Directory.Exists(Path.Combine(v2, "images", "game")), "content/demo-v2 has sprites of its own");
        foreach (var name in names)
        {
            var v1 = Path.Combine(app.repoRoot, "content", "demo", "images", "game", name + ".png");
            Assert.True(File.Exists(v1), "no picture for the sprite " + name);
            var png = AppFixture.LoadPng(v1);
            // A sprite must be square and at least 16 pixels wide.
            Assert.True(png.width >= 16 && png.width == png.height, name + ".png is " + png.width + " × " + png.height);
        }
    }

    /// <summary>
    /// Reads the names from the module's source text without running it. The first pattern takes
    /// what stands between the brackets of Names, the second each double-quoted string in it:
    /// ["hero", "wall"] gives hero and wall. A module without such a list fails the test, so an
    /// empty result cannot hide a renamed constant.
    /// </summary>
    private static string[] SpriteNames(string artModule)
    {
        var list = Regex.Match(File.ReadAllText(artModule), @"const Names = \[([^\]]*)\]");
        Assert.True(list.Success, artModule + " has no sprite list");
        return Regex.Matches(list.Groups[1].Value, "\"([^\"]+)\"").Select(m => m.Groups[1].Value).ToArray();
    }

    [Fact]
    public void A_bot_plays_level_one_to_a_win_and_then_to_a_loss_through_every_screen()
    {
        var shots = app.NewTempDir();
        // The time limit ends the game by itself if the bot gets stuck; it must be longer than
        // both games together.
        using var running = app.Start(null, "--content", demo.folder, "--width", "1280", "--height", "720", "--seconds", "240");
        Assert.True(running.WaitForOutput("root screen: shown", TimeSpan.FromSeconds(90)), running.output);
        var window = app.WindowOf(running);

        ClickUntil(running, window, 640, 300, "screen: level select");
        var select = Shot(window, shots, "levelselect");
        // At takes fractions of the width and height, so (0.5, 0.05) is the middle of the top
        // edge's header.
        Assert.True(Near(select.At(0.5, 0.05), (42, 111, 219)), "the level select's header: " + select.At(0.5, 0.05));
        Assert.True(Near(select.At(0.14, 0.45), (43, 53, 80)), "level 1's card is open: " + select.At(0.14, 0.45));
        Assert.True(Near(select.At(0.4, 0.62), (42, 45, 54)), "level 2's card is locked: " + select.At(0.4, 0.62));

        ClickUntil(running, window, 310, 350, "loading: done level1");
        // The grab is made before waiting for the level, because the full bar belongs to the
        // loading screen that the map replaces.
        var loading = Shot(window, shots, "loading");
        Assert.True(Near(loading.At(0.5, 0.5), (76, 208, 125)), "the full loading bar: " + loading.At(0.5, 0.5));

        Assert.True(running.WaitForOutput("game: entered level1", Wait), running.output);
        var map = Shot(window, shots, "map");
        Assert.True(Near(map.At(0.9, 0.04), (58, 66, 87), 40), "the HUD's quit button: " + map.At(0.9, 0.04));
        // The top wall row is drawn in bricks: dark blue-grey on the whole, with lit and shaded edges in it.
        var (wall, spread) = Patch(map, 0.5, 0.2, 10);
        Assert.True(Near(wall, (35, 40, 56)), "the map's wall: " + wall);
        Assert.True(spread > 20, "the map's wall shows its bricks (light spread " + spread + ")");
        Assert.DoesNotContain("art: no sprites", running.output);
        Assert.DoesNotContain("path:images/game/", running.output);

        // Every crystal in the order the game lists them; the bot walks by tapping the map.
        var crystals = Regex.Matches(running.output, @"game: crystal (\d+) at tile (\d+),(\d+) screen (\d+),(\d+)");
        Assert.Equal(3, crystals.Count);
        foreach (Match c in crystals)
        {
            var taken = $"game: crystal {c.Groups[1].Value} taken";
            // A hit shakes the map for a moment: a tap then can land on the next tile, so the bot taps again, as a
            // player would, until the hero walks to the crystal's own tile.
            var walk = $"game: walk to tile {c.Groups[2].Value},{c.Groups[3].Value} (";
            // The short patience makes the bot tap again soon after a miss. Once the walk is
            // logged, the hero gets up to 30 seconds to arrive.
            ClickUntil(running, window, int.Parse(c.Groups[4].Value), int.Parse(c.Groups[5].Value), walk, patience: TimeSpan.FromSeconds(0.6));
            Assert.True(running.WaitForOutput(taken, Wait), running.output);
        }

        Assert.True(running.WaitForOutput("screen: win level1", Wait), running.output);
        var win = Shot(window, shots, "win");
        Assert.True(Near(win.At(0.28, 0.4), (31, 77, 52)), "the win box: " + win.At(0.28, 0.4));
        var best = Regex.Match(running.output, @"screen: win level1 score (\d+) stars (\d) best (\d+)");
        // This is the first win, so its score must be above zero and also be the saved best.
        Assert.True(best.Success && int.Parse(best.Groups[1].Value) > 0 && best.Groups[1].Value == best.Groups[3].Value, running.output);

        // Again, and this time stand in the first guard's way until every life is gone.
        var before = running.output.Occurrences("game: entered level1");
        ClickUntil(running, window, 440, 510, "loading: done level1", after: "game: won level1");
        Assert.True(running.WaitForCount("game: entered level1", before + 1, Wait), running.output);
        // The log also holds positions from the first game, so the last report is the one to use.
        var guard = Regex.Matches(running.output, @"game: enemy 0 at tile \d+,\d+ screen (\d+),(\d+)").Last();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // The wait in the condition is also the pause between clicks: the bot clicks about once a
        // second until the lose screen is logged or 60 seconds are over. The assertion after the
        // loop tells the two endings apart.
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

    [Fact]
    public void The_voice_toggle_joins_the_room_and_shows_who_is_talking_in_it()
    {
        var dir = app.NewTempDir();
        // The game joins with the voice test environment's credentials, the command-line client with the release
        // ones: one application and one key for both, so the service admits both into one room.
        using var release = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var test = ECDsa.Create(ECCurve.CreateFromFriendlyName("secP256k1"));
        File.WriteAllText(Path.Combine(dir, "release.pem"), release.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(Path.Combine(dir, "test.pem"), test.ExportPkcs8PrivateKeyPem());
        // 16 random bytes give 32 hex digits. The last assertion of this test searches the game's
        // log for them.
        var authKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var address = "127.0.0.1:" + FreePort();
        // The service, the game and the talker get these same settings; the two clients add only
        // their own sound server to a copy.
        var env = new Dictionary<string, string?>
        {
            ["SHELL_voiceAppId"] = "1400", ["SHELL_voiceAuthKey"] = authKey, ["SHELL_voiceSigningKeyFile"] = Path.Combine(dir, "release.pem"),
            ["SHELL_voiceTestAppId"] = "1400", ["SHELL_voiceTestAccountType"] = "1", ["SHELL_voiceTestAuthKey"] = authKey,
            ["SHELL_voiceTestSigningKeyFile"] = Path.Combine(dir, "test.pem"), ["SHELL_voiceServiceAddress"] = address,
        };
        using var service = app.Start(env, "--voice-service", "--voice-address", address, "--voice-storage", Path.Combine(dir, "clips"));
        // The clients connect to this address, so the service must be ready before they start.
        Assert.True(service.WaitForOutput("voice service ready", TimeSpan.FromSeconds(30)), service.output);

        // Each client has its own sound server, so the talker's speech can reach the game only
        // through the voice service. Only the talker needs a microphone.
        using var gameSound = new SoundServer(Path.Combine(dir, "pa-game"), microphone: false);
        using var talkerSound = new SoundServer(Path.Combine(dir, "pa-talker"), microphone: true);
        using var game = app.Start(new Dictionary<string, string?>(env) { ["PULSE_SERVER"] = gameSound.pulseServer },
            "--content", demo.folder, "--width", "1280", "--height", "720", "--seconds", "90");
        Assert.True(game.WaitForOutput("root screen: shown", TimeSpan.FromSeconds(90)), game.output);
        var window = app.WindowOf(game);
        ClickUntil(game, window, 640, 300, "screen: level select");
        ClickUntil(game, window, 600, 640, "level select: toggleVoice on");
        // The game must be in the room before the talker speaks, or it could miss the speech it is
        // meant to report.
        Assert.True(game.WaitForOutput("voice: entered room demo-lobby", Wait), game.output);

        // The other instance: the command-line voice client in the same room, speaking into its microphone.
        using var talker = app.Start(new Dictionary<string, string?>(env) { ["PULSE_SERVER"] = talkerSound.pulseServer },
            "--headless", "--seconds", "30", "--voice-address", address, "--voice-join", "demo-lobby", "--voice-user", "alice");
        Assert.True(talker.WaitForOutput("voice: entered room demo-lobby", Wait), talker.output);
        // Speech is fed in only after the talker has entered the room, so that it is not spent
        // before anyone can hear it.
        talkerSound.Feed(SoundServer.Speech("the crystals are behind the grass", dir));
        // The name before the text is left open; the talker is the only other client that this
        // test starts.
        Assert.True(game.WaitForOutput(" is talking", Wait), game.output + talker.output);
        Assert.DoesNotContain(authKey, game.output);
    }

    [Fact]
    public void Invite_shows_the_room_as_a_qr_code_and_scan_joins_the_room_a_camera_code_names()
    {
        var dir = app.NewTempDir();
        var camera = Path.Combine(dir, "camera");
        Directory.CreateDirectory(camera);
        // This picture plays the part of the camera: its folder is given to the game as the camera
        // source. The code names team-7, a different room from the game's own, so joining it shows
        // that the code was read.
        var (made, why) = app.Tool(TimeSpan.FromSeconds(20), "qrencode", "-s", "8", "-m", "4", "-o", Path.Combine(camera, "0.png"), "kiln-demo://voice?room=team-7&from=alice");
        Assert.True(made == 0, why);
        using var game = app.Start(null, "--content", demo.folder, "--width", "1280", "--height", "720", "--seconds", "90", "--camera-source", camera);
        Assert.True(game.WaitForOutput("root screen: shown", TimeSpan.FromSeconds(90)), game.output);
        var window = app.WindowOf(game);
        ClickUntil(game, window, 640, 300, "screen: level select");

        // The expected line stops at "from=", because the rest depends on the player; that it
        // starts with "player" is checked on the decoded code.
        ClickUntil(game, window, 950, 640, "level select: invite code shown for kiln-demo://voice?room=demo-lobby&from=");
        var shot = Path.Combine(dir, "invite.png");
        // Only the file matters here, not the returned picture. Its name must agree with the path
        // above, which zbarimg reads.
        Shot(window, dir, "invite");
        var (read, text) = app.Tool(TimeSpan.FromSeconds(20), "zbarimg", "--quiet", "--raw", shot);
        Assert.True(read == 0 && text.Trim().StartsWith("kiln-demo://voice?room=demo-lobby&from=player", StringComparison.Ordinal), "the invite's code reads: " + text);

        // The invite has to be closed before the scan button on the screen behind it is clicked.
        ClickUntil(game, window, 640, 580, "ui: button btnClose");
        ClickUntil(game, window, 1110, 640, "ui: button btnScan");
        Assert.True(game.WaitForOutput("level select: scanned \"kiln-demo://voice?room=team-7&from=alice\", joining team-7", Wait), game.output);
        // Reading the code and joining are logged separately, so a scan that never reaches the
        // voice client fails here.
        Assert.True(game.WaitForOutput("voice: joining team-7", Wait), game.output);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port. The listener is stopped before the number
        // is returned, because the voice service has to bind that port itself.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    /// <summary>
    /// Each channel may differ by the tolerance, inclusive, and alpha is ignored. With the usual
    /// 30, a header of (42, 111, 219) accepts red from 12 to 72.
    /// </summary>
    private static bool Near((byte r, byte g, byte b, byte a) p, (int r, int g, int b) c, int tolerance = 30) =>
        Math.Abs(p.r - c.r) <= tolerance && Math.Abs(p.g - c.g) <= tolerance && Math.Abs(p.b - c.b) <= tolerance;

    /// <summary>The mean colour of the square of pixels within <paramref name="radius"/> of a point, and its spread of lightness.</summary>
    private static ((byte r, byte g, byte b, byte a) mean, int spread) Patch(Png png, double fx, double fy, int radius)
    {
        // The fractions become a pixel by rounding down: (0.5, 0.2) of 1280 × 720 is (640, 144).
        // The caller must choose a point at least the radius away from the edges.
        int cx = (int)(fx * png.width), cy = (int)(fy * png.height);
        long r = 0, g = 0, b = 0, n = 0;
        // Lightness is kept as the sum of three channels, 0 to 765. The limits start at the wrong
        // ends so that the first pixel sets both.
        int low = 255 * 3, high = 0;
        for (var y = cy - radius; y <= cy + radius; y++)
        {
            for (var x = cx - radius; x <= cx + radius; x++)
            {
                var p = png.Pixel(x, y);
                r += p.r;
                g += p.g;
                b += p.b;
                n++;
                low = Math.Min(low, p.r + p.g + p.b);
                high = Math.Max(high, p.r + p.g + p.b);
            }
        }

        // Dividing by 3 brings the spread back to the 0 to 255 scale: sums of 90 and 180 give 30.
        return (((byte)(r / n), (byte)(g / n), (byte)(b / n), 255), (high - low) / 3);
    }

    /// <summary>
    /// The position counts from the window's top left corner, so it does not matter where the
    /// window stands on the screen.
    /// </summary>
    private void Click(string window, int x, int y)
    {
        app.Tool(TimeSpan.FromSeconds(10), "xdotool", "mousemove", "--window", window, x.ToString(), y.ToString());
        app.Tool(TimeSpan.FromSeconds(10), "xdotool", "mousedown", "1");
        // Held for a few frames, so the press and the release land in different frames.
        Thread.Sleep(80);
        app.Tool(TimeSpan.FromSeconds(10), "xdotool", "mouseup", "1");
    }

    /// <summary>Clicks until the game logs <paramref name="answered"/> (counting only what comes after <paramref name="after"/>), waiting <paramref name="patience"/> (3 s) for it after each click.</summary>
    private void ClickUntil(RunningApp running, string window, int x, int y, string answered, string? after = null, TimeSpan? patience = null)
    {
        // The log is read afresh at each call. If the marker is not found, LastIndexOf gives -1
        // and Math.Max turns that into the start, so the whole log counts.
        string Tail() => after == null ? running.output : running.output[Math.Max(0, running.output.LastIndexOf(after, StringComparison.Ordinal))..];
        // Counted before the first click, so that an equal line from an earlier step is not taken
        // for the answer.
        var before = Tail().Occurrences(answered);
        // Ten clicks with the usual patience give the game about 30 seconds. A click may be
        // repeated although the first one worked but was answered late, so callers use it where a
        // second click does no harm.
        for (var attempt = 0; attempt < 10; attempt++)
        {
            app.Tool(TimeSpan.FromSeconds(10), "xdotool", "windowfocus", window);
            Click(window, x, y);
            var deadline = DateTime.UtcNow + (patience ?? TimeSpan.FromSeconds(3));
            while (DateTime.UtcNow < deadline)
            {
                if (Tail().Occurrences(answered) > before) return;
                // This text is not expected in the log, so the call serves as a pause of a tenth
                // of a second between checks.
                running.WaitForOutput("\u0000never", TimeSpan.FromMilliseconds(100));
            }
        }

        Assert.Fail($"no \"{answered}\" after clicking {x},{y}:\n{running.output}");
    }

    /// <summary>A picture of the window as it is now, read from the virtual screen.</summary>
    private Png Shot(string window, string folder, string name)
    {
        var (_, geometry) = app.Tool(TimeSpan.FromSeconds(10), "xdotool", "getwindowgeometry", "--shell", window);
        // The tool prints lines such as WIDTH=1280. The optional minus sign allows for a window
        // that begins left of or above the screen.
        int Value(string key) => int.Parse(Regex.Match(geometry, key + @"=(-?\d+)").Groups[1].Value);
        var file = Path.Combine(folder, name + ".png");
        // Grabs one frame of the window's rectangle from the display itself, so the picture also
        // contains whatever covers the window there.
        var (code, output) = app.Tool(TimeSpan.FromSeconds(30), "ffmpeg", "-loglevel", "error", "-y", "-f", "x11grab",
            "-video_size", $"{Value("WIDTH")}x{Value("HEIGHT")}", "-i", $"{app.display}+{Value("X")},{Value("Y")}", "-frames:v", "1", file);
        Assert.True(code == 0 && File.Exists(file), "screenshot failed: " + output);
        return AppFixture.LoadPng(file);
    }
}
