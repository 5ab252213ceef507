using System.Reflection;
using Bench;

// Usage: Bench [--quick] [--in-process] [name-prefix ...]   (no name: list; "all": every benchmark, each in its
// own process unless --in-process)
var quick = args.Contains("--quick");
var names = args.Where(a => !a.StartsWith("--")).ToList();
// A new benchmark needs no registration, only a concrete IBench type with a public parameterless
// constructor.
var benches = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBench)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (names.Count == 0)
{
    Console.WriteLine("benchmarks (run with a name prefix, or \"all\"; --quick for a short smoke run):");
    foreach (var b in benches) Console.WriteLine($"  {b.Name,-28} {b.Description}");
    return 0;
}

// --only NAME: exactly that benchmark (how a run of several starts each one in its own process).
var only = Array.IndexOf(args, "--only") is var at && at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
var selected = only is not null ? benches.Where(b => b.Name == only).ToList()
    : benches.Where(b => names.Contains("all") || names.Any(n => b.Name.StartsWith(n, StringComparison.Ordinal))).ToList();
if (selected.Count == 0)
{
    Console.Error.WriteLine($"no benchmark matches {string.Join(", ", names)}");
    return 2;
}

// Several benchmarks: each in a process of its own. Static engine state (registered systems, pooled lists, the JIT's
// tiering, the GC's heap sizing) left by one benchmark skewed the next: kiln.frame read 3x after kiln.canvas and
// about 1x alone.
if (selected.Count > 1 && !args.Contains("--in-process"))
{
    var failed = 0;
    foreach (var b in selected)
    {
        var code = RunChild(b.Name, quick);
        if (code != 0)
        {
            Console.WriteLine($"{b.Name}: exited with {code}");
            failed++;
        }
    }

    return failed == 0 ? 0 : 1;
}

foreach (var b in selected)
{
    var dir = Path.Combine(Path.GetTempPath(), "bench-" + b.Name + "-" + Environment.ProcessId);
    Directory.CreateDirectory(dir);
    Console.WriteLine($"{b.Name}: {b.Description}");
    try
    {
        b.Run(new BenchContext { Scale = quick ? 0.1 : 1.0, WorkDir = dir });
    }
    finally
    {
        // Runs even when the benchmark throws; a directory that is still in use is left behind
        // instead of hiding the result.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
return 0;

static int RunChild(string name, bool quick)
{
    var host = Environment.ProcessPath ?? "dotnet";
    var start = new System.Diagnostics.ProcessStartInfo(host) { UseShellExecute = false };
    // Under "dotnet Bench.dll" the process is the dotnet host: the child needs the assembly named again.
    if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(typeof(IBench).Assembly.Location);
    start.ArgumentList.Add("--only");
    start.ArgumentList.Add(name);
    if (quick) start.ArgumentList.Add("--quick");
    using var child = System.Diagnostics.Process.Start(start)!;
    child.WaitForExit();
    return child.ExitCode;
}
