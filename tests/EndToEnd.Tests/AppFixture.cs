using System.Diagnostics;
using System.Reflection;
using System.Text;
using StbImageSharp;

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
        repoRoot = FindRepoRoot();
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

        using var p = new Process { StartInfo = psi };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data);
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            throw new TimeoutException($"Shell.App {string.Join(' ', args)} did not exit within {timeout}:\n{stdout}\n{stderr}");
        }

        p.WaitForExit(); // drains the output readers
        lock (stdout) lock (stderr) return new AppRun(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    public AppRun Run(params string[] args) => Run(TimeSpan.FromMinutes(2), null, args);

    /// <summary>Decodes a PNG written by the app.</summary>
    public static Png LoadPng(string path)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        return new Png(img.Width, img.Height, img.Data);
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Shell.slnx"))) return dir.FullName;
        }

        throw new DirectoryNotFoundException("Shell.slnx not found above " + AppContext.BaseDirectory);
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

    /// <summary>The pixel at fractions of the width and height (0,0 top-left).</summary>
    public (byte r, byte g, byte b, byte a) At(double fx, double fy) =>
        Pixel(Math.Clamp((int)(fx * width), 0, width - 1), Math.Clamp((int)(fy * height), 0, height - 1));
}

[CollectionDefinition(Name)]
public sealed class AppCollection : ICollectionFixture<AppFixture>
{
    public const string Name = "app";
}
