using Shell.Resources;

namespace Bench.Resources;

/// <summary>A catalogue shaped like a real one: nested paths, 32-digit hashes, a few shared dependencies.</summary>
internal static class SampleCatalogue
{
    public static Dictionary<string, ResInfo> Make(int count, int seed, string salt = "")
    {
        var rng = new System.Random(seed);
        var folders = new[] { "ui", "ui/common", "effects", "tsbytes", "maps", "characters/heroes", "characters/monsters", "audio/voice" };
        var map = new Dictionary<string, ResInfo>(count);
        for (var i = 0; i < count; i++)
        {
            var url = $"{folders[i % folders.Length]}/item_{i:D6}.ab";
            var deps = new string[rng.Next(4)];
            for (var d = 0; d < deps.Length; d++) deps[d] = $"ui/common/atlas_{rng.Next(40):D2}.ab";
            var hash = Convert.ToHexStringLower(BitConverter.GetBytes(rng.NextInt64())) + Convert.ToHexStringLower(BitConverter.GetBytes((long)(i * 7919) ^ salt.GetHashCode()));
            map[url] = new ResInfo(url, hash, rng.Next(1000, 5_000_000), deps, 0, (byte)(i % 10 == 0 ? ResInfo.RawBit : 0));
        }

        return map;
    }

    public static double BestOf(int runs, Action action)
    {
        var best = double.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            action();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }

        return best;
    }

    /// <summary>
    /// Best time of each action over <paramref name="runs"/> rounds, the actions taking turns within a
    /// round so that a change in machine load falls on all of them alike. Each run starts on a collected
    /// heap, so no run pays for the garbage of the one before it. Also gives the collector's pause within
    /// each best run.
    /// </summary>
    public static (double ms, double gcMs)[] BestOfInterleaved(int runs, params Action[] actions)
    {
        var best = new (double ms, double gcMs)[actions.Length];
        Array.Fill(best, (double.MaxValue, 0));
        for (var r = 0; r < runs; r++)
        {
            for (var a = 0; a < actions.Length; a++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                var pause = GC.GetTotalPauseDuration();
                var sw = System.Diagnostics.Stopwatch.StartNew();
                actions[a]();
                var ms = sw.Elapsed.TotalMilliseconds;
                if (ms < best[a].ms) best[a] = (ms, (GC.GetTotalPauseDuration() - pause).TotalMilliseconds);
            }
        }

        return best;
    }
}
