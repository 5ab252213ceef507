/*
 * Writes the same random payloads once into a bundle and once as loose files, then times loading
 * each set back into objects. The Bundle and Loose local functions each return the milliseconds of
 * one full pass and add to a shared counter of objects made. Run calls both once unmeasured,
 * alternates them for the timed rounds, and measures allocation in one further bundle pass. The
 * files must be written before either function runs.
 */
using System.Diagnostics;
using Debug = Kiln.Debug;
using Kiln;

namespace Bench.KilnBench;

/// <summary>
/// Reads a bundle of 1,000 small objects (open, check, make every object, unload) against reading the same payloads
/// as 1,000 loose files into the same objects: what a bundle saves over loose files is the point of it.
/// </summary>
public sealed class BundleReadBench : IBench
{
    public string Name => "kiln.bundle-read";

    public string Description => "bundle of 1,000 small objects: load + make all + unload, against 1,000 loose files read into the same objects";

    public void Run(BenchContext context)
    {
        MainThread.Claim();
        Debug.terminalEnabled = false;
        var count = context.Scaled(1000);
        // Any scale below 1 gives 3 rounds, whatever its value; the object count shrinks
        // separately, to 100 at a scale of 0.1.
        var rounds = context.Scale < 1 ? 3 : 15;
        var builder = new AssetBundleBuilder("bench/small.ab");
        var looseDir = Path.Combine(context.WorkDir, "loose");
        Directory.CreateDirectory(looseDir);
        var loose = new string[count];
        // The fixed seed repeats the same sizes and bytes in each run, so runs read equal data.
        var rng = new System.Random(7);
        for (var i = 0; i < count; i++)
        {
            // Next(200) gives 0 to 199, so payloads are 100 to 299 bytes long.
            var payload = new byte[100 + rng.Next(200)];
            rng.NextBytes(payload);
            var name = $"assets/assetsources/bench/item{i:D4}.bytes";
            builder.AddText(name, payload);
            loose[i] = Path.Combine(looseDir, $"item{i:D4}.bytes");
            File.WriteAllBytes(loose[i], payload);
        }

        var bundlePath = Path.Combine(context.WorkDir, "small.ab");
        builder.WriteTo(bundlePath);

        long made = 0;
        double Bundle()
        {
            var sw = Stopwatch.StartNew();
            var b = AssetBundle.LoadFromFile(bundlePath)!;
            made += b.LoadAllAssets().Length;
            b.Unload(true);
            return sw.Elapsed.TotalMilliseconds;
        }

        double Loose()
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < loose.Length; i++)
            {
                var t = new TextAsset(File.ReadAllBytes(loose[i]), "item");
                made += t.dataSize > 0 ? 1 : 0;
            }

            return sw.Elapsed.TotalMilliseconds;
        }

        // Warm both paths, then interleave rounds and keep each side's best, so drift hits both alike.
        Bundle();
        Loose();
        double bestBundle = double.MaxValue, bestLoose = double.MaxValue;
        for (var r = 0; r < rounds; r++)
        {
            bestBundle = Math.Min(bestBundle, Bundle());
            bestLoose = Math.Min(bestLoose, Loose());
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        Bundle();
        // The whole pass, including opening and unloading, is spread over the objects, so fixed
        // costs weigh more when the count is small.
        var allocPerObject = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;

        context.Report("bundle: ms per load of all objects", bestBundle, "ms");
        context.Report("loose files: ms for the same objects", bestLoose, "ms");
        context.Ratio("bundle time / loose-file time (lower is better)", bestBundle, bestLoose);
        context.Report("bundle: µs per object", bestBundle * 1000 / count, "µs");
        context.Report("bundle: bytes allocated per object", allocPerObject, "B");
        // Uses the counter after the last pass, so the objects made in both loops feed a result
        // that is still needed.
        GC.KeepAlive(made);
    }
}
