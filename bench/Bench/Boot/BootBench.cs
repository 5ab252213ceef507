using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Shell.Resources;

namespace Bench.Boot;

/// <summary>
/// The app's boot against its embedded server, from the boot scene's start (the logo's 3.5 s excluded) to the root
/// module loaded, with a warm data folder (second start) and an empty one (first start: install, downloads), as the
/// built app reports it in its log. Baseline: reading and decoding the same files in a loop in this process (the
/// package's files and catalogue for the warm start; for the first start also the server's containers of what it
/// downloads).
/// </summary>
public sealed partial class BootBench : IBench
{
    public string Name => "boot.start";

    public string Description => "boot scene to root module (warm, empty data folder) against reading and decoding the same files";

    [GeneratedRegex(@"boot: root module loaded \((\d+) ms")]
    private static partial Regex Loaded();

    public void Run(BenchContext context)
    {
        var repo = Repo.Root;
        Dotnet(repo, "build", "src/Shell.App", "-c", "Release", "-nologo", "-v", "q");
        Dotnet(repo, "build", "tools/ContentBuild", "-c", "Release", "-nologo", "-v", "q");
        var demo = Path.Combine(context.WorkDir, "demo");
        Dotnet(repo, "tools/ContentBuild/bin/Release/net10.0/ContentBuild.dll", "build", "content/demo", "--out", Path.Combine(demo, "res"), "--version", "1", "--streaming", Path.Combine(demo, "streaming"));

        var runs = context.Scaled(5);
        var warmData = Path.Combine(context.WorkDir, "warm");
        Boot(repo, demo, warmData); // fills the warm folder
        var warm = new List<double>();
        var empty = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            warm.Add(Boot(repo, demo, warmData));
            empty.Add(Boot(repo, demo, Path.Combine(context.WorkDir, "empty" + i)));
        }

        var (warmBase, emptyBase) = Baseline(demo, context.Scaled(20));
        var w = Median(warm);
        var e = Median(empty);
        context.Report("boot, warm data folder (median)", w, "ms (goal < 1000)");
        context.Report("boot, empty data folder (median)", e, "ms (goal < 2000)");
        context.Report("read + decode, warm start's files", warmBase, "ms");
        context.Report("read + decode, first start's files", emptyBase, "ms");
        context.Ratio("boot warm / read+decode", w, warmBase);
        context.Ratio("boot empty / read+decode", e, emptyBase);
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s[s.Count / 2];
    }

    private static double Boot(string repo, string demo, string data)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = repo };
        foreach (var a in new[] { "src/Shell.App/bin/Release/net10.0/Shell.App.dll", "--headless", "--content", demo, "--data-folder", data, "--quit-after-root", "0.05", "--log-level", "log" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var m = Loaded().Match(output);
        if (p.ExitCode != 0 || !m.Success) throw new InvalidOperationException("the app did not boot: " + output + err.Result);
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>Milliseconds to read the package's files and decode its catalogue; and, for a first start, also to read
    /// and decode the server's containers of the files that are not in the package.</summary>
    private static (double warm, double empty) Baseline(string demo, int loops)
    {
        var streaming = Path.Combine(demo, "streaming");
        var server = Path.Combine(demo, "res", "assets", "android");
        var shipped = Directory.EnumerateFiles(streaming, "*", SearchOption.AllDirectories).ToList();
        var catalogue = AssetCaching.DecompressLZMA(File.ReadAllBytes(Path.Combine(streaming, AssetCaching.configFileName)));
        var map = AssetCaching.ReadABConfigData(catalogue!, null)!;
        var downloaded = map.Values.Where(i => !File.Exists(Path.Combine(streaming, i.url)))
            .Select(i => (path: Path.Combine(server, AssetCaching.AppendHash(i.url, i.hashCode)), i.raw)).ToList();
        double Time(Action a)
        {
            a();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < loops; i++) a();
            return sw.Elapsed.TotalMilliseconds / loops;
        }

        void ReadShipped()
        {
            foreach (var f in shipped) File.ReadAllBytes(f);
            AssetCaching.ReadABConfigData(AssetCaching.DecompressLZMA(File.ReadAllBytes(Path.Combine(streaming, AssetCaching.configFileName)))!, null);
        }

        var warm = Time(ReadShipped);
        var empty = Time(() =>
        {
            ReadShipped();
            foreach (var (path, raw) in downloaded)
            {
                var bytes = File.ReadAllBytes(path);
                if (!raw) AssetCaching.DecompressLZMA(bytes);
            }
        });
        return (warm, empty);
    }

    private static void Dotnet(string repo, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = repo };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("dotnet " + string.Join(' ', args) + " failed: " + output);
    }
}
