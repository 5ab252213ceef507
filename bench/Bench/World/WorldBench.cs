/*
 * Times tile map queries, path finding and per-frame unit updates, each in a benchmark of its own.
 * Line walks, searches and units run on obstacle maps from BenchMap.Build, while paths use the
 * demo map and take only Percentile from BenchMap. The walk and search benchmarks alternate the
 * map's method with a plain version on the same tiles, and report a checksum of the answers so
 * that the calls cannot be optimised away. PlayerLoop is static state: each run starts from a
 * fresh Reset and ends with another, so the runs must follow one another, not overlap. Fixed seeds
 * repeat the same input each time.
 */
using System.Diagnostics;
using Kiln;
using Kiln.AI;
using Shell.Resources;
using Shell.World;

namespace Bench.World;

/// <summary>A 512 × 512 tile map with 1,500 rectangular obstacles (2..20 tiles a side), the same for every world benchmark.</summary>
internal static class BenchMap
{
    /// <summary>
    /// Tiles per side. Flat arrays hold the tiles row by row, so tile (6, 2) is index 2 * 512 + 6 =
    /// 1030.
    /// </summary>
    public const int Size = 512;

    /// <summary>
    /// Returns the map together with the array it was made from, so a plain algorithm can run on
    /// identical tiles. The seed decides the layout; the callers pass different seeds and so get
    /// different maps.
    /// </summary>
    public static (TileMap map, bool[] walkable) Build(int seed)
    {
        global::Kiln.Debug.terminalEnabled = false;
        PlayerLoop.Reset(new ManualClock());
        var rng = new System.Random(seed);
        var walkable = new bool[Size * Size];
        Array.Fill(walkable, true);
        for (var i = 0; i < 1500; i++)
        {
            // The upper bound of Next is exclusive: sides are 2 to 20, and a rectangle ends at
            // tile 510 at the latest. The last row and column therefore stay walkable. Changing
            // the order of these draws changes the map.
            int w = rng.Next(2, 21), h = rng.Next(2, 21), x0 = rng.Next(0, Size - w), y0 = rng.Next(0, Size - h);
            for (var y = y0; y < y0 + h; y++)
            {
                for (var x = x0; x < x0 + w; x++) walkable[y * Size + x] = false;
            }
        }

        var map = new SceneObject("map").AddComponent<TileMap>();
        // A tile is 20 pixels a side. The benchmarks repeat that number when they turn a tile into
        // its centre: tile 3 is pixel 3 * 20 + 10 = 70.
        map.InitByPixel(Size * 20, Size * 20, 20, 20, 20);
        for (var i = 0; i < walkable.Length; i++)
        {
            if (!walkable[i]) map.SetTileCollision(i % Size, i / Size, 0);
        }

        map.MergeTiles(0);
        return (map, walkable);
    }

    /// <summary>
    /// Needs a non-empty array in ascending order. The index is cut, not interpolated: p99 of 5,000
    /// values is element 4,950. The Min keeps q = 1 on the last element.
    /// </summary>
    public static double Percentile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}

/// <summary>
/// TestWalkStraight between random walkable tiles of the obstacle map (ns per query, bytes), against the same line walk
/// over a plain bool[] of the same tiles: one sample per row or column, nothing else.
/// </summary>
public sealed class WorldWalkBench : IBench
{
    public string Name => "world.walk";

    public string Description => "TestWalkStraight on 512 x 512 tiles with obstacles vs a plain bool[] line walk: ratio (goal <= 1.2), bytes per query (goal 0)";

    public void Run(BenchContext context)
    {
        var (map, walkable) = BenchMap.Build(7);
        var rng = new System.Random(8);
        const int N = 4096;
        // Four ints per query, in pixels: start x, start y, end x, end y. They are prepared here
        // so the timed loops only read an array.
        var q = new int[N * 4];
        for (var i = 0; i < N;)
        {
            int sx = rng.Next(BenchMap.Size), sy = rng.Next(BenchMap.Size);
            // Segments up to 60 tiles long: what a unit asks about on its way.
            int ex = Math.Clamp(sx + rng.Next(-60, 61), 0, BenchMap.Size - 1), ey = Math.Clamp(sy + rng.Next(-60, 61), 0, BenchMap.Size - 1);
            // Both ends must be walkable, so a plain walk answers false only for an obstacle in
            // between. A rejected pair leaves i as it is and is drawn again.
            if (!walkable[sy * BenchMap.Size + sx] || !walkable[ey * BenchMap.Size + ex]) continue;
            q[4 * i] = sx * 20 + 10;
            q[4 * i + 1] = sy * 20 + 10;
            q[4 * i + 2] = ex * 20 + 10;
            q[4 * i + 3] = ey * 20 + 10;
            i++;
        }

        var rounds = context.Scaled(400);
        var agree = 0;
        // An untimed pass that compares both answers for each query and also serves as the
        // warm-up. A share of 1 in the report means the two walks agree everywhere.
        for (var i = 0; i < N; i++)
        {
            if (map.TestWalkStraight(q[4 * i], q[4 * i + 1], q[4 * i + 2], q[4 * i + 3]) == PlainWalk(walkable, q[4 * i], q[4 * i + 1], q[4 * i + 2], q[4 * i + 3])) agree++;
        }

        // Warm both, then alternate rounds so neither gets the quieter half of the run.
        var ours = 0.0;
        var plain = 0.0;
        var sink = 0;
        // Taken after the queries are built, so their array is not counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var r = 0; r < rounds; r++)
        {
            var t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < N; i++) sink += map.TestWalkStraight(q[4 * i], q[4 * i + 1], q[4 * i + 2], q[4 * i + 3]) ? 1 : 0;
            ours += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var t1 = Stopwatch.GetTimestamp();
            for (var i = 0; i < N; i++) sink += PlainWalk(walkable, q[4 * i], q[4 * i + 1], q[4 * i + 2], q[4 * i + 3]) ? 1 : 0;
            plain += Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        }

        // Covers both loops, hence the division by twice the queries below; a value above 0 does
        // not tell which walk allocated.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var queries = (double)rounds * N;
        // Milliseconds times 1e6 are nanoseconds: 400 rounds of 4,096 are 1,638,400 queries, so
        // 100 ms in total would be about 61 ns each.
        context.Report("TestWalkStraight: ns per query", ours * 1e6 / queries, "ns");
        context.Report("plain bool[] line walk: ns per query", plain * 1e6 / queries, "ns");
        context.Ratio("ours / plain (goal <= 1.2)", ours, plain);
        context.Report("bytes per query, both (goal 0)", bytes / (queries * 2), "B");
        context.Report("answers that agree with the plain walk (share)", agree / (double)N, "");
        context.Report("(checksum)", sink % 7, "");
        PlayerLoop.Reset(new ManualClock());
    }

    /// <summary>The line walk alone: one tile per row (steep lines) or column, sampled at the line through both centres.</summary>
    private static bool PlainWalk(bool[] w, int startX, int startY, int endX, int endY)
    {
        const int S = BenchMap.Size;
        int sx = startX / 20, sy = startY / 20, ex = endX / 20, ey = endY / 20;
        // The end is tested first as a cheap way out. The start tile is not tested at all; the
        // caller picks only walkable ones.
        if (!w[ey * S + ex]) return false;
        int dx = Math.Abs(ex - sx), dy = Math.Abs(ey - sy);
        double cx0 = sx * 20 + 10, cy0 = sy * 20 + 10, cx1 = ex * 20 + 10, cy1 = ey * 20 + 10;
        // Walks along the longer axis, so neighbouring samples are at most one tile apart on the
        // other one. An exact diagonal goes to the column loop.
        if (dx < dy)
        {
            var step = ey > sy ? 1 : -1;
            var slope = (cx1 - cx0) / (cy1 - cy0);
            // No bound is needed: dy is at least 1 here and step points towards ey, so the row is
            // sure to reach it.
            for (var row = sy + step; ; row += step)
            {
                // The cast rounds to a whole pixel before the division by 20 finds the tile. From
                // tile (2, 1) to (4, 5) the slope is 0.5, and row 2 gives 50 + 20 * 0.5 + 0.5 =
                // 60.5, pixel 60, column 3.
                var col = (int)(cx0 + (row * 20 + 10 - cy0) * slope + 0.5) / 20;
                if (!w[row * S + col]) return false;
                if (row == ey) return true;
            }
        }

        // With dx >= dy, a dx of 0 means start and end are the same tile, tested above. Without
        // this return the column loop would step away from ex and never meet it.
        if (dx == 0) return true;
        {
            var step = ex > sx ? 1 : -1;
            var slope = (cy1 - cy0) / (cx1 - cx0);
            for (var col = sx + step; ; col += step)
            {
                var row = (int)(cy0 + (col * 20 + 10 - cx0) * slope + 0.5) / 20;
                if (!w[row * S + col]) return false;
                if (col == ex) return true;
            }
        }
    }
}

/// <summary>
/// SearchValidGrid for ends inside obstacles (the ring search around the end; no block or region check), against a
/// plain breadth-first search from the end's tile to the nearest walkable tile (4 neighbours, a reused queue and
/// visit stamps, so it allocates nothing either).
/// </summary>
public sealed class WorldSearchBench : IBench
{
    public string Name => "world.search";

    public string Description => "SearchValidGrid ring search vs a plain BFS to the nearest walkable tile: ratio (goal <= 1), bytes per query";

    public void Run(BenchContext context)
    {
        var (map, walkable) = BenchMap.Build(9);
        var rng = new System.Random(10);
        const int N = 2048;
        var ends = new int[N];
        for (var i = 0; i < N;)
        {
            var t = rng.Next(walkable.Length);
            // Only blocked tiles are kept, since a walkable one would end the plain search at its
            // first step.
            if (walkable[t]) continue;
            ends[i++] = t;
        }

        // A tile counts as visited when its stamp equals the current generation. Raising the
        // generation thus clears all 262,144 marks at once; it is 1 in the first search, so the
        // initial zeros mean unvisited.
        var stamp = new int[walkable.Length];
        // A tile is stamped when it is queued and so enters once per search; one slot per tile is
        // enough and the queue never wraps.
        var queue = new int[walkable.Length];
        var generation = 0;
        int Bfs(int from)
        {
            generation++;
            int head = 0, tail = 0;
            queue[tail++] = from;
            stamp[from] = generation;
            while (head < tail)
            {
                var c = queue[head++];
                // Tiles leave the queue in order of distance, so the first walkable one is a
                // nearest one in 4-way steps.
                if (walkable[c]) return c;
                int x = c % BenchMap.Size, y = c / BenchMap.Size;
                // The tests on x stop a step from running into the neighbouring row: index 511 + 1
                // would be the first tile of row 1.
                if (x > 0 && stamp[c - 1] != generation) { stamp[c - 1] = generation; queue[tail++] = c - 1; }
                if (x < BenchMap.Size - 1 && stamp[c + 1] != generation) { stamp[c + 1] = generation; queue[tail++] = c + 1; }
                if (y > 0 && stamp[c - BenchMap.Size] != generation) { stamp[c - BenchMap.Size] = generation; queue[tail++] = c - BenchMap.Size; }
                if (y < BenchMap.Size - 1 && stamp[c + BenchMap.Size] != generation) { stamp[c + BenchMap.Size] = generation; queue[tail++] = c + BenchMap.Size; }
            }

            // Reached only when no tile is walkable, which Build's free last row and column rule
            // out.
            return -1;
        }

        var rounds = context.Scaled(100);
        var ours = 0.0;
        var plain = 0.0;
        long sink = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var r = 0; r < rounds; r++)
        {
            var t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < N; i++)
            {
                var e = ends[i];
                // The start stays at the centre of tile (0, 0) and only the end varies: index 1030
                // becomes pixel (130, 50). Only x goes into the checksum; the tile found is not
                // compared with the one from Bfs.
                sink += (long)map.SearchValidGrid(10, 10, (e % BenchMap.Size) * 20 + 10, (e / BenchMap.Size) * 20 + 10, false, false).x;
            }

            ours += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var t1 = Stopwatch.GetTimestamp();
            for (var i = 0; i < N; i++) sink += Bfs(ends[i]);
            plain += Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var queries = (double)rounds * N;
        context.Report("SearchValidGrid: ns per query", ours * 1e6 / queries, "ns");
        context.Report("plain BFS: ns per query", plain * 1e6 / queries, "ns");
        context.Ratio("ours / BFS (goal <= 1)", ours, plain);
        context.Report("bytes per query, both", bytes / (queries * 2), "B");
        context.Report("(checksum)", sink % 7, "");
        PlayerLoop.Reset(new ManualClock());
    }
}

/// <summary>GetPathInPixel between random walkable points of the demo map (60 × 60 tiles) over the mesh of its tiles: median and p99.</summary>
public sealed class WorldPathBench : IBench
{
    public string Name => "world.path";

    public string Description => "GetPathInPixel over the demo map's navigation mesh: median, p99 (goal < 1 ms)";

    public void Run(BenchContext context)
    {
        global::Kiln.Debug.terminalEnabled = false;
        PlayerLoop.Reset(new ManualClock());
        // The map and the navigation mesh are both made from this one grid, so they describe the
        // same tiles.
        var grid = TileData.FromPng(File.ReadAllBytes(DemoTiles()));
        var map = new SceneObject("map").AddComponent<TileMap>();
        map.SetTileData(grid.columns * 20, grid.rows * 20, 40, new ByteArray(TileData.Encode(grid), null));
        NavMesh.AddNavMeshData(TileData.BakeNavMesh(grid, 40));
        var rng = new System.Random(11);
        var queries = context.Scaled(5000);
        var times = new double[queries];
        var found = 0;
        var corners = 0L;
        for (var i = 0; i < queries; i++)
        {
            int sx, sy, ex, ey;
            // Draws until the map calls the two points connected, before the timer starts, so
            // rejected pairs cost no measured time. The loop relies on the map having connected
            // pairs.
            do
            {
                sx = rng.Next(grid.columns * 20);
                sy = rng.Next(grid.rows * 20);
                ex = rng.Next(grid.columns * 20);
                ey = rng.Next(grid.rows * 20);
            }
            while (!map.IsConnectedPixel(sx, sy, ex, ey));

            var t0 = Stopwatch.GetTimestamp();
            var path = map.GetPathInPixel(sx, sy, ex, ey);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000;
            // A query without a path keeps its time in the percentiles but adds nothing to the
            // corners; the share of paths found shows how many there were.
            if (path is null) continue;
            found++;
            corners += path.Length;
        }

        Array.Sort(times);
        context.Report("GetPathInPixel: median µs", BenchMap.Percentile(times, 0.5), "µs");
        context.Report("GetPathInPixel: p99 µs (goal < 1000)", BenchMap.Percentile(times, 0.99), "µs");
        context.Report("paths found (share of connected pairs)", found / (double)queries, "");
        // The Max avoids 0 / 0 when no path was found.
        context.Report("mean corners", corners / (double)Math.Max(1, found), "");
        PlayerLoop.Reset(new ManualClock());
    }

    /// <summary>
    /// The image is read from the repository's content folder, so the benchmark needs it on disk.
    /// </summary>
    private static string DemoTiles() => Path.Combine(Repo.Root, "content", "demo", "world", "map.tiles.png");
}

/// <summary>
/// 1,000 units walking on the obstacle map, each with a UnitStateListener bound to all four receivers (and 20
/// teleports on the map): the time of their updates in one frame, and the bytes a frame allocates, once warm.
/// The frame's own cost without the units is measured beside it.
/// </summary>
public sealed class WorldUnitsBench : IBench
{
    public string Name => "world.units";

    public string Description => "1,000 UnitStateListeners updated in one frame: µs (goal <= 300), bytes per frame (goal 0)";

    public void Run(BenchContext context)
    {
        var (map, _) = BenchMap.Build(12);
        var rng = new System.Random(13);
        // Flags for the listeners to notice: bands of safe, transparent and terrain tiles.
        for (var y = 0; y < BenchMap.Size; y++)
        {
            for (var x = 0; x < BenchMap.Size; x++)
            {
                var c = map.tiles[y, x];
                // The three patterns differ so that walking units cross changes of each kind: safe
                // columns 0 to 15, then 48 to 63; transparent rows 0 to 15, then 64 to 79; terrain
                // alternating between 0 and 1 in diagonal bands of x + y, 32 wide.
                c.isSafety = (x / 16) % 3 == 0;
                c.transparent = (y / 16) % 4 == 0;
                c.terrainType = (byte)((x + y) / 32 % 2);
            }
        }

        map.SetTeleportInfos(70, Enumerable.Range(0, 20).Select(_ => new Vector2(rng.Next(10240), rng.Next(10240))).ToArray(), Enumerable.Range(1, 20).ToArray());
        const int Units = 1000;
        var units = new UnitStateListener[Units];
        var heading = new Vector3[Units];
        var heard = 0;
        // The two delegates are created once and shared by all units, so the callbacks themselves
        // add no allocation to a frame.
        Action<bool> onBool = _ => heard++;
        Action<int> onInt = _ => heard++;
        for (var i = 0; i < Units; i++)
        {
            var so = new SceneObject("unit" + i);
            so.transform.position = new Vector3((float)rng.NextDouble() * 512f, 0f, (float)rng.NextDouble() * 512f);
            // Each axis gets -0.1 to 0.1 per frame, so a unit moves at most 60 along an axis in
            // 600 frames.
            heading[i] = new Vector3((float)rng.NextDouble() - 0.5f, 0f, (float)rng.NextDouble() - 0.5f) * 0.2f;
            var u = so.AddComponent<UnitStateListener>();
            u.SetTileMap(map);
            u.BindVisibleChangeAction(onBool);
            u.BindSaftyChangeAction(onBool);
            u.BindTerrainTypeChangeAction(onInt);
            u.BindCheckTeleportAction(onInt);
            units[i] = u;
        }

        // Moves each unit one step. The heading turns only after a step has crossed the border, so
        // a unit can stand outside by up to one step, and the next call brings it back.
        void Move()
        {
            for (var i = 0; i < Units; i++)
            {
                var t = units[i].transform;
                var p = t.position + heading[i];
                if (p.x < 0f || p.x > 512f) heading[i].x = -heading[i].x;
                if (p.z < 0f || p.z > 512f) heading[i].z = -heading[i].z;
                t.position = p;
            }
        }

        // Warm-up of two simulated seconds, so that first-time compilation and buffers stay out of
        // the figures. Its callbacks still count in heard.
        for (var i = 0; i < 120; i++)
        {
            Move();
            PlayerLoop.Step(1.0 / 60);
        }

        var frames = context.Scaled(600);
        var updates = new double[frames];
        var frameTimes = new double[frames];
        long bytes = 0;
        for (var f = 0; f < frames; f++)
        {
            // Runs before the byte count and the timer are read, so moving the units is not part
            // of the frame's cost.
            Move();
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            PlayerLoop.Step(1.0 / 60);
            frameTimes[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000;
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            // The listeners' own share: the same update run directly, as the frame runs it.
            var t1 = Stopwatch.GetTimestamp();
            // The units have not moved since the Step above, and this pass lies outside the byte
            // count.
            for (var i = 0; i < Units; i++) units[i].Check();
            updates[f] = Stopwatch.GetElapsedTime(t1).TotalMilliseconds * 1000;
        }

        // The units are switched off but the map stays, so the frames timed next show what the
        // loop costs without the listeners.
        foreach (var u in units) u.sceneObject.SetActive(false);
        var empty = new double[frames];
        for (var f = 0; f < frames; f++)
        {
            var t0 = Stopwatch.GetTimestamp();
            PlayerLoop.Step(1.0 / 60);
            empty[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000;
        }

        // Percentile needs sorted input; from here on an index no longer stands for a frame.
        Array.Sort(updates);
        Array.Sort(frameTimes);
        Array.Sort(empty);
        context.Report("1,000 listener updates: median µs (goal <= 300)", BenchMap.Percentile(updates, 0.5), "µs");
        context.Report("1,000 listener updates: p99 µs", BenchMap.Percentile(updates, 0.99), "µs");
        context.Report("whole frame with the units: median µs", BenchMap.Percentile(frameTimes, 0.5), "µs");
        context.Report("whole frame without them: median µs", BenchMap.Percentile(empty, 0.5), "µs");
        context.Ratio("frame with / without", BenchMap.Percentile(frameTimes, 0.5), BenchMap.Percentile(empty, 0.5));
        context.Report("bytes per frame (goal 0)", bytes / (double)frames, "B");
        // The listeners ran twice in each measured frame, in Step and in the direct pass, and once
        // in each warm-up frame: 600 frames give 1,320 passes to divide by.
        context.Report("callbacks per frame", heard / (double)(frames * 2 + 120), "");
        PlayerLoop.Reset(new ManualClock());
    }
}
