using System.Text.Json;
using Kiln;
using Shell.Resources;

namespace Bench.Resources;

/// <summary>Reading a 100,000-entry catalogue against System.Text.Json reading the same entries.</summary>
public sealed class CatalogueReadBench : IBench
{
    public string Name => "resources.catalogue";

    public string Description => "read of a 100,000-entry catalogue vs System.Text.Json of the same entries (goal >= 5x)";

    public sealed record JsonEntry(string url, string hash, int size, bool raw, bool downloaded, string[] dependencies);

    public sealed record JsonValue(string hash, int size, bool raw, bool downloaded, string[] dependencies);

    public void Run(BenchContext context)
    {
        Debug.terminalEnabled = false;
        var count = context.Scaled(100_000);
        var map = SampleCatalogue.Make(count, 5);
        var bytes = AssetCaching.WriteConfigBytes(map);
        var json = JsonSerializer.SerializeToUtf8Bytes(map.Values.Select(e => new JsonEntry(e.url, e.hashCode, e.size, e.raw, e.downloaded, e.dependencies)).ToList());
        // The same entries as a map keyed by path, which is what a catalogue reader has to produce.
        var jsonMap = JsonSerializer.SerializeToUtf8Bytes(map.Values.ToDictionary(e => e.url, e => new JsonValue(e.hashCode, e.size, e.raw, e.downloaded, e.dependencies)));
        context.Report("catalogue bytes", bytes.Length, "B");
        context.Report("JSON bytes", json.Length, "B");

        // The shell reads its catalogue once at start, before the runtime has tuned any of the code.
        var cold = System.Diagnostics.Stopwatch.StartNew();
        var old = AssetCaching.ReadABConfigData((byte[])bytes.Clone(), null)!;
        var first = cold.Elapsed.TotalMilliseconds;
        for (var i = 0; i < 5; i++)
        {
            AssetCaching.ReadABConfigData(bytes, null);
            JsonSerializer.Deserialize<List<JsonEntry>>(json);
            JsonSerializer.Deserialize<Dictionary<string, JsonValue>>(jsonMap);
        }

        var best = SampleCatalogue.BestOfInterleaved(9,
            () => AssetCaching.ReadABConfigData(bytes, null),
            () => AssetCaching.ReadABConfigData(bytes, old),
            () => JsonSerializer.Deserialize<List<JsonEntry>>(json),
            () => JsonSerializer.Deserialize<Dictionary<string, JsonValue>>(jsonMap));
        var (ours, withOld, baseline, baselineMap) = (best[0].ms, best[1].ms, best[2].ms, best[3].ms);
        context.Report("ours, first read in the process", first, "ms");
        context.Report("ours", ours, "ms");
        context.Report("ours, against the previous catalogue", withOld, "ms");
        context.Report("System.Text.Json, list of records", baseline, "ms");
        context.Report("System.Text.Json, map keyed by path", baselineMap, "ms");
        // Both sides build the same ~400,000 long-lived objects; the collector's share shows how much of a
        // read is left to the reader itself.
        context.Report("ours, of which garbage collection", best[0].gcMs, "ms");
        context.Report("System.Text.Json list, of which garbage collection", best[2].gcMs, "ms");
        context.Ratio("speed vs JSON list of records", baseline, ours, "(higher is faster)");
        context.Ratio("speed vs JSON map keyed by path", baselineMap, ours, "(higher is faster)");
        context.Ratio("speed vs JSON list, reading against the old one", baseline, withOld);
    }
}
