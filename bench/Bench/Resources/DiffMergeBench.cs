/*
 * Times two ways of moving from an old catalogue to a new one: merging a diff, or reading the full
 * new catalogue and writing it to disk. Run builds two sample catalogues, edits one while
 * recording the additions, changes and removals, and encodes both the diff and the full result.
 * Each timed body first reads the old catalogue again from its bytes, so that cost is part of both
 * figures and of their ratio.
 */
using Kiln;
using Shell.Resources;

namespace Bench.Resources;

/// <summary>Merging a diff of 10,000 changes into a catalogue, against installing the full new catalogue.</summary>
public sealed class DiffMergeBench : IBench
{
    public string Name => "resources.diff";

    public string Description => "diff merge of 10,000 changes into a 100,000-entry catalogue vs reading and writing the full new one";

    public void Run(BenchContext context)
    {
        Debug.terminalEnabled = false;
        Application.SetDataFolders(Path.Combine(context.WorkDir, "data"), Path.Combine(context.WorkDir, "streaming"));
        AssetCaching.ResetLocations();

        var count = context.Scaled(100_000);
        var changes = context.Scaled(10_000);
        // Built from the same arguments as next below. This one stays unedited and is the base
        // that the diff is applied to.
        var old = SampleCatalogue.Make(count, 7);
        var next = SampleCatalogue.Make(count, 7);
        var rng = new System.Random(3);
        // A snapshot from before the edits, so the random picks below cannot hit an entry added by
        // this loop.
        var keys = next.Keys.ToArray();
        var added = new List<ResInfo>();
        var changed = new List<ResInfo>();
        var removed = new List<string>();
        for (var i = 0; i < changes; i++)
        {
            // Out of four steps, one adds, two change (remainders 1 and 2) and one removes. For
            // 10,000 steps that is 2,500 additions and at most 5,000 changes and 2,500 removals,
            // as repeated picks are skipped.
            switch (i % 4)
            {
                case 0:
                    var url = $"new/item_{i:D6}.ab";
                    added.Add(next[url] = new ResInfo(url, "n" + i, 100, Array.Empty<string>(), 0, 0));
                    break;
                case 3:
                    var gone = keys[rng.Next(keys.Length)];
                    if (next.Remove(gone)) removed.Add(gone);
                    break;
                default:
                    var key = keys[rng.Next(keys.Length)];
                    // Skips a path that is already removed or already in the changed list, so no
                    // path is listed as changed twice.
                    if (!next.TryGetValue(key, out var e) || changed.Any(c => c.url == key)) break;
                    changed.Add(next[key] = new ResInfo(key, e.hashCode + "x", e.size + 1, e.dependencies, 0, e.GetNewTag()));
                    break;
            }
        }

        var diff = AssetCaching.WriteDiffBytes(added, changed, removed);
        var full = AssetCaching.WriteConfigBytes(next);
        var configPath = Path.Combine(AssetCaching.persistentDataPath, AssetCaching.configFileName);
        context.Report("diff bytes (decoded)", diff.Length, "B");
        context.Report("full catalogue bytes (decoded)", full.Length, "B");

        var oldBytes = AssetCaching.WriteConfigBytes(old);
        var merge = SampleCatalogue.BestOf(5, () =>
        {
            // A fresh clone and a fresh map per round, so a round does not start from the result
            // of the one before.
            var map = AssetCaching.ReadABConfigData((byte[])oldBytes.Clone(), null)!;
            var error = AssetCaching.ReadABConfigDataWithDiff(ref map, diff);
            if (error != null) throw new InvalidOperationException(error);
        });
        var replace = SampleCatalogue.BestOf(5, () =>
        {
            // Serves as the previous catalogue for the read of the full one.
            var current = AssetCaching.ReadABConfigData((byte[])oldBytes.Clone(), null)!;
            var copy = (byte[])full.Clone();
            if (AssetCaching.ReadABConfigData(copy, current) == null) throw new InvalidOperationException("full catalogue unreadable");
            AssetCaching.WriteFileAtomic(configPath, copy);
        });
        context.Report("read + merge + rewrite + read back", merge, "ms");
        context.Report("read + read full new one + write", replace, "ms");
        context.Ratio("merge time / full replace time", merge, replace, "(the merge also rewrites and rereads the file)");
    }
}
