/*
 * Starts the app as a separate process with real content and judges it from outside, by exit code,
 * log text, screenshot pixels and files left on disk. DemoBuild runs the content tool three times
 * into one temporary folder, which the tests share and must leave unchanged. Tests that only need
 * the result call Run with a time limit; those that must click, signal or send a message call
 * Start, wait for a log line that proves the app is ready, act, and then wait for the exit. Log
 * lines therefore act as the synchronisation points, and rewording one in the app breaks the test
 * that waits for it.
 */
using System.Diagnostics;
using System.IO.Pipes;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>The demo built once for the boot tests: version 1 for the package and its server, and a server at version 2.</summary>
public sealed class DemoBuild : IDisposable
{
    /// <summary>
    /// The order of the last two builds matters: both write to res2, so version 2 is built over the
    /// version 1 already there, while res keeps version 1 alone. Each build gets its own streaming
    /// folder, so the package content in "streaming" stays at version 1.
    /// </summary>
    public DemoBuild()
    {
        repoRoot = Repo.Root;
        // The tool is looked up under the same build configuration as this test assembly, so a
        // Debug test run uses a Debug tool; without the attribute it falls back to Release.
        var configuration = typeof(DemoBuild).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Release";
        folder = Path.Combine(Path.GetTempPath(), "e2e-demo-" + Guid.NewGuid().ToString("N"));
        var tool = Path.Combine(repoRoot, "tools", "ContentBuild", "bin", configuration, "net10.0", "ContentBuild.dll");
        Build(tool, "content/demo", "res", 1, "streaming");
        Build(tool, "content/demo", "res2", 1, ".v1");
        Build(tool, "content/demo-v2", "res2", 2, ".v2");
    }

    public string repoRoot { get; }

    /// <summary>streaming/, res/ (version 1) and res2/ (version 2 with the diff from 1), as scripts/build-demo.sh makes them.</summary>
    public string folder { get; }

    private void Build(string tool, string content, string res, int version, string streaming)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes every entry as one argument, so a repository or temporary path with
        // spaces needs no quoting.
        foreach (var a in new[] { tool, "build", Path.Combine(repoRoot, content), "--out", Path.Combine(folder, res), "--version", version.ToString(), "--streaming", Path.Combine(folder, streaming) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        // Throwing here fails the fixture, with the tool's own output in the message, before a
        // test can run against half-built content.
        if (p.ExitCode != 0) throw new InvalidOperationException("content build failed: " + output);
    }

    public void Dispose()
    {
        // Cleaning up is best effort: a file still held open, or a folder that was never created
        // (DirectoryNotFoundException is an IOException), must not turn a finished run into a
        // failure.
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The app's main job in the real window: the boot from the logo to the root module's screen against the embedded
/// resource server (and nginx), the retry box, the update to version 2, the install-package prompt and the SDK channel.
/// Every run has a data folder of its own.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class BootTests : IClassFixture<DemoBuild>
{
    /// <summary>
    /// An upper limit for a boot, not a delay: waits end as soon as the awaited line or exit
    /// arrives.
    /// </summary>
    private static readonly TimeSpan Boot = TimeSpan.FromSeconds(90);
    private readonly AppFixture app;
    private readonly DemoBuild demo;

    public BootTests(AppFixture app, DemoBuild demo)
    {
        this.app = app;
        this.demo = demo;
    }

    /// <summary>
    /// The window size is fixed here because ConfirmX and ConfirmY are pixels at that size. The
    /// extra options follow the common ones.
    /// </summary>
    private string[] Args(params string[] more) => new[] { "--content", demo.folder, "--width", "1280", "--height", "720" }.Concat(more).ToArray();

    /// <summary>
    /// Port 0 lets the system pick an unused port. The listener is stopped before returning, so
    /// connections to that port are refused until something listens there, which the retry test
    /// relies on.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Compares channel by channel, bounds included, and ignores alpha. With the default tolerance
    /// a red of 41 accepts 11 to 71 and a red of 191 accepts 161 to 221, so the blue and orange
    /// headers cannot be confused.
    /// </summary>
    private static bool Near((byte r, byte g, byte b, byte a) p, (int r, int g, int b) c, int tolerance = 30) =>
        Math.Abs(p.r - c.r) <= tolerance && Math.Abs(p.g - c.g) <= tolerance && Math.Abs(p.b - c.b) <= tolerance;

    /// <summary>Clicks a message-box button until the box reports the answer (a press is held for a few frames).</summary>
    private bool ClickUntil(RunningApp running, string window, int x, int y, string answered)
    {
        // Focus and pointer position are set again on every attempt, since an earlier one may have
        // been lost. After ten unanswered clicks, each followed by a wait of up to two seconds,
        // the result is false, so the caller can fail with the app's output.
        for (var attempt = 0; attempt < 10; attempt++)
        {
            app.Tool(TimeSpan.FromSeconds(10), "xdotool", "windowfocus", window);
            app.Tool(TimeSpan.FromSeconds(10), "xdotool", "mousemove", "--window", window, x.ToString(), y.ToString());
            app.Tool(TimeSpan.FromSeconds(10), "xdotool", "mousedown", "1");
            Thread.Sleep(100);
            app.Tool(TimeSpan.FromSeconds(10), "xdotool", "mouseup", "1");
            if (running.WaitForOutput(answered, TimeSpan.FromSeconds(2))) return true;
        }

        return false;
    }

    // The message box's confirm button, at 1280 × 720: left of the centre, below it.
    private const int ConfirmX = 490, ConfirmY = 470;

    [Fact]
    public void A_first_start_goes_from_the_logo_through_the_loading_view_to_the_root_screen()
    {
        var shot = Path.Combine(app.NewTempDir(), "root.png");
        var run = app.Run(Boot, null, Args("--quit-after-root", "1.5", "--screenshot", shot));
        Assert.True(run.exitCode == 0, run.all);
        var log = run.stdout;
        Assert.Contains("resource server http://127.0.0.1:", log);
        var steps = new[] { "解压包内资源", "boot: 请稍候，正在检查更新...", "boot: root module loaded", "root screen: shown '演示游戏', catalogue 1" };
        var at = steps.Select(s => log.IndexOf(s, StringComparison.Ordinal)).ToArray();
        // Both halves are needed. IndexOf gives -1 for a missing step, and positions such as -1,
        // 40, 90, 200 are still in ascending order, so the order check alone would accept a log
        // without the first step.
        Assert.True(at.All(i => i >= 0) && at.SequenceEqual(at.Order()), "boot steps missing or out of order: " + run.all);
        Assert.DoesNotContain("加载更新列表失败", log);
        Assert.DoesNotContain("[error]", run.all);

        var png = AppFixture.LoadPng(shot);
        Assert.True(Near(png.At(0.5, 0.02), (41, 115, 219)), "the header of version 1 is blue: " + png.At(0.5, 0.02));
        Assert.True(Near(png.At(0.05, 0.6), (28, 33, 48)), "the backdrop: " + png.At(0.05, 0.6));
        Assert.True(Near(png.At(0.44, 0.417), (41, 115, 219)), "the start button: " + png.At(0.44, 0.417));
    }

    [Fact]
    public void An_update_to_version_2_downloads_by_diff_only_what_changed_reloads_once_and_shows_version_2()
    {
        // Both runs get this same data folder, so the second starts from what the first stored and
        // has something to update.
        var data = Path.Combine(app.NewTempDir(), "data");
        var env = new Dictionary<string, string?> { ["KILN_DATA_DIR"] = data };
        var first = app.Run(Boot, env, Args("--headless", "--quit-after-root", "0.5"));
        Assert.True(first.exitCode == 0 && first.stdout.Contains("catalogue 1"), first.all);
        // Remembers the write time of every file after the first run, to be compared with the
        // times after the update.
        var before = Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories).ToDictionary(f => f, f => File.GetLastWriteTimeUtc(f));
        // The comparison below asks for a strictly later time, so the pause keeps a file rewritten
        // early in the second run from sharing its old timestamp.
        Thread.Sleep(50);

        var shot = Path.Combine(app.NewTempDir(), "v2.png");
        var run = app.Run(Boot, env, Args("--update-demo", "--quit-after-root", "1.5", "--screenshot", shot));
        Assert.True(run.exitCode == 0, run.all);
        Assert.Contains("root screen: shown '演示游戏 第二版', catalogue 2", run.stdout);
        Assert.Equal(1, run.stdout.Occurrences("boot: the loading view changed; loading the boot scene again"));
        // Version 2 has no channel picture: the one shown (and pinned) is released under its old name.
        Assert.Contains("boot: released ui/LoadingView.prefab, channel/loadingPage/3000/0.png, ui/FixedMessageBox.prefab", run.stdout);
        Assert.DoesNotContain("downloaddiff error", run.all);

        // Forward slashes make the expected list the same on every platform.
        string Rel(string f) => Path.GetRelativePath(data, f).Replace('\\', '/');
        // A file counts as written if it is new or has a later time than before. Crash data and
        // prefs.json are left out because they are not downloaded content. Ordinal sorting gives
        // the fixed order that the exact comparison needs.
        var written = Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories)
            .Where(f => !before.TryGetValue(f, out var t) || File.GetLastWriteTimeUtc(f) > t)
            .Select(Rel).Where(f => !f.StartsWith("crashes/", StringComparison.Ordinal) && f != "prefs.json").Order(StringComparer.Ordinal).ToArray();
        // The catalogue, its version and the changed bundles the boot needs; nothing unchanged is fetched again.
        // Version 2's game scripts change in two bundles: the title (tsbytes/ui) and the levels and a rule (tsbytes/game).
        Assert.Equal(new[] { "assetbundleconfiglist.ab", "tsbytes/game.ab", "tsbytes/ui.ab", "ui/common.ab", "ui/loadingview.ab", "ui/rootscreen.ab", "version.txt" }, written);

        var png = AppFixture.LoadPng(shot);
        Assert.True(Near(png.At(0.5, 0.02), (191, 89, 25)), "the header of version 2 is orange: " + png.At(0.5, 0.02));
    }

    [Fact]
    public void A_refusing_server_gives_three_failures_then_the_retry_box_and_confirming_after_it_came_back_boots()
    {
        var port = FreePort();
        using var running = app.Start(null, Args("--remote-res-url", $"http://127.0.0.1:{port}/", "--quit-after-root", "1"));
        var window = app.WindowOf(running);
        Assert.True(running.WaitForOutput("FixedMessageBox: 加载更新列表失败，是否重试", Boot), running.output);
        // The counted text ends in a full-width colon, while the box's own text continues with a
        // comma, so the box does not add to the three.
        Assert.Equal(3, running.output.Occurrences("加载更新列表失败："));

        // The server comes back: the app itself serves the version 1 tree on that port.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { app.appPath, "--serve", Path.Combine(demo.folder, "res"), "--port", port.ToString() }) psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        try
        {
            // Blocks until the server prints its first line, so the retry is not clicked before
            // the server has reported itself. If the server dies first, the line is null and the
            // next check fails.
            var serving = server.StandardOutput.ReadLine();
            Assert.Contains("serving", serving);
            Assert.True(ClickUntil(running, window, ConfirmX, ConfirmY, "FixedMessageBox: confirm"), "the confirm button did not answer: " + running.output);
            var run = running.WaitForExit(Boot);
            Assert.True(run.exitCode == 0, run.all);
            Assert.Contains("root screen: shown '演示游戏', catalogue 1", run.stdout);
            // Still three after the retry: the confirmed attempt succeeded without another
            // failure.
            Assert.Equal(3, run.all.Occurrences("加载更新列表失败："));
        }
        finally
        {
            // Runs even when an assertion fails, and ends the whole process tree, so no server
            // outlives the test and keeps the port.
            server.Kill(true);
            server.WaitForExit();
        }
    }

    [Fact]
    public void A_too_old_app_offers_the_package_and_confirm_hands_the_link_to_the_browser_and_quits()
    {
        var bin = app.NewTempDir();
        var record = Path.Combine(bin, "opened.txt");
        var fake = Path.Combine(bin, "xdg-open");
        File.WriteAllText(fake, $"#!/bin/sh\nprintf '%s\\n' \"$@\" >> '{record}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var env = new Dictionary<string, string?>
        {
            ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH"),
            ["SHELL_appVersion"] = "0.0.0.0",
        };
        using var running = app.Start(env, Args());
        var window = app.WindowOf(running);
        Assert.True(running.WaitForOutput("FixedMessageBox: 检测到新版本（1.0.0.0）安装包需要下载，是否下载？", Boot), running.output);
        Assert.True(ClickUntil(running, window, ConfirmX, ConfirmY, "FixedMessageBox: confirm"), "the confirm button did not answer: " + running.output);
        var run = running.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(run.exitCode == 0, run.all);
        // The package prompt comes before the update list, so no line about that list, success or
        // failure, may appear.
        Assert.DoesNotContain("加载更新列表", run.stdout);
        // The opener is a process of its own and may write after the app has exited, so the record
        // is awaited for up to 5 s (50 × 100 ms).
        for (var i = 0; i < 50 && !File.Exists(record); i++) Thread.Sleep(100);
        // Comparing the whole file also proves that there was one call with one argument; a second
        // would add a line.
        Assert.Equal("https://downloads.example.com/norvane/Norvane-1.0.0.0.tar.gz\n", File.ReadAllText(record));
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("pipe")]
    public void An_sdk_destroy_message_tears_the_script_engine_down_while_the_window_stays(string kind)
    {
        var port = FreePort();
        var pipeName = "shell-sdk-" + Guid.NewGuid().ToString("N")[..12];
        var channel = kind == "tcp" ? $"tcp:{port}" : $"pipe:{pipeName}";
        // The delay before quitting must leave time for the message to arrive and for frames to be
        // drawn after the teardown.
        using var running = app.Start(null, Args("--sdk-channel", channel, "--quit-after-root", "4"));
        Assert.True(running.WaitForOutput("root screen: shown", Boot), running.output);
        var line = Encoding.UTF8.GetBytes("{\"msgtype\": 13, \"reason\": \"test\"}\n");
        if (kind == "tcp")
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            client.GetStream().Write(line);
        }
        else
        {
            // With CurrentUserOnly the client connects only to a pipe owned by the same user.
            using var client = new NamedPipeClientStream(".", pipeName, PipeDirection.Out, PipeOptions.CurrentUserOnly);
            client.Connect(TimeSpan.FromSeconds(10));
            client.Write(line);
            client.Flush();
        }

        Assert.True(running.WaitForOutput("boot: script engine torn down", TimeSpan.FromSeconds(20)), running.output);
        var run = running.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(run.exitCode == 0, run.all);
        // The window ran on after the teardown: frames were drawn until the app quit on its own, with one teardown.
        Assert.Equal(1, run.stdout.Occurrences("boot: script engine torn down"));
        // If the summary line were missing, its index would be -1 and this comparison would fail
        // too, so it checks presence as well as order.
        Assert.True(run.stdout.IndexOf("boot: script engine torn down", StringComparison.Ordinal) < run.stdout.IndexOf("Shell.App: ran", StringComparison.Ordinal), run.all);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(15)]
    public void Ctrl_c_and_sigterm_end_the_game_cleanly_while_its_embedded_server_runs(int signal)
    {
        // No quit option is given, so the signal has to end the run. Exit code 0 shows that the
        // app handled it, as a process killed by SIGINT or SIGTERM would not report 0.
        using var running = app.Start(null, Args("--headless"));
        Assert.True(running.WaitForOutput("root screen: shown", Boot), running.output);
        running.Signal(signal);
        var run = running.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(run.exitCode == 0, $"signal {signal}: exit code {run.exitCode}\n{run.all}");
        // The frames ended as on a quit: the run's summary is the last thing the loop logs.
        Assert.Contains("Shell.App: ran ", run.stdout);
    }

    [Fact]
    public void A_first_start_against_nginx_reaches_the_root_screen()
    {
        // A missing nginx fails the test instead of skipping it, so the gap is noticed.
        Assert.True(Nginx.Binary != null, "nginx is not installed (scripts/install-deps.sh installs it)");
        using var nginx = Nginx.Start(Path.Combine(demo.folder, "res2"), app.NewTempDir());
        var run = app.Run(Boot, null, Args("--headless", "--remote-res-url", nginx.Url, "--quit-after-root", "0.5"));
        Assert.True(run.exitCode == 0, run.all);
        Assert.Contains("root screen: shown '演示游戏 第二版', catalogue 2", run.stdout);
        // The requests in nginx's own log prove that the content came from there and not from the
        // embedded server.
        var access = nginx.AccessLog;
        Assert.Contains("/exe/pm3920/kelo/exeinfo_0.json?v=", access);
        Assert.Contains("/assets/android/vupdates/2/1.ab", access);
    }

    [Fact]
    public void A_damaged_shipped_loading_view_starts_over_less_and_less_often_instead_of_spinning()
    {
        // Works on a copy because the built folder is shared with the other tests, which need an
        // intact loading view.
        var copy = app.NewTempDir();
        foreach (var f in Directory.EnumerateFiles(demo.folder, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy, Path.GetRelativePath(demo.folder, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }

        File.WriteAllBytes(Path.Combine(copy, "streaming", "ui", "loadingview.ab"), Encoding.ASCII.GetBytes("not a bundle"));
        var run = app.Run(Boot, null, "--content", copy, "--headless", "--seconds", "8");
        Assert.True(run.exitCode == 0, run.all);
        // Every start over logs the install line again. Ignoring loading time, starts fall at 0,
        // 0.5, 1, 1.5, 2.5 and 4.5 s, and the next at 8.5 s is past the end; the wider range
        // allows for machine speed.
        var starts = run.stdout.Occurrences("解压包内资源");
        // 0.5 s apart three times, then 1, 2, 4 s: six or seven installs in 8 s, not sixteen.
        Assert.InRange(starts, 3, 8);
        Assert.Contains("boot: the shipped content keeps failing to load; trying again less often", run.all);
    }

    [Fact]
    public void A_downloaded_script_changed_on_disk_is_not_run_but_downloaded_again()
    {
        var data = Path.Combine(app.NewTempDir(), "data");
        var env = new Dictionary<string, string?> { ["KILN_DATA_DIR"] = data };
        var first = app.Run(Boot, env, Args("--headless", "--update-demo", "--quit-after-root", "0.5"));
        Assert.True(first.exitCode == 0 && first.stdout.Contains("catalogue 2"), first.all);
        var script = Path.Combine(data, "tsbytes", "ui.ab");
        var bytes = File.ReadAllBytes(script);
        // XOR with a non-zero value always changes the byte and keeps the length, so the damage
        // shows in the content and not in the file size.
        bytes[^1] ^= 0x5A;
        File.WriteAllBytes(script, bytes);

        var run = app.Run(Boot, env, Args("--headless", "--update-demo", "--quit-after-root", "0.5"));
        Assert.True(run.exitCode == 0, run.all);
        Assert.Contains("加载tsbytes出错：script bundle tsbytes/ui.ab does not match its catalogue hash", run.all);
        Assert.Contains("root screen: shown '演示游戏 第二版', catalogue 2", run.stdout);
        // The array still holds the damaged bytes, so a difference proves that the file on disk
        // was replaced.
        Assert.NotEqual(bytes, File.ReadAllBytes(script));
    }

    [Theory]
    [InlineData("SHELL_remoteResUrl", "ftp://x/", "setting 'remoteResUrl' must be an http or https address")]
    [InlineData("SHELL_sdkChannel", "tcp:0", "setting 'sdkChannel' must be tcp:PORT or pipe:NAME")]
    [InlineData("SHELL_crashUploadUrl", "not a url s3cr3t", "setting 'crashUploadUrl' must be an http or https address")]
    public void A_bad_setting_is_named_and_a_secret_is_not_printed(string key, string value, string expected)
    {
        // The frame limit ends the run even if the bad value were accepted, so that mistake shows
        // up as a wrong exit code and not as a timeout.
        var run = app.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string?> { [key] = value }, Args("--headless", "--frames", "5"));
        Assert.True(run.exitCode == 2, run.all);
        Assert.Contains(expected, run.all);
        Assert.DoesNotContain("s3cr3t", run.all);
    }

    [Fact]
    public void Environment_variables_of_other_programs_that_share_the_prefix_are_named_once_and_ignored()
    {
        // Neither name is a setting, so the run must still exit with 0, unlike a known setting
        // with a bad value, which stops the app with 2.
        var env = new Dictionary<string, string?> { ["SHELL_SESSION_ID"] = "7f3a", ["SHELL_VERBOSITY"] = "2" };
        var run = app.Run(TimeSpan.FromSeconds(60), env, Args("--headless", "--frames", "5"));
        Assert.True(run.exitCode == 0, run.all);
        Assert.Equal(1, run.stderr.Occurrences("ignoring the environment variable SHELL_SESSION_ID: not a setting"));
        Assert.Equal(1, run.stderr.Occurrences("ignoring the environment variable SHELL_VERBOSITY: not a setting"));
        // An option that does not exist is still a mistake.
        var wrong = app.Run(TimeSpan.FromSeconds(60), null, Args("--headless", "--bogus"));
        Assert.True(wrong.exitCode == 2, wrong.all);
    }
}
