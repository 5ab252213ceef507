/*
 * Finds the benchmarks by reflection, lists them when no name is given, and otherwise runs the
 * matching ones in name order, each in its own temporary directory.
 */
using System.Reflection;
using Bench;

// Usage: Bench [--quick] [name-prefix ...]   (no name: list; "all": every benchmark)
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

// Matching is by case-sensitive prefix: "kiln.p" selects both kiln.particles and
// kiln.physics.raycast.
var selected = benches.Where(b => names.Contains("all") || names.Any(n => b.Name.StartsWith(n, StringComparison.Ordinal))).ToList();
if (selected.Count == 0)
{
    Console.Error.WriteLine($"no benchmark matches {string.Join(", ", names)}");
    return 2;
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
