using System.Buffers.Binary;

namespace Kiln.AI;

/// <summary>
/// A baked navigation mesh. The bake leaves a grid of ground cells (height and area type per cell, 255 where the
/// agent cannot stand); on load the walkable cells are merged into rectangles, which are the mesh's polygons, and
/// rectangles that share an edge (with a step no higher than the agent climbs) are linked through that edge, the
/// portal. Paths are an A* search over the rectangles followed by string pulling through the portals.
/// One ground layer: where surfaces lie above each other, the topmost is the ground.
/// </summary>
public sealed class NavMeshData
{
    internal const byte Blocked = 255;
    /// <summary>
    /// Longest side of a rectangle in cells; with cells of 0.25 m no polygon is longer than 12 m.
    /// </summary>
    private const int MaxRectCells = 48;
    private static readonly byte[] Magic = "KNAV"u8.ToArray();

    internal readonly float originX;
    internal readonly float originZ;
    internal readonly float cellSize;
    internal readonly int width;
    internal readonly int depth;
    /// <summary>
    /// A blocked cell's height means nothing for walking: Connected asks Walkable for both cells
    /// before it compares heights.
    /// </summary>
    internal readonly float[] heights;
    internal readonly byte[] areas;
    internal readonly float climb;
    internal readonly float agentRadius;

    // Rectangles (polygons): cell ranges [x0, x1) × [z0, z1), area, island.
    internal int rectCount;
    internal int[] rx0 = Array.Empty<int>(), rz0 = Array.Empty<int>(), rx1 = Array.Empty<int>(), rz1 = Array.Empty<int>();
    internal byte[] rectArea = Array.Empty<byte>();
    /// <summary>
    /// Two rectangles with the same number can reach each other through links; different numbers
    /// mean no path exists.
    /// </summary>
    internal int[] island = Array.Empty<int>();
    /// <summary>
    /// Rectangle id of each cell, -1 where the cell is blocked. A walkable cell that no earlier
    /// rectangle took starts its own, so none is left without an id.
    /// </summary>
    internal int[] rectOf = Array.Empty<int>();

    // Links in compressed rows: for rect r, links linkStart[r] .. linkStart[r + 1] - 1, each to linkTo with the
    // portal from (lax, laz) to (lbx, lbz), a on the left of the way from r to linkTo.
    internal int[] linkStart = Array.Empty<int>();
    internal int[] linkTo = Array.Empty<int>();
    internal float[] lax = Array.Empty<float>(), laz = Array.Empty<float>(), lbx = Array.Empty<float>(), lbz = Array.Empty<float>();

    internal NavMeshData(float originX, float originZ, float cellSize, int width, int depth, float[] heights, byte[] areas, float climb, float agentRadius)
    {
        this.originX = originX;
        this.originZ = originZ;
        this.cellSize = cellSize;
        this.width = width;
        this.depth = depth;
        // The arrays are kept by reference, not copied. Polygons are derived from them once, so
        // changing a height or area afterwards would leave rectangles and links out of step with
        // the grid.
        this.heights = heights;
        this.areas = areas;
        this.climb = climb;
        this.agentRadius = agentRadius;
        BuildPolygons();
    }

    /// <summary>
    /// A flat mesh over a grid drawn by hand instead of baked from colliders: cell (x, z) of <paramref name="width"/> ×
    /// <paramref name="depth"/> (row z = 0 at <paramref name="originZ"/>) is walkable ground of area 0 at
    /// <paramref name="height"/> where <paramref name="walkable"/> says so. A map whose walkability is designed as tiles
    /// gets the mesh of exactly those tiles this way.
    /// </summary>
    public static NavMeshData FromCells(float originX, float originZ, float cellSize, int width, int depth, bool[] walkable, float height = 0f)
    {
        ArgumentNullException.ThrowIfNull(walkable);
        if (width <= 0 || depth <= 0 || (long)width * depth > 64L * 1024 * 1024 || !(cellSize > 0f) || float.IsInfinity(cellSize))
            throw new ArgumentException($"a grid of {width} × {depth} cells of {cellSize} m is no navigation mesh");
        if (walkable.Length != width * depth) throw new ArgumentException($"{walkable.Length} cells given for a {width} × {depth} grid", nameof(walkable));
        var heights = new float[walkable.Length];
        Array.Fill(heights, height);
        var areas = new byte[walkable.Length];
        for (var i = 0; i < areas.Length; i++) areas[i] = walkable[i] ? (byte)0 : Blocked;
        return new NavMeshData(originX, originZ, cellSize, width, depth, heights, areas, 0.4f, 0f);
    }

    /// <summary>The area the mesh covers.</summary>
    public Bounds sourceBounds
    {
        get
        {
            // The box is flat: y is 0 at both corners whatever the ground's height, so only x and
            // z carry meaning.
            var b = new Bounds();
            b.SetMinMax(new Vector3(originX, 0f, originZ), new Vector3(originX + width * cellSize, 0f, originZ + depth * cellSize));
            return b;
        }
    }

    /// <summary>Number of polygons (tests and benchmarks look at it).</summary>
    public int polygonCount => rectCount;

    /// <summary>
    /// The cast to uint turns a negative index into a huge one, so one comparison rejects both ends
    /// of the range before the array is read.
    /// </summary>
    internal bool Walkable(int x, int z) => (uint)x < (uint)width && (uint)z < (uint)depth && areas[z * width + x] != Blocked;

    /// <summary>Whether one can walk from cell (x, z) to its neighbour (nx, nz).</summary>
    internal bool Connected(int x, int z, int nx, int nz) =>
        Walkable(x, z) && Walkable(nx, nz) && MathF.Abs(heights[z * width + x] - heights[nz * width + nx]) <= climb;

    // Polygons --------------------------------------------------------------------------------------------------

    private void BuildPolygons()
    {
        // Doubles as the visited mark while rectangles grow: -1 is still free, anything else is
        // taken.
        rectOf = new int[width * depth];
        Array.Fill(rectOf, -1);
        var x0s = new List<int>();
        var z0s = new List<int>();
        var x1s = new List<int>();
        var z1s = new List<int>();
        var ar = new List<byte>();
        for (var z = 0; z < depth; z++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = z * width + x;
                if (areas[i] == Blocked || rectOf[i] >= 0) continue;
                var a = areas[i];
                // Grow greedily, first along x, then by whole rows along z. A flat 100 × 100 grid
                // of one area gives columns 48, 48 and 4 cells wide and the same split in z, so 9
                // rectangles.
                var xe = x + 1;
                while (xe < width && xe - x < MaxRectCells && Free(xe, z, a) && Connected(xe - 1, z, xe, z)) xe++;
                var ze = z + 1;
                while (ze < depth && ze - z < MaxRectCells && RowFits(x, xe, ze, a)) ze++;
                var id = x0s.Count;
                // Claim the cells at once, so that the scan and the growth of later rectangles
                // pass over them.
                for (var zz = z; zz < ze; zz++)
                {
                    for (var xx = x; xx < xe; xx++) rectOf[zz * width + xx] = id;
                }

                x0s.Add(x);
                z0s.Add(z);
                x1s.Add(xe);
                z1s.Add(ze);
                ar.Add(a);
            }
        }

        rectCount = x0s.Count;
        rx0 = x0s.ToArray();
        rz0 = z0s.ToArray();
        rx1 = x1s.ToArray();
        rz1 = z1s.ToArray();
        rectArea = ar.ToArray();
        BuildLinks();
        BuildIslands();
    }

    /// <summary>
    /// Does no range check; callers test x and z against the grid first.
    /// </summary>
    private bool Free(int x, int z, byte area)
    {
        var i = z * width + x;
        return areas[i] == area && rectOf[i] < 0;
    }

    /// <summary>
    /// A row joins only if each cell is within climb of the cell before it in z and of its left
    /// neighbour in the row. With the same test on the first row, side neighbours inside a
    /// rectangle are always connected, so crossing one needs no further height checks.
    /// </summary>
    private bool RowFits(int x0, int x1, int z, byte area)
    {
        for (var x = x0; x < x1; x++)
        {
            if (!Free(x, z, area) || !Connected(x, z - 1, x, z)) return false;
            if (x > x0 && !Connected(x - 1, z, x, z)) return false;
        }

        return true;
    }

    private void BuildLinks()
    {
        var start = new int[rectCount + 1];
        var to = new List<int>();
        var ax = new List<float>();
        var az = new List<float>();
        var bx = new List<float>();
        var bz = new List<float>();
        var cs = cellSize;
        for (var r = 0; r < rectCount; r++)
        {
            start[r] = to.Count;
            // East (+x), north (+z), west (-x), south (-z): walk the border, one link per neighbour and side.
            for (var side = 0; side < 4; side++)
            {
                // Sides 0 and 2 run along z, sides 1 and 3 along x.
                int len = side % 2 == 0 ? rz1[r] - rz0[r] : rx1[r] - rx0[r];
                var current = -1;
                var first = 0;
                var last = 0;
                // Goes one step past the last cell: there other stays -1, which closes a run still
                // open. With neighbours 5, 5, 7 along a side, k = 2 emits the link to 5 over cells
                // 0..1 and k = 3 the link to 7 over cell 2.
                for (var k = 0; k <= len; k++)
                {
                    var other = -1;
                    if (k < len)
                    {
                        int cx, cz, nx, nz;
                        switch (side)
                        {
                            case 0: cx = rx1[r] - 1; cz = rz0[r] + k; nx = cx + 1; nz = cz; break;
                            case 1: cx = rx0[r] + k; cz = rz1[r] - 1; nx = cx; nz = cz + 1; break;
                            case 2: cx = rx0[r]; cz = rz0[r] + k; nx = cx - 1; nz = cz; break;
                            default: cx = rx0[r] + k; cz = rz0[r]; nx = cx; nz = cz - 1; break;
                        }

                        // The grid's edge, a blocked cell or too high a step leaves -1 and ends
                        // the run, so a neighbour met again beyond such a gap gets a second link
                        // with its own portal.
                        if (Connected(cx, cz, nx, nz)) other = rectOf[nz * width + nx];
                    }

                    if (other == current)
                    {
                        if (other >= 0) last = k;
                        continue;
                    }

                    if (current >= 0)
                    {
                        // Portal along this side from cell 'first' to cell 'last' (inclusive).
                        float pax, paz, pbx, pbz;
                        switch (side)
                        {
                            case 0:
                            {
                                // rx1 is exclusive, so it is already the line between the two
                                // rectangles. The + 1 in hi takes in the whole last cell: with
                                // originZ 0, rz0 4, cells 0..1 and size 0.25, the portal spans z
                                // from 1 to 1.5.
                                var ex = originX + rx1[r] * cs;
                                var lo = originZ + (rz0[r] + first) * cs;
                                var hi = originZ + (rz0[r] + last + 1) * cs;
                                (pax, paz, pbx, pbz) = (ex, hi, ex, lo); // heading +x: left is +z
                                break;
                            }

                            case 1:
                            {
                                var ez = originZ + rz1[r] * cs;
                                var lo = originX + (rx0[r] + first) * cs;
                                var hi = originX + (rx0[r] + last + 1) * cs;
                                (pax, paz, pbx, pbz) = (lo, ez, hi, ez); // heading +z: left is -x
                                break;
                            }

                            case 2:
                            {
                                var ex = originX + rx0[r] * cs;
                                var lo = originZ + (rz0[r] + first) * cs;
                                var hi = originZ + (rz0[r] + last + 1) * cs;
                                (pax, paz, pbx, pbz) = (ex, lo, ex, hi); // heading -x: left is -z
                                break;
                            }

                            default:
                            {
                                var ez = originZ + rz0[r] * cs;
                                var lo = originX + (rx0[r] + first) * cs;
                                var hi = originX + (rx0[r] + last + 1) * cs;
                                (pax, paz, pbx, pbz) = (hi, ez, lo, ez); // heading -z: left is +x
                                break;
                            }
                        }

                        to.Add(current);
                        ax.Add(pax);
                        az.Add(paz);
                        bx.Add(pbx);
                        bz.Add(pbz);
                    }

                    current = other;
                    // Also runs when other is -1; first and last are then never read, because a
                    // portal is written only for current >= 0.
                    first = last = k;
                }
            }
        }

        // The closing entry lets the last rectangle use linkStart[r + 1] like the others; a
        // rectangle without links has two equal entries.
        start[rectCount] = to.Count;
        linkStart = start;
        linkTo = to.ToArray();
        lax = ax.ToArray();
        laz = az.ToArray();
        lbx = bx.ToArray();
        lbz = bz.ToArray();
    }

    /// <summary>
    /// Flood fill over the links. One start reaches the whole island because links come in both
    /// directions: Connected is symmetric, and both rectangles walk their shared border.
    /// </summary>
    private void BuildIslands()
    {
        island = new int[rectCount];
        Array.Fill(island, -1);
        var stack = new Stack<int>();
        var next = 0;
        for (var r = 0; r < rectCount; r++)
        {
            if (island[r] >= 0) continue;
            island[r] = next;
            stack.Push(r);
            while (stack.Count > 0)
            {
                var c = stack.Pop();
                for (var l = linkStart[c]; l < linkStart[c + 1]; l++)
                {
                    var o = linkTo[l];
                    if (island[o] >= 0) continue;
                    // Numbered when pushed, not when popped, so a rectangle enters the stack only
                    // once.
                    island[o] = next;
                    stack.Push(o);
                }
            }

            next++;
        }
    }

    // Storage -----------------------------------------------------------------------------------------------------

    /// <summary>The baked grid as bytes, for a bundle ("KNAV", version 1, little-endian).</summary>
    public byte[] ToBytes()
    {
        var n = width * depth;
        // A 40-byte header, then 4 bytes of height per cell, then 1 byte of area per cell: a 10 ×
        // 10 grid takes 40 + 400 + 100 = 540 bytes.
        var bytes = new byte[4 + 4 + 4 * 6 + 4 * 2 + n * 4 + n];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 1);
        BinaryPrimitives.WriteSingleLittleEndian(s[8..], originX);
        BinaryPrimitives.WriteSingleLittleEndian(s[12..], originZ);
        BinaryPrimitives.WriteSingleLittleEndian(s[16..], cellSize);
        BinaryPrimitives.WriteSingleLittleEndian(s[20..], climb);
        BinaryPrimitives.WriteSingleLittleEndian(s[24..], agentRadius);
        // FromBytes skips this slot, but it must be written about as is: width and depth are read
        // at offsets 32 and 36.
        BinaryPrimitives.WriteSingleLittleEndian(s[28..], 0f);
        BinaryPrimitives.WriteInt32LittleEndian(s[32..], width);
        BinaryPrimitives.WriteInt32LittleEndian(s[36..], depth);
        var o = 40;
        for (var i = 0; i < n; i++, o += 4) BinaryPrimitives.WriteSingleLittleEndian(s[o..], heights[i]);
        areas.CopyTo(s[o..]);
        return bytes;
    }

    /// <summary>Reads what <see cref="ToBytes"/> wrote; a damaged or foreign block fails with the reason.</summary>
    public static NavMeshData FromBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var s = bytes.AsSpan();
        // The length test comes first, since the header reads below reach up to byte 40.
        if (s.Length < 40 || !s[..4].SequenceEqual(Magic)) throw new FormatException("not navigation mesh data (no KNAV header)");
        var version = BinaryPrimitives.ReadInt32LittleEndian(s[4..]);
        if (version != 1) throw new FormatException($"navigation mesh data of version {version}; this engine reads version 1");
        var ox = BinaryPrimitives.ReadSingleLittleEndian(s[8..]);
        var oz = BinaryPrimitives.ReadSingleLittleEndian(s[12..]);
        var cs = BinaryPrimitives.ReadSingleLittleEndian(s[16..]);
        var climb = BinaryPrimitives.ReadSingleLittleEndian(s[20..]);
        var radius = BinaryPrimitives.ReadSingleLittleEndian(s[24..]);
        var w = BinaryPrimitives.ReadInt32LittleEndian(s[32..]);
        var d = BinaryPrimitives.ReadInt32LittleEndian(s[36..]);
        // !(cs > 0f) also catches NaN. The product is taken as long so it cannot overflow, and the
        // limit of 67,108,864 cells keeps n * 5 + 40 within an int below.
        if (w <= 0 || d <= 0 || (long)w * d > 64L * 1024 * 1024 || !(cs > 0f) || float.IsInfinity(cs))
            throw new FormatException($"navigation mesh data with a bad grid ({w} × {d} cells of {cs} m)");
        var n = w * d;
        if (s.Length != 40 + n * 5) throw new FormatException($"navigation mesh data is {s.Length} bytes; a {w} × {d} grid needs {40 + n * 5}");
        var heights = new float[n];
        for (var i = 0; i < n; i++) heights[i] = BinaryPrimitives.ReadSingleLittleEndian(s[(40 + i * 4)..]);
        var areas = s.Slice(40 + n * 4, n).ToArray();
        foreach (var a in areas)
        {
            // Blocked is 255 and has to be let through explicitly, being above the highest area
            // type.
            if (a > 31 && a != Blocked) throw new FormatException($"navigation mesh data with area type {a}; types are 0..31");
        }

        return new NavMeshData(ox, oz, cs, w, d, heights, areas, climb, radius);
    }
}
