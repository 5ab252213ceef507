/*
 * Bakes a navigation mesh over a random field of boxes, collects start and goal pairs known to
 * have a complete path, and times path queries on them. The first of those pairs also go through
 * TextbookAStar, which searches the cells of the same baked data and returns a path length, so
 * both speed and length can be compared. A third part times SamplePosition on random points. Order
 * matters: colliders exist before the bake, the data is added before any query, and the time
 * arrays are sorted before Percentile reads them.
 */
using System.Diagnostics;
using Kiln;
using Kiln.AI;

namespace Bench.KilnBench;

/// <summary>
/// Path queries on a 512 × 512 m map with 2,000 box obstacles baked at 0.5 m (median and p99 µs, bytes), against a
/// textbook A* over the same walkable grid (8 neighbours, a priority queue and dictionaries for the scores and the
/// way back, allocated per query); and SamplePosition (ns, bytes).
/// </summary>
public sealed class NavMeshBench : IBench
{
    public string Name => "kiln.navmesh";

    public string Description => "paths on 512 x 512 m with 2,000 obstacles: polygon A* + funnel vs textbook grid A*; SamplePosition ns";

    public void Run(BenchContext context)
    {
        global::Kiln.Debug.terminalEnabled = false;
        PlayerLoop.Reset(new ManualClock());
        // One seeded generator supplies the obstacles, the query pairs and the sample points in
        // turn, so an extra draw anywhere changes everything after it.
        var rng = new System.Random(51);
        const float Map = 512f;
        var ground = new SceneObject("ground");
        // The ground box is 1 high and centred at -0.5, so its top is at y 0; the obstacles, 3
        // high and centred at 1.5, stand exactly on it.
        ground.transform.position = new Vector3(Map / 2, -0.5f, Map / 2);
        ground.AddComponent<BoxCollider>().size = new Vector3(Map, 1, Map);
        for (var i = 0; i < 2000; i++)
        {
            var so = new SceneObject("o" + i);
            so.transform.position = new Vector3((float)rng.NextDouble() * Map, 1.5f, (float)rng.NextDouble() * Map);
            so.transform.rotation = Quaternion.Euler(0, (float)rng.NextDouble() * 90f, 0);
            so.AddComponent<BoxCollider>().size = new Vector3(2 + (float)rng.NextDouble() * 8, 3, 2 + (float)rng.NextDouble() * 8);
        }

        var sw = Stopwatch.StartNew();
        // The bounds run from y -2 to 6 and so take in the ground and the full obstacles. 512 m at
        // 0.5 m per voxel gives the 1024 cells a side named in the report.
        var data = NavMeshBuilder.Bake(new NavMeshBuildSettings { agentRadius = 0.5f, voxelSize = 0.5f }, new Bounds(new Vector3(Map / 2, 2, Map / 2), new Vector3(Map, 8, Map)));
        var bakeMs = sw.Elapsed.TotalMilliseconds;
        NavMesh.AddNavMeshData(data);

        var queries = context.Scaled(1000);
        var from = new Vector3[queries];
        var to = new Vector3[queries];
        var path = new NavMeshPath();
        // The index advances only when a pair is accepted; a rejected pair is drawn again, so both
        // arrays end up full however many draws that takes.
        for (var i = 0; i < queries;)
        {
            var a = new Vector3((float)rng.NextDouble() * Map, 0, (float)rng.NextDouble() * Map);
            var b = new Vector3((float)rng.NextDouble() * Map, 0, (float)rng.NextDouble() * Map);
            // The small 0.1 radius turns down points inside obstacles instead of moving them far,
            // and the sampled positions, not the random ones, are stored.
            if (!NavMesh.SamplePosition(a, out var ha, 0.1f, NavMesh.AllAreas) || !NavMesh.SamplePosition(b, out var hb, 0.1f, NavMesh.AllAreas)) continue;
            // Partial paths are refused too, so the timed queries all have a goal that can be
            // reached.
            if (!NavMesh.CalculatePath(ha.position, hb.position, NavMesh.AllAreas, path) || path.status != NavMeshPathStatus.PathComplete) continue;
            from[i] = ha.position;
            to[i] = hb.position;
            i++;
        }

        var times = new double[queries];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var corners = 0L;
        for (var i = 0; i < queries; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            // The same path object, already used while choosing the pairs, takes each result, so
            // no new one is counted in the bytes per query.
            NavMesh.CalculatePath(from[i], to[i], NavMesh.AllAreas, path);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000;
            corners += path.cornerCount;
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Sorting breaks the link between a time and its pair, which does no harm as only
        // percentiles are read from here on.
        Array.Sort(times);

        // The grid search gets fewer queries, 40 against 1000 at full scale, and takes the first
        // pairs of the same list.
        var baseQueries = Math.Min(queries, context.Scaled(40));
        var baseTimes = new double[baseQueries];
        var oursLen = 0.0;
        var baseLen = 0.0;
        for (var i = 0; i < baseQueries; i++)
        {
            // Repeats the query outside the timer, only to add up the corner distances for the
            // length comparison.
            NavMesh.CalculatePath(from[i], to[i], NavMesh.AllAreas, path);
            var c = path.corners;
            for (var k = 1; k < c.Length; k++) oursLen += Vector3.Distance(c[k - 1], c[k]);
            var t0 = Stopwatch.GetTimestamp();
            baseLen += TextbookAStar(data, from[i], to[i]);
            baseTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000;
        }

        Array.Sort(baseTimes);
        var samples = context.Scaled(1_000_000);
        var points = new Vector3[4096];
        for (var i = 0; i < points.Length; i++) points[i] = new Vector3((float)rng.NextDouble() * Map, (float)rng.NextDouble() * 2, (float)rng.NextDouble() * Map);
        var found = 0;
        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (var i = 0; i < samples; i++)
        {
            // 4096 is a power of two, so the mask wraps the index cheaply: sample 4096 reads point
            // 0 again. The array length and the mask must change together.
            if (NavMesh.SamplePosition(points[i & 4095], out _, 4f, NavMesh.AllAreas)) found++;
        }

        sw.Stop();
        var sampleBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        context.Report("bake: ms (1024 x 1024 cells)", bakeMs, "ms");
        context.Report("polygons", data.polygonCount, "");
        context.Report("path: median µs", Percentile(times, 0.5), "µs");
        context.Report("path: p99 µs (goal < 1000)", Percentile(times, 0.99), "µs");
        context.Report("path: mean corners", corners / (double)queries, "");
        context.Report("path: bytes allocated per query", bytes / (double)queries, "B");
        context.Report("textbook grid A*: median µs", Percentile(baseTimes, 0.5), "µs");
        context.Report("textbook grid A*: p99 µs", Percentile(baseTimes, 0.99), "µs");
        // The baseline is on top here, so a larger figure means the navigation mesh is faster.
        context.Ratio("textbook / ours, median (goal >= 10)", Percentile(baseTimes, 0.5), Percentile(times, 0.5));
        context.Ratio("textbook / ours, p99 (goal >= 10)", Percentile(baseTimes, 0.99), Percentile(times, 0.99));
        context.Ratio("our path length / textbook grid path length", oursLen, baseLen);
        context.Report("SamplePosition: ns per call", sw.Elapsed.TotalMilliseconds * 1e6 / samples, "ns");
        context.Report("SamplePosition: bytes per call", sampleBytes / (double)samples, "B");
        context.Report("SamplePosition: share found", found / (double)samples, "");
        PlayerLoop.Reset(new ManualClock());
    }

    /// <summary>
    /// Needs a sorted, non-empty array. For 1000 values 0.99 picks index 990; for 40 it picks index
    /// 39, the slowest one. The Min keeps a q of 1 inside the array.
    /// </summary>
    private static double Percentile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    /// <summary>The textbook search: A* on the cells, 8 neighbours (no corner cutting), octile heuristic, a priority queue, dictionaries.</summary>
    private static double TextbookAStar(NavMeshData d, Vector3 a, Vector3 b)
    {
        // Cells are numbered row by row along x. With an origin of 0, 0.5 m cells and a width of
        // 1024, the point x 10.3, z 20.7 is column 20 of row 41, cell 42004.
        int Cell(Vector3 p) => (int)((p.z - d.originZ) / d.cellSize) * d.width + (int)((p.x - d.originX) / d.cellSize);
        var start = Cell(a);
        var goal = Cell(b);
        int gx = goal % d.width, gz = goal / d.width;
        float H(int c)
        {
            var dx = Math.Abs(c % d.width - gx);
            var dz = Math.Abs(c / d.width - gz);
            // Diagonal steps cover the shorter distance and straight steps the rest: 5 by 2 cells
            // cost 5 + 0.414 × 2 = 5.83 cells. This never exceeds the true cost, so the path found
            // is the shortest on the grid.
            return (Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz)) * d.cellSize;
        }

        var open = new PriorityQueue<int, float>();
        var gScore = new Dictionary<int, float> { [start] = 0f };
        var cameFrom = new Dictionary<int, int>();
        var closed = new HashSet<int>();
        open.Enqueue(start, H(start));
        while (open.Count > 0)
        {
            var c = open.Dequeue();
            // The goal is tested when it leaves the queue, not when first reached, because a
            // cheaper way to it may still be waiting.
            if (c == goal)
            {
                var length = 0.0;
                // The start never gets a predecessor, since no score beats its 0, and that ends
                // the walk back.
                while (cameFrom.TryGetValue(c, out var p))
                {
                    length += (c % d.width != p % d.width && c / d.width != p / d.width ? 1.41421356 : 1.0) * d.cellSize;
                    c = p;
                }

                return length;
            }

            // An improved cell is queued again and its old entry stays behind; closed drops the
            // later copies.
            if (!closed.Add(c)) continue;
            int cx = c % d.width, cz = c / d.width;
            for (var dz = -1; dz <= 1; dz++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (!d.Connected(cx, cz, nx, nz)) continue;
                    // A diagonal step also needs both cells beside it: going from (3, 3) to (4, 4)
                    // requires (4, 3) and (3, 4) to be connected to the first.
                    if (dx != 0 && dz != 0 && (!d.Connected(cx, cz, nx, cz) || !d.Connected(cx, cz, cx, nz))) continue;
                    var n = nz * d.width + nx;
                    var ng = gScore[c] + (dx != 0 && dz != 0 ? 1.41421356f : 1f) * d.cellSize;
                    if (gScore.TryGetValue(n, out var old) && old <= ng) continue;
                    gScore[n] = ng;
                    cameFrom[n] = c;
                    open.Enqueue(n, ng + H(n));
                }
            }
        }

        // Reached when the queue runs dry without meeting the goal; the same value is returned
        // when start and goal share a cell.
        return 0.0;
    }
}
