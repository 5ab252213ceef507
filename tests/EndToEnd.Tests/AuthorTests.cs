/*
 * Drives the built Shell.App from outside and judges it by exit code, printed text and screenshot
 * pixels. A test copies the template into a temporary folder, usually edits root.js there, builds
 * the copy with the ContentBuild tool and starts the app on the result. The shared fixture
 * supplies the display, the temporary folders and the processes. Runs that are given the same data
 * folder see what earlier ones left there, so the order of builds and runs within a test matters.
 */
using System.Diagnostics;
using System.Reflection;

namespace EndToEnd.Tests;

/// <summary>
/// What a script author meets in the first hour, on a copy of the template content folder (content/template):
/// building and running it, editing a script and running again, and scripts that fail.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class AuthorTests
{
    /// <summary>
    /// A ceiling, not a delay: a run that passes it is killed and throws TimeoutException, while a
    /// wait for output returns false.
    /// </summary>
    private static readonly TimeSpan Boot = TimeSpan.FromSeconds(90);
    private readonly AppFixture app;

    /// <summary>
    /// xunit passes in the collection's one fixture, and tests of one collection do not run in
    /// parallel, so app windows from two tests do not share the display.
    /// </summary>
    public AuthorTests(AppFixture app)
    {
        this.app = app;
    }

    /// <summary>A fresh copy of the template to edit, and the folder its builds go to.</summary>
    private (string content, string build) CopyTemplate()
    {
        // Content and build output sit side by side under one folder, which the fixture deletes
        // when it is disposed.
        var dir = app.NewTempDir();
        var content = Path.Combine(dir, "content");
        var source = Path.Combine(app.repoRoot, "content", "template");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders, so tsbytes/root.js in the template becomes
            // content/tsbytes/root.js in the copy.
            var target = Path.Combine(content, Path.GetRelativePath(source, file));
            // The enumeration yields files only, so the parent folder has to be made first; for a
            // folder that exists this does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return (content, Path.Combine(dir, "build"));
    }

    /// <summary>Builds a content folder as scripts/build-demo.sh does (server tree and package folder); returns the tool's output.</summary>
    private string BuildContent(string content, string build, int version = 1)
    {
        // The tool must already be built in the same configuration as the tests; nothing here
        // builds it.
        var tool = Path.Combine(app.repoRoot, "tools", "ContentBuild", "bin", app.configuration, "net10.0", "ContentBuild.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The callers leave the version at 1, so a second build differs from the first in its file
        // hashes but not in its version.
        foreach (var a in new[] { tool, "build", content, "--out", Path.Combine(build, "res"), "--version", version.ToString(), "--streaming", Path.Combine(build, "streaming") })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained at the same time; reading one to its end first could hang once
        // the tool fills the other.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "content build failed: " + output.Result + error);
        return output.Result + error;
    }

    private static void Edit(string file, string from, string to)
    {
        // Replace does nothing when the text is absent, so the assertion stops a test from going
        // on with an unedited script after the template changes. Every occurrence is replaced.
        var text = File.ReadAllText(file);
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to));
    }

    /// <summary>
    /// The four app runs share one data folder and depend on their order: install the first build,
    /// notice the changed one, install it with --dev, then find nothing left to report.
    /// </summary>
    [Fact]
    public void A_script_edited_and_built_again_under_the_same_version_runs_in_a_development_run_and_is_named_in_others()
    {
        var (content, build) = CopyTemplate();
        var data = Path.Combine(app.NewTempDir(), "data");
        string[] Args(params string[] more) => ["--content", build, "--headless", "--data-folder", data, "--quit-after-root", "0.3", .. more];
        BuildContent(content, build);
        // The template as it comes, in the window: its layout, its picture and the text the script sets.
        var shot = Path.Combine(app.NewTempDir(), "template.png");
        var first = app.Run(Boot, null, ["--content", build, "--data-folder", data, "--dev", "--quit-after-root", "1", "--screenshot", shot]);
        Assert.True(first.exitCode == 0, first.all);
        Assert.Contains("hello: shown 'Hello from root.js'", first.stdout);
        Assert.DoesNotContain("[warning]", first.all);
        // Without a sound card the sound library's complaints stay out of the terminal; one line says it.
        Assert.DoesNotContain("ALSA lib", first.all);
        Assert.DoesNotContain("Failed to initialize playback device", first.all);
        // A machine with a sound card prints no such line, so the limit is one at most rather than
        // exactly one.
        Assert.True(first.all.Split('\n').Count(l => l.Contains("audio: no sound device", StringComparison.Ordinal)) <= 1, first.all);
        var png = AppFixture.LoadPng(shot);
        // Positions are fractions of the image, so the check does not depend on the window's size
        // in pixels.
        Assert.True(Near(png.At(0.05, 0.5), (26, 36, 56)), "the backdrop: " + png.At(0.05, 0.5));
        Assert.True(Near(png.At(0.5, 0.44), (255, 120, 40)), "the picture's middle: " + png.At(0.5, 0.44));
        // Where the letters fall is not fixed, so 200 points from x 0.3 to 0.698 are tried along
        // one row, and one with all channels at 195 or more is enough.
        Assert.True(Enumerable.Range(0, 200).Any(k => Near(png.At(0.3 + k * 0.002, 0.835), (255, 255, 255), 60)), "the title is drawn");

        Edit(Path.Combine(content, "tsbytes", "root.js"), "Hello from root.js", "Edited and built again");
        BuildContent(content, build);

        // Without the development mode the old catalogue stays, but the log says why the edit is not seen.
        var plain = app.Run(Boot, null, Args());
        // The mismatch is only reported; it must not fail the run.
        Assert.True(plain.exitCode == 0, plain.all);
        Assert.Contains("the cached catalogue has version 1 like the package's, but other hashes for 1 shipped files (first tsbytes/root.ab)", plain.all);
        Assert.Contains("start with --dev", plain.all);

        // Has to follow the plain run, because installing the new catalogue removes the mismatch
        // that run looks for.
        var dev = app.Run(Boot, null, Args("--dev"));
        Assert.True(dev.exitCode == 0, dev.all);
        Assert.Contains("installing the package's catalogue again (development run)", dev.all);
        Assert.Contains("hello: shown 'Edited and built again'", dev.stdout);

        // Once installed, the next run has nothing to say.
        var again = app.Run(Boot, null, Args("--dev"));
        Assert.DoesNotContain("the cached catalogue has version", again.all);
        Assert.Contains("hello: shown 'Edited and built again'", again.stdout);
    }

    /// <summary>
    /// Compares each channel on its own, limits included, and ignores alpha. With the default 30, a
    /// wanted red of 26 accepts 0 to 56.
    /// </summary>
    private static bool Near((byte r, byte g, byte b, byte a) p, (int r, int g, int b) c, int tolerance = 30) =>
        Math.Abs(p.r - c.r) <= tolerance && Math.Abs(p.g - c.g) <= tolerance && Math.Abs(p.b - c.b) <= tolerance;

    [Fact]
    public void A_root_script_that_fails_shows_the_error_and_its_line_in_the_window_and_the_run_exits_non_zero()
    {
        var (content, build) = CopyTemplate();
        // The replacement ends with the text it replaced, so the script stays valid and fails only
        // when settings.size is read, while the module loads.
        Edit(Path.Combine(content, "tsbytes", "root.js"), "const TITLE", "const settings = undefined;\nconst size = settings.size;\nconst TITLE");
        BuildContent(content, build);
        var shot = Path.Combine(app.NewTempDir(), "error.png");
        var run = app.Run(Boot, null, ["--content", build, "--quit-after-root", "1", "--screenshot", shot]);
        Assert.True(run.exitCode == 1, run.all);
        Assert.Contains("boot: the root module failed: Error ByteCode: TypeError: Cannot read properties of undefined (reading 'size')", run.all);
        Assert.Contains("tsbytes/root.bytes:6:", run.all);
        Assert.DoesNotContain("root module loaded", run.all);
        Assert.Contains("the root script module failed", run.stderr);
        var png = AppFixture.LoadPng(shot);
        Assert.True(Near(png.At(0.05, 0.5), (89, 15, 15)), "the error panel covers the loading view: " + png.At(0.05, 0.5));
        // Tolerance 80 accepts channels from 175 up, far from the panel's own dark red, so a hit
        // comes from something drawn on it.
        Assert.True(Enumerable.Range(0, 100).Any(k => Near(png.At(0.25 + k * 0.005, 0.097), (255, 255, 255), 80)), "the panel's title is drawn");

        // Headless, nobody would see the panel: the run ends by itself.
        var headless = app.Run(Boot, null, ["--content", build, "--headless"]);
        // No option here asks the app to quit, so the exit must come from the failure itself;
        // otherwise the run would time out.
        Assert.True(headless.exitCode == 1, headless.all);
        Assert.Contains("tsbytes/root.bytes:6:", headless.all);
    }

    [Fact]
    public void A_script_error_after_the_root_module_loaded_fails_the_run()
    {
        var (content, build) = CopyTemplate();
        // Reading title.missing gives undefined without an error; the call on it throws. The
        // search text must match the template exactly, indentation included.
        Edit(Path.Combine(content, "tsbytes", "root.js"), "    title.text = \"[b]\" + TITLE + \"[/b]\";", "    title.text = TITLE;\n    title.missing.call();");
        BuildContent(content, build);
        var run = app.Run(Boot, null, ["--content", build, "--headless", "--quit-after-root", "0.5"]);
        // The boot succeeds and the timed quit is reached, yet the reported script error must
        // still decide the exit code.
        Assert.True(run.exitCode == 1, run.all);
        Assert.Contains("boot: root module loaded", run.all);
        Assert.Contains("Error FunctionAgent: TypeError: Cannot read property 'call' of undefined", run.all);
        Assert.Contains("tsbytes/root.bytes:20:", run.all);
        Assert.Contains("a script error was reported", run.stderr);
    }

    [Fact]
    public void A_second_app_on_the_same_data_folder_is_refused_and_a_fresh_data_folder_goes_at_exit()
    {
        var (content, build) = CopyTemplate();
        BuildContent(content, build);
        var data = Path.Combine(app.NewTempDir(), "data");
        // Eight seconds have to outlast the second app's start, or the lock would be free by then.
        // The using block kills the first app if an assertion fails.
        using (var first = app.Start(null, "--content", build, "--headless", "--data-folder", data, "--seconds", "8"))
        {
            // Start returns before the app has booted; waiting for the script's line ensures the
            // first app is the one holding the lock.
            Assert.True(first.WaitForOutput("hello: shown", Boot), first.output);
            var second = app.Run(Boot, null, ["--content", build, "--headless", "--data-folder", data, "--seconds", "1"]);
            Assert.True(second.exitCode == 1, second.all);
            Assert.Contains($"another Shell.App uses the data folder {data} (its lock {data}/shell.lock is held)", second.stderr);
            // The refusal must come before the second app mentions a resource server.
            Assert.DoesNotContain("resource server", second.all);
            var done = first.WaitForExit(Boot);
            Assert.True(done.exitCode == 0, done.all);
        }

        // Once the first has gone, the folder is free again.
        var again = app.Run(Boot, null, ["--content", build, "--headless", "--data-folder", data, "--quit-after-root", "0.2"]);
        Assert.True(again.exitCode == 0, again.all);

        var fresh = app.Run(Boot, null, ["--content", build, "--headless", "--fresh-data", "--quit-after-root", "0.2"]);
        Assert.True(fresh.exitCode == 0, fresh.all);
        // The app chooses this folder itself, so its path is taken from the output.
        var folder = System.Text.RegularExpressions.Regex.Match(fresh.stdout, "starting from an empty data folder (\\S+)").Groups[1].Value;
        Assert.Contains("hello: shown", fresh.stdout);
        Assert.Contains("removed the fresh data folder " + folder, fresh.stdout);
        Assert.False(Directory.Exists(folder), folder);
    }

    [Fact]
    public void A_run_that_follows_the_build_shows_a_script_built_again_without_a_new_process()
    {
        var (content, build) = CopyTemplate();
        BuildContent(content, build);
        var data = Path.Combine(app.NewTempDir(), "data");
        // Forty seconds must cover the boot, the second build and the reload, since a wait for
        // output also ends with false when the app exits.
        using var running = app.Start(null, "--content", build, "--headless", "--data-folder", data, "--reload-on-build", "--seconds", "40");
        Assert.True(running.WaitForOutput("hello: shown 'Hello from root.js'", Boot), running.output);
        // The new text must differ from the old, because the wait below searches everything
        // printed since the start.
        Edit(Path.Combine(content, "tsbytes", "root.js"), "Hello from root.js", "Reloaded in place");
        BuildContent(content, build);
        Assert.True(running.WaitForOutput("hello: shown 'Reloaded in place'", TimeSpan.FromSeconds(30)), running.output);
        Assert.Contains("Shell.App: the content was built again; starting the boot over with it", running.output);
        Assert.Contains("boot: script engine torn down", running.output);
    }
}
