using System.Diagnostics;
using System.Reflection;
using System.Text;
using StbImageSharp;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>
/// Runs the built Shell.App as a user would. Finds the executable built in the same configuration as this test
/// assembly, and gives it a display: the one in DISPLAY, or a private Xvfb on a free display number started for the
/// test run and stopped after it. Each run gets its own data folder.
/// </summary>
public sealed class AppFixture : IDisposable
{
    private readonly Process? xvfb;
    private readonly List<string> tempDirs = new();

    public AppFixture()
    {
        repoRoot = Repo.Root;
        configuration = typeof(AppFixture).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Release";
        appPath = Path.Combine(repoRoot, "src", "Shell.App", "bin", configuration, "net10.0", "Shell.App.dll");
        if (!File.Exists(appPath)) throw new FileNotFoundException($"Shell.App is not built for {configuration}: {appPath}");

        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            display = existing;
            return;
        }

        (xvfb, display) = StartXvfb();
    }

    public string repoRoot { get; }

    public string configuration { get; }

    public string appPath { get; }

    /// <summary>The X display the app's windows open on.</summary>
    public string display { get; }

    /// <summary>A fresh folder that is removed with the fixture.</summary>
    public string NewTempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        lock (tempDirs) tempDirs.Add(dir);
        return dir;
    }

    /// <summary>Runs the app with <paramref name="args"/> and waits for it to exit; a run longer than the timeout is killed and fails.</summary>
    public AppRun Run(TimeSpan timeout, IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        using var app = Start(env, args);
        return app.WaitForExit(timeout);
    }

    /// <summary>Starts the app and returns at once; the caller drives it (xdotool) and then waits for its exit.</summary>
    public RunningApp Start(IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = NewTempDir(),
        };
        psi.ArgumentList.Add(appPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["KILN_DATA_DIR"] = Path.Combine(psi.WorkingDirectory, "data");
        if (env is not null)
        {
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        }

        return new RunningApp(psi, string.Join(' ', args));
    }

    /// <summary>Runs a helper command (xdotool) on the fixture's display; returns its exit code and output.</summary>
    /// <summary>The X window of the running app (the first visible one titled "Shell"), once it shows; a minute at the most.</summary>
    public string WindowOf(RunningApp running)
    {
        var (found, ids) = Tool(TimeSpan.FromSeconds(60), "xdotool", "search", "--sync", "--onlyvisible", "--name", "^Shell$");
        Assert.True(found == 0, "window not found: " + ids + running.output);
        return ids.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
    }

    public (int exitCode, string output) Tool(TimeSpan timeout, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            return (-1, "timed out");
        }

        return (p.ExitCode, output.Result + error.Result);
    }

    public AppRun Run(params string[] args) => Run(TimeSpan.FromMinutes(2), null, args);

    /// <summary>Decodes a PNG written by the app.</summary>
    public static Png LoadPng(string path)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        return new Png(img.Width, img.Height, img.Data);
    }

    private static (Process, string) StartXvfb()
    {
        for (var n = 100; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo("Xvfb")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x800x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            Process p;
            try
            {
                p = Process.Start(psi)!;
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("Xvfb is needed for the window tests (bash scripts/install-deps.sh installs it)", e);
            }

            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // Wait for the server's socket: a process start-up, not game time.
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(15))
            {
                if (p.HasExited) break;
                if (File.Exists($"/tmp/.X11-unix/X{n}")) return (p, $":{n}");
                Thread.Sleep(50);
            }

            if (!p.HasExited) p.Kill();
            p.Dispose();
        }

        throw new InvalidOperationException("could not start Xvfb on any display from :100 to :199");
    }

    public void Dispose()
    {
        if (xvfb is not null)
        {
            try
            {
                if (!xvfb.HasExited)
                {
                    xvfb.Kill();
                    xvfb.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
            }

            xvfb.Dispose();
        }

        lock (tempDirs)
        {
            foreach (var d in tempDirs)
            {
                try { Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }
}

/// <summary>A started app: its output as it arrives, and its end.</summary>
public sealed class RunningApp : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder stdout = new();
    private readonly StringBuilder stderr = new();
    private readonly string description;
    private readonly object gate = new();

    /// <summary>The folder the app runs in (files it writes by a relative name land here).</summary>
    public string workingDirectory { get; }

    internal RunningApp(ProcessStartInfo psi, string description)
    {
        this.description = description;
        workingDirectory = psi.WorkingDirectory;
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => Append(stdout, e.Data);
        process.ErrorDataReceived += (_, e) => Append(stderr, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private void Append(StringBuilder into, string? line)
    {
        if (line is null) return;
        lock (gate)
        {
            into.AppendLine(line);
            Monitor.PulseAll(gate);
        }
    }

    public string output
    {
        get
        {
            lock (gate) return stdout.ToString() + stderr;
        }
    }

    /// <summary>Waits until the output contains <paramref name="text"/> (true) or the timeout passes or the app exits (false).</summary>
    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (true)
            {
                if (stdout.ToString().Contains(text) || stderr.ToString().Contains(text)) return true;
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || process.HasExited) return false;
                Monitor.Wait(gate, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>Waits until <paramref name="text"/> has been printed <paramref name="count"/> times or more (true), or the timeout passes or the app exits (false).</summary>
    public bool WaitForCount(string text, int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (true)
            {
                if (output.Occurrences(text) >= count) return true;
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || process.HasExited) return false;
                Monitor.Wait(gate, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>Sends a POSIX signal to the app, as Ctrl+C (SIGINT, 2) in its terminal or a service manager (SIGTERM, 15) would.</summary>
    public void Signal(int signal)
    {
        if (kill(process.Id, signal) != 0) throw new InvalidOperationException($"kill({process.Id}, {signal}) failed: errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}");
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public AppRun WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit();
            throw new TimeoutException($"Shell.App {description} did not exit within {timeout}:\n{output}");
        }

        process.WaitForExit(); // drains the output readers
        lock (gate) return new AppRun(process.ExitCode, stdout.ToString(), stderr.ToString());
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }
}

public sealed record AppRun(int exitCode, string stdout, string stderr)
{
    public string all => stdout + stderr;
}

/// <summary>An RGBA image, rows top-down as on screen.</summary>
public sealed class Png
{
    public Png(int width, int height, byte[] data)
    {
        this.width = width;
        this.height = height;
        this.data = data;
    }

    public int width { get; }
    public int height { get; }
    public byte[] data { get; }

    public (byte r, byte g, byte b, byte a) Pixel(int x, int y)
    {
        var o = (y * width + x) * 4;
        return (data[o], data[o + 1], data[o + 2], data[o + 3]);
    }

    /// <summary>How many pixels of the box x0 ≤ x &lt; x1, y0 ≤ y &lt; y1 match.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(byte r, byte g, byte b, byte a), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (match(Pixel(x, y))) n++;
            }
        }

        return n;
    }

    /// <summary>The pixel at fractions of the width and height (0,0 top-left).</summary>
    public (byte r, byte g, byte b, byte a) At(double fx, double fy) =>
        Pixel(Math.Clamp((int)(fx * width), 0, width - 1), Math.Clamp((int)(fy * height), 0, height - 1));
}

[CollectionDefinition(Name)]
public sealed class AppCollection : ICollectionFixture<AppFixture>
{
    public const string Name = "app";
}

public static class OutputText
{
    /// <summary>How many times <paramref name="what"/> stands in <paramref name="text"/>, counting occurrences that do not overlap.</summary>
    public static int Occurrences(this string text, string what)
    {
        var n = 0;
        for (var i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
