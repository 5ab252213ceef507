namespace Kiln.AI;

/// <summary>
/// Queries on the loaded navigation mesh (one at a time: <see cref="AddNavMeshData"/> replaces the last one). Area types
/// are 0..31 with a cost each (a path's cost is its length on an area times that area's cost); an area mask (bit n for
/// area n) limits what a query may use. Queries run on the main thread and allocate nothing beyond the path's own
/// corner buffer when it grows.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    private static readonly float[] AreaCosts = new float[32];
    private static readonly string[] AreaNames = new string[32];
    private static NavMeshData? data;

    // Search state, reused by every query.
    private static float[] g = Array.Empty<float>();
    private static int[] parent = Array.Empty<int>();
    private static int[] parentLink = Array.Empty<int>();
    private static int[] seen = Array.Empty<int>();
    private static int[] closed = Array.Empty<int>();
    private static float[] px = Array.Empty<float>(), pz = Array.Empty<float>();
    private static int generation;
    private static int[] heap = Array.Empty<int>();
    private static float[] heapKey = Array.Empty<float>();
    private static int heapCount;
    private static int[] route = new int[256];
    private static float[] portalsL = new float[512], portalsR = new float[512];

    static NavMesh() => ResetAreas();

    /// <summary>Called before the mesh is updated (kept for the engine's API shape; this mesh does not change at run time).</summary>
    public static Action? onPreUpdate { get; set; }

    /// <summary>The loaded mesh, or null.</summary>
    public static NavMeshData? activeData => data;

    private static void ResetAreas()
    {
        Array.Fill(AreaCosts, 1f);
        Array.Fill(AreaNames, "");
        AreaNames[0] = "Walkable";
        AreaNames[1] = "Not Walkable";
        AreaNames[2] = "Jump";
        AreaCosts[2] = 2f;
    }

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterSystem() => PlayerLoop.Register(new EngineSystem("navigation", 12, Reset));

    internal static void Reset()
    {
        data = null;
        ResetAreas();
        onPreUpdate = null;
    }

    /// <summary>Makes <paramref name="navMeshData"/> the mesh that queries use.</summary>
    public static void AddNavMeshData(NavMeshData navMeshData)
    {
        ArgumentNullException.ThrowIfNull(navMeshData);
        onPreUpdate?.Invoke();
        data = navMeshData;
        var n = navMeshData.rectCount;
        g = new float[n];
        parent = new int[n];
        parentLink = new int[n];
        seen = new int[n];
        closed = new int[n];
        px = new float[n];
        pz = new float[n];
        heap = new int[Math.Max(16, n)];
        heapKey = new float[heap.Length];
        generation = 0;
    }

    public static void RemoveAllNavMeshData() => data = null;

    public static void SetAreaCost(int areaIndex, float cost)
    {
        if ((uint)areaIndex > 31) throw new ArgumentOutOfRangeException(nameof(areaIndex), "area types are 0..31");
        if (!(cost >= 1f)) throw new ArgumentOutOfRangeException(nameof(cost), "an area's cost must be at least 1");
        AreaCosts[areaIndex] = cost;
    }

    public static float GetAreaCost(int areaIndex) => (uint)areaIndex <= 31 ? AreaCosts[areaIndex] : throw new ArgumentOutOfRangeException(nameof(areaIndex), "area types are 0..31");

    /// <summary>The number of the named area type, or -1.</summary>
    public static int GetAreaFromName(string areaName) => Array.IndexOf(AreaNames, areaName ?? "") is var i && i >= 0 && areaName != "" ? i : -1;

    /// <summary>Names an area type (the game's settings do this).</summary>
    public static void SetAreaName(int areaIndex, string name)
    {
        if ((uint)areaIndex > 31) throw new ArgumentOutOfRangeException(nameof(areaIndex), "area types are 0..31");
        AreaNames[areaIndex] = name ?? "";
    }

    // Sampling ------------------------------------------------------------------------------------------------

    /// <summary>
    /// The mesh point nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/> on an area in
    /// <paramref name="areaMask"/>. False, with the position at infinity, when there is none.
    /// </summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = new NavMeshHit { position = Vector3.positiveInfinity, normal = Vector3.zero, distance = float.PositiveInfinity };
        var d = data;
        if (d is null || !(maxDistance >= 0f)) return false;
        if (!Nearest(d, sourcePosition, maxDistance, areaMask, out var cell, out var p, out var dist)) return false;
        hit = new NavMeshHit { position = p, normal = Vector3.up, distance = dist, mask = 1 << d.areas[cell], hit = true };
        return true;
    }

    private static bool Nearest(NavMeshData d, Vector3 q, float maxDistance, int areaMask, out int cell, out Vector3 point, out float distance)
    {
        cell = -1;
        point = Vector3.zero;
        distance = float.PositiveInfinity;
        var cs = d.cellSize;
        var fx = (q.x - d.originX) / cs;
        var fz = (q.z - d.originZ) / cs;
        var cx = (int)MathF.Floor(fx);
        var cz = (int)MathF.Floor(fz);
        // Rings of cells around the query's cell; a query outside the grid starts at the first ring that reaches it.
        var first = Math.Max(0, Math.Max(Math.Max(-cx, cx - (d.width - 1)), Math.Max(-cz, cz - (d.depth - 1))));
        var reach = (int)MathF.Min(MathF.Ceiling(maxDistance / cs) + 1, first + Math.Max(d.width, d.depth) + 1);
        var bestSq = maxDistance * maxDistance;
        for (var ring = first; ring <= reach; ring++)
        {
            var ringMin = (ring - 1) * cs;
            if (ring > 1 && ringMin * ringMin > bestSq) break;
            var z0 = cz - ring;
            var z1 = cz + ring;
            var x0 = cx - ring;
            var x1 = cx + ring;
            for (var z = Math.Max(z0, 0); z <= Math.Min(z1, d.depth - 1); z++)
            {
                var edgeRow = z == z0 || z == z1;
                if (edgeRow)
                {
                    for (var x = Math.Max(x0, 0); x <= Math.Min(x1, d.width - 1); x++) Consider(d, q, x, z, areaMask, ref bestSq, ref cell, ref point);
                }
                else
                {
                    if (x0 >= 0) Consider(d, q, x0, z, areaMask, ref bestSq, ref cell, ref point);
                    if (x1 < d.width && x1 != x0) Consider(d, q, x1, z, areaMask, ref bestSq, ref cell, ref point);
                }
            }
        }

        if (cell < 0) return false;
        distance = MathF.Sqrt(bestSq);
        return true;
    }

    private static void Consider(NavMeshData d, Vector3 q, int x, int z, int areaMask, ref float bestSq, ref int cell, ref Vector3 point)
    {
        var i = z * d.width + x;
        var a = d.areas[i];
        if (a == NavMeshData.Blocked || (areaMask & (1 << a)) == 0) return;
        var cs = d.cellSize;
        var lx = d.originX + x * cs;
        var lz = d.originZ + z * cs;
        var p = new Vector3(Math.Clamp(q.x, lx, lx + cs), d.heights[i], Math.Clamp(q.z, lz, lz + cs));
        var sq = (p - q).sqrMagnitude;
        if (sq > bestSq || (sq == bestSq && cell >= 0)) return;
        bestSq = sq;
        cell = i;
        point = p;
    }

    private static float HeightAt(NavMeshData d, float x, float z, float fallback)
    {
        var cx = Math.Clamp((int)MathF.Floor((x - d.originX) / d.cellSize), 0, d.width - 1);
        var cz = Math.Clamp((int)MathF.Floor((z - d.originZ) / d.cellSize), 0, d.depth - 1);
        var i = cz * d.width + cx;
        return d.areas[i] == NavMeshData.Blocked ? fallback : d.heights[i];
    }

    // Paths ---------------------------------------------------------------------------------------------------

    /// <summary>
    /// A path from <paramref name="sourcePosition"/> to <paramref name="targetPosition"/> over the areas in
    /// <paramref name="areaMask"/>: complete; partial when the target is off the mesh (it ends at the reachable point
    /// nearest the target); invalid when the start is off the mesh or the target is on a part the start cannot reach.
    /// Answers whether a complete or partial path was found.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        var d = data;
        if (d is null) return false;
        var extent = MathF.Max(d.cellSize * 2f, d.agentRadius * 2f + d.cellSize);
        if (!Nearest(d, sourcePosition, MathF.Max(extent, 2f), areaMask, out var startCell, out var start, out _)) return false;
        var startRect = d.rectOf[startCell];
        var endOnMesh = Nearest(d, targetPosition, MathF.Max(extent, 2f), areaMask, out var endCell, out var end, out _);
        var endRect = endOnMesh ? d.rectOf[endCell] : -1;
        if (endOnMesh && d.island[endRect] != d.island[startRect]) return false;

        var reached = Search(d, startRect, endRect, start, endOnMesh ? end : targetPosition, areaMask, out var last);
        if (!reached)
        {
            // Partial: walk to the point of the nearest reachable polygon closest to the target.
            endRect = last;
            end = ClosestInRect(d, last, targetPosition);
        }

        BuildCorners(d, startRect, endRect, start, end, path);
        // A target that had to be moved onto the mesh (inside an obstacle, beyond an edge) is not reached either.
        var moved = MathF.Sqrt((end.x - targetPosition.x) * (end.x - targetPosition.x) + (end.z - targetPosition.z) * (end.z - targetPosition.z));
        path.status = reached && endOnMesh && moved <= d.cellSize ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    private static Vector3 ClosestInRect(NavMeshData d, int r, Vector3 q)
    {
        var cs = d.cellSize;
        var x = Math.Clamp(q.x, d.originX + d.rx0[r] * cs, d.originX + d.rx1[r] * cs - 1e-4f);
        var z = Math.Clamp(q.z, d.originZ + d.rz0[r] * cs, d.originZ + d.rz1[r] * cs - 1e-4f);
        return new Vector3(x, HeightAt(d, x, z, q.y), z);
    }

    private static float RectDistance(NavMeshData d, int r, float x, float z)
    {
        var cs = d.cellSize;
        var dx = MathF.Max(MathF.Max(d.originX + d.rx0[r] * cs - x, 0f), x - (d.originX + d.rx1[r] * cs));
        var dz = MathF.Max(MathF.Max(d.originZ + d.rz0[r] * cs - z, 0f), z - (d.originZ + d.rz1[r] * cs));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>A* over the polygons. Each polygon is entered at a point (its portal's middle); true when the end polygon was reached.</summary>
    private static bool Search(NavMeshData d, int startRect, int endRect, Vector3 start, Vector3 end, int areaMask, out int best)
    {
        generation++;
        if (generation == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            generation = 1;
        }

        var minCost = float.PositiveInfinity;
        for (var a = 0; a < 32; a++)
        {
            if ((areaMask & (1 << a)) != 0) minCost = MathF.Min(minCost, AreaCosts[a]);
        }

        if (float.IsInfinity(minCost)) minCost = 1f;
        var greedy = minCost * HeuristicWeight;
        heapCount = 0;
        seen[startRect] = generation;
        g[startRect] = 0f;
        parent[startRect] = -1;
        px[startRect] = start.x;
        pz[startRect] = start.z;
        Push(startRect, Heuristic(start.x, start.z, end) * greedy);
        best = startRect;
        var bestDistance = RectDistance(d, startRect, end.x, end.z);
        while (heapCount > 0)
        {
            var r = Pop();
            if (r == endRect) return true;
            if (closed[r] == generation) continue;
            closed[r] = generation;
            var here = RectDistance(d, r, end.x, end.z);
            if (here < bestDistance)
            {
                bestDistance = here;
                best = r;
            }

            var cost = AreaCosts[d.rectArea[r]];
            for (var l = d.linkStart[r]; l < d.linkStart[r + 1]; l++)
            {
                var o = d.linkTo[l];
                if ((areaMask & (1 << d.rectArea[o])) == 0) continue;
                float ex, ez;
                if (o == endRect)
                {
                    // Into the end polygon: the rest of the way is straight, so count it now.
                    ex = end.x;
                    ez = end.z;
                }
                else
                {
                    // Enter where the straight line toward the target crosses the portal (clamped to it): costs then
                    // follow the true distance closely and the search stays near the line, where midpoints would zig-zag.
                    var ax = d.lax[l];
                    var az = d.laz[l];
                    var bx = d.lbx[l];
                    var bz = d.lbz[l];
                    var ux = end.x - px[r];
                    var uz = end.z - pz[r];
                    var den = ux * (bz - az) - uz * (bx - ax);
                    var t = 0.5f;
                    if (MathF.Abs(den) > 1e-9f) t = Math.Clamp(-(ux * (az - pz[r]) - uz * (ax - px[r])) / den, 0f, 1f);
                    ex = ax + (bx - ax) * t;
                    ez = az + (bz - az) * t;
                }

                var dx = ex - px[r];
                var dz = ez - pz[r];
                var ng = g[r] + MathF.Sqrt(dx * dx + dz * dz) * cost;
                if (closed[o] == generation || (seen[o] == generation && ng >= g[o])) continue;
                seen[o] = generation;
                g[o] = ng;
                parent[o] = r;
                parentLink[o] = l;
                px[o] = ex;
                pz[o] = ez;
                Push(o, ng + Heuristic(ex, ez, end) * greedy);
            }
        }

        return false;
    }

    /// <summary>
    /// The heuristic leans a little toward the target: far fewer polygons are opened around clusters of obstacles, for
    /// paths at most this factor longer than the best (string pulling takes most of that back).
    /// </summary>
    internal const float HeuristicWeight = 1.2f;

    private static float Heuristic(float x, float z, Vector3 end)
    {
        var dx = end.x - x;
        var dz = end.z - z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // A binary heap with duplicates allowed (a polygon pushed again with a lower key; stale entries are skipped by
    // the key check on pop).
    private static void Push(int r, float key)
    {
        if (heapCount == heap.Length)
        {
            Array.Resize(ref heap, heap.Length * 2);
            Array.Resize(ref heapKey, heap.Length);
        }

        var i = heapCount++;
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            if (heapKey[p] <= key) break;
            heap[i] = heap[p];
            heapKey[i] = heapKey[p];
            i = p;
        }

        heap[i] = r;
        heapKey[i] = key;
    }

    private static int Pop()
    {
        var top = heap[0];
        var last = heap[--heapCount];
        var lastKey = heapKey[heapCount];
        var i = 0;
        while (true)
        {
            var c = 2 * i + 1;
            if (c >= heapCount) break;
            if (c + 1 < heapCount && heapKey[c + 1] < heapKey[c]) c++;
            if (heapKey[c] >= lastKey) break;
            heap[i] = heap[c];
            heapKey[i] = heapKey[c];
            i = c;
        }

        heap[i] = last;
        heapKey[i] = lastKey;
        return top;
    }

    private static void BuildCorners(NavMeshData d, int startRect, int endRect, Vector3 start, Vector3 end, NavMeshPath path)
    {
        // The polygons from end back to start, then the portals in walking order.
        var n = 0;
        for (var r = endRect; r != startRect && r >= 0; r = parent[r])
        {
            if (n == route.Length) Array.Resize(ref route, route.Length * 2);
            route[n++] = r;
        }

        var portals = n + 2;
        if (portalsL.Length < portals * 2)
        {
            portalsL = new float[portals * 4];
            portalsR = new float[portals * 4];
        }

        portalsL[0] = portalsR[0] = start.x;
        portalsL[1] = portalsR[1] = start.z;
        for (var i = 0; i < n; i++)
        {
            var l = parentLink[route[n - 1 - i]];
            portalsL[(i + 1) * 2] = d.lax[l];
            portalsL[(i + 1) * 2 + 1] = d.laz[l];
            portalsR[(i + 1) * 2] = d.lbx[l];
            portalsR[(i + 1) * 2 + 1] = d.lbz[l];
        }

        portalsL[(n + 1) * 2] = portalsR[(n + 1) * 2] = end.x;
        portalsL[(n + 1) * 2 + 1] = portalsR[(n + 1) * 2 + 1] = end.z;
        path.Add(start);
        Funnel(d, portals, start, end, path);
        var tail = path.buffer[path.count - 1];
        if (path.count > 1 && MathF.Abs(tail.x - end.x) < 1e-5f && MathF.Abs(tail.z - end.z) < 1e-5f) path.count--;
        path.Add(end);
        DropStraightCorners(path);
    }

    /// <summary>A line that runs exactly along portal ends leaves corners that do not turn; they are dropped.</summary>
    private static void DropStraightCorners(NavMeshPath path)
    {
        var b = path.buffer;
        var n = 1;
        for (var i = 1; i < path.count - 1; i++)
        {
            var prev = b[n - 1];
            var next = b[i + 1];
            var ux = b[i].x - prev.x;
            var uz = b[i].z - prev.z;
            var vx = next.x - b[i].x;
            var vz = next.z - b[i].z;
            var cross = ux * vz - uz * vx;
            var scale = MathF.Sqrt((ux * ux + uz * uz) * (vx * vx + vz * vz));
            if (scale > 1e-12f && MathF.Abs(cross) <= 1e-4f * scale && ux * vx + uz * vz > 0f) continue;
            b[n++] = b[i];
        }

        if (path.count > 1) b[n++] = b[path.count - 1];
        path.count = n;
    }

    private static float Cross(float ax, float az, float bx, float bz, float cx, float cz) => (bx - ax) * (cz - az) - (bz - az) * (cx - ax);

    /// <summary>String pulling through the portals; left is the counter-clockwise side of the walking direction.</summary>
    private static void Funnel(NavMeshData d, int count, Vector3 start, Vector3 end, NavMeshPath path)
    {
        float apexX = start.x, apexZ = start.z;
        float leftX = portalsL[0], leftZ = portalsL[1], rightX = portalsR[0], rightZ = portalsR[1];
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (var i = 1; i < count; i++)
        {
            var lx = portalsL[i * 2];
            var lz = portalsL[i * 2 + 1];
            var rx = portalsR[i * 2];
            var rz = portalsR[i * 2 + 1];

            // Narrow the right side.
            if (Cross(apexX, apexZ, rightX, rightZ, rx, rz) >= 0f)
            {
                if ((apexX == rightX && apexZ == rightZ) || Cross(apexX, apexZ, leftX, leftZ, rx, rz) < 0f)
                {
                    rightX = rx;
                    rightZ = rz;
                    rightIndex = i;
                }
                else
                {
                    // The right side crossed the left: the left point is a corner.
                    i = RestartAt(leftX, leftZ, leftIndex);
                    continue;
                }
            }

            // Narrow the left side.
            if (Cross(apexX, apexZ, leftX, leftZ, lx, lz) <= 0f)
            {
                if ((apexX == leftX && apexZ == leftZ) || Cross(apexX, apexZ, rightX, rightZ, lx, lz) > 0f)
                {
                    leftX = lx;
                    leftZ = lz;
                    leftIndex = i;
                }
                else
                {
                    // The left side crossed the right: the right point is a corner.
                    i = RestartAt(rightX, rightZ, rightIndex);
                }
            }
        }

        // A side that crossed the other makes the other's point a corner: the funnel closes there and opens again
        // from it, and the walk goes on from that corner's portal.
        int RestartAt(float cornerX, float cornerZ, int cornerIndex)
        {
            AddCorner(d, path, cornerX, cornerZ, start.y);
            apexX = leftX = rightX = cornerX;
            apexZ = leftZ = rightZ = cornerZ;
            apexIndex = leftIndex = rightIndex = cornerIndex;
            return apexIndex;
        }
    }

    private static void AddCorner(NavMeshData d, NavMeshPath path, float x, float z, float fallback)
    {
        var last = path.buffer[path.count - 1];
        if (MathF.Abs(last.x - x) < 1e-5f && MathF.Abs(last.z - z) < 1e-5f) return;
        // A corner lies on a polygon's boundary; take the height of the walkable cell around it.
        var cs = d.cellSize;
        var h = fallback;
        var cx = (int)MathF.Floor((x - d.originX) / cs);
        var cz = (int)MathF.Floor((z - d.originZ) / cs);
        for (var dz = -1; dz <= 0; dz++)
        {
            for (var dx = -1; dx <= 0; dx++)
            {
                if (d.Walkable(cx + dx, cz + dz))
                {
                    h = d.heights[(cz + dz) * d.width + cx + dx];
                    goto found;
                }
            }
        }

        found:
        path.Add(new Vector3(x, h, z));
    }

    // Rays and edges ------------------------------------------------------------------------------------------

    /// <summary>
    /// Walks the mesh in a straight line from <paramref name="sourcePosition"/> toward <paramref name="targetPosition"/>.
    /// True when it is blocked (an edge of the mesh, a step too high, an area outside the mask), with the point where,
    /// the edge's normal and the distance; false when the line is clear (the hit is then the target on the mesh).
    /// </summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        hit = new NavMeshHit { position = sourcePosition };
        var d = data;
        if (d is null) return true;
        if (!Nearest(d, sourcePosition, d.cellSize * 2f, areaMask, out var startCell, out var start, out _))
        {
            hit = new NavMeshHit { position = sourcePosition, hit = true };
            return true;
        }

        var cs = d.cellSize;
        int x = startCell % d.width, z = startCell / d.width;
        var dx = targetPosition.x - start.x;
        var dz = targetPosition.z - start.z;
        var len = MathF.Sqrt(dx * dx + dz * dz);
        if (len < 1e-6f)
        {
            hit = new NavMeshHit { position = start, normal = Vector3.zero, distance = 0f, mask = 1 << d.areas[startCell], hit = false };
            return false;
        }

        var ux = dx / len;
        var uz = dz / len;
        var stepX = ux > 0 ? 1 : -1;
        var stepZ = uz > 0 ? 1 : -1;
        var nextX = d.originX + (x + (stepX > 0 ? 1 : 0)) * cs;
        var nextZ = d.originZ + (z + (stepZ > 0 ? 1 : 0)) * cs;
        var tMaxX = MathF.Abs(ux) < 1e-9f ? float.PositiveInfinity : (nextX - start.x) / ux;
        var tMaxZ = MathF.Abs(uz) < 1e-9f ? float.PositiveInfinity : (nextZ - start.z) / uz;
        var tDeltaX = MathF.Abs(ux) < 1e-9f ? float.PositiveInfinity : cs / MathF.Abs(ux);
        var tDeltaZ = MathF.Abs(uz) < 1e-9f ? float.PositiveInfinity : cs / MathF.Abs(uz);
        while (true)
        {
            var t = MathF.Min(tMaxX, tMaxZ);
            if (t >= len) break;
            int nx = x, nz = z;
            Vector3 normal;
            if (tMaxX < tMaxZ)
            {
                nx += stepX;
                tMaxX += tDeltaX;
                normal = new Vector3(-stepX, 0f, 0f);
            }
            else
            {
                nz += stepZ;
                tMaxZ += tDeltaZ;
                normal = new Vector3(0f, 0f, -stepZ);
            }

            if (!d.Connected(x, z, nx, nz) || (areaMask & (1 << d.areas[nz * d.width + nx])) == 0)
            {
                var px = start.x + ux * t;
                var pz = start.z + uz * t;
                hit = new NavMeshHit { position = new Vector3(px, d.heights[z * d.width + x], pz), normal = normal, distance = t, mask = 1 << d.areas[z * d.width + x], hit = true };
                return true;
            }

            x = nx;
            z = nz;
        }

        hit = new NavMeshHit { position = new Vector3(targetPosition.x, d.heights[z * d.width + x], targetPosition.z), distance = len, mask = 1 << d.areas[z * d.width + x], hit = false };
        return false;
    }

    /// <summary>The nearest boundary of the mesh (an edge or a step too high) to <paramref name="sourcePosition"/>; the normal points into the mesh.</summary>
    public static bool FindClosestEdge(Vector3 sourcePosition, out NavMeshHit hit, int areaMask)
    {
        hit = new NavMeshHit { position = Vector3.positiveInfinity, distance = float.PositiveInfinity };
        var d = data;
        if (d is null) return false;
        if (!Nearest(d, sourcePosition, d.cellSize * 2f, areaMask, out var startCell, out var q, out _)) return false;
        var cs = d.cellSize;
        int cx = startCell % d.width, cz = startCell / d.width;
        var island = d.island[d.rectOf[startCell]];
        var bestSq = float.PositiveInfinity;
        var found = false;
        var reach = Math.Max(d.width, d.depth);
        for (var ring = 0; ring <= reach; ring++)
        {
            var ringMin = (ring - 1) * cs;
            if (found && ring > 1 && ringMin * ringMin > bestSq) break;
            for (var z = cz - ring; z <= cz + ring; z++)
            {
                if ((uint)z >= (uint)d.depth) continue;
                var edgeRow = z == cz - ring || z == cz + ring;
                for (var x = cx - ring; x <= cx + ring; x += edgeRow || ring == 0 ? 1 : 2 * ring)
                {
                    if ((uint)x >= (uint)d.width || !d.Walkable(x, z)) continue;
                    var i = z * d.width + x;
                    if ((areaMask & (1 << d.areas[i])) == 0 || d.island[d.rectOf[i]] != island) continue;
                    for (var side = 0; side < 4; side++)
                    {
                        int nx = x + (side == 0 ? 1 : side == 2 ? -1 : 0), nz = z + (side == 1 ? 1 : side == 3 ? -1 : 0);
                        if (d.Connected(x, z, nx, nz) && (areaMask & (1 << d.areas[nz * d.width + nx])) != 0) continue;
                        // The cell's side toward the blocked neighbour.
                        float ax, az, bx, bz;
                        var x0 = d.originX + x * cs;
                        var z0 = d.originZ + z * cs;
                        switch (side)
                        {
                            case 0: ax = bx = x0 + cs; az = z0; bz = z0 + cs; break;
                            case 1: az = bz = z0 + cs; ax = x0; bx = x0 + cs; break;
                            case 2: ax = bx = x0; az = z0; bz = z0 + cs; break;
                            default: az = bz = z0; ax = x0; bx = x0 + cs; break;
                        }

                        var ex = Math.Clamp(q.x, MathF.Min(ax, bx), MathF.Max(ax, bx));
                        var ez = Math.Clamp(q.z, MathF.Min(az, bz), MathF.Max(az, bz));
                        var sq = (ex - q.x) * (ex - q.x) + (ez - q.z) * (ez - q.z);
                        if (sq >= bestSq) continue;
                        bestSq = sq;
                        found = true;
                        var normal = new Vector3(side == 0 ? -1 : side == 2 ? 1 : 0, 0f, side == 1 ? -1 : side == 3 ? 1 : 0);
                        hit = new NavMeshHit { position = new Vector3(ex, d.heights[i], ez), normal = normal, distance = MathF.Sqrt(sq), mask = 1 << d.areas[i], hit = true };
                    }
                }
            }
        }

        return found;
    }
}
