using Kiln;
using Kiln.AI;
using Qel;
using Shell.Resources;

namespace Shell.World;

/// <summary>
/// The walkability model of a map designed in 2D and shown in 3D. Three coordinate systems meet here: map pixels
/// (origin top-left, y down), tiles of 20 × 20 pixels (row 0 at the top) and the world, where pixel (px, py) is the
/// ground under (px / <see cref="meterScale"/>, (<see cref="mapHeightPixel"/> - py) / <see cref="meterScale"/>).
/// The grid answers the cheap questions without allocating; paths come from the navigation mesh, asked only when
/// the grid says a path can exist.
/// </summary>
/// <remarks>
/// Coordinates from scripts may be anything: a pixel left of or above the map is outside it (tile -1, not the
/// tile 0 a truncating division would give), and NaN, infinite or huge world positions answer as outside.
/// </remarks>
public sealed class TileMap : ScriptBehaviour
{
    public static readonly ushort MIN_SCENE_BLOCK_SZIE = 20;
    public static readonly Vector2 INVALID_VEC2 = new(-1f, -1f);

    /// <summary>The most tiles a map may have (a 4096 × 4096 grid): more is a size no map is drawn at.</summary>
    public const int MaxTiles = 4096 * 4096;

    private const string SizeError = "错误的大小定义!";

    [NonSerialized]
    public Cell[,] tiles = new Cell[0, 0];

    [NonSerialized]
    public TeleportInfo[]? tpInfos;

    public int meterScale;
    public int mapHeightPixel;
    public int teleportValidDistance = 70;

    private int rows;
    private int columns;

    // The grid as flat arrays, row-major: what every query reads.
    private byte[] walk = Array.Empty<byte>();
    // Transparent (bit 0), safe (bit 1) and the terrain (high byte) of a tile in one word: a unit's flags are one
    // memory read, which is what a thousand units spread over a large map cost.
    private ushort[] state = Array.Empty<ushort>();
    private const ushort TransparentBit = 1;
    private const ushort SafeBit = 2;
    private int[] first = Array.Empty<int>();
    private int[] island = Array.Empty<int>();

    private readonly NavMeshPath navPath = new();
    private Vector3[] corners = new Vector3[32];

    /// <summary>
    /// The grid's size as scripts see it. A script may write it (the size reads back, and <see cref="Width"/> and
    /// <see cref="Height"/> follow), but only the builders change the grid: queries keep to the tiles that exist.
    /// </summary>
    public int Rows { get; set; }

    /// <inheritdoc cref="Rows"/>
    public int Columns { get; set; }

    public float TileWidth { get; set; } = 1f;

    public float TileHeight { get; set; } = 1f;

    public float Width => TileWidth * Columns;

    public float Height => TileHeight * Rows;

    // Building --------------------------------------------------------------------------------------------------

    /// <summary>A fresh grid: every tile walkable, opaque, unsafe, terrain 0, in no block and with no region.</summary>
    public void Init(int rows, int columns)
    {
        if (!SizeFits(rows, columns)) return;
        Allocate(rows, columns, null);
        TileWidth = 1f;
        TileHeight = 1f;
    }

    public void InitByPixel(int mapWidth, int mapHeight, int cellWidth, int cellHeight, int meterSize)
    {
        meterScale = meterSize;
        mapHeightPixel = mapHeight;
        var c = Ceiling(mapWidth, cellWidth);
        var r = Ceiling(mapHeight, cellHeight);
        if (meterSize < 1 || !SizeFits(r, c)) return;
        Init((int)r, (int)c);
        TileWidth = (float)cellWidth / meterSize;
        TileHeight = (float)cellHeight / meterSize;
    }

    /// <summary>
    /// Builds the grid from tile data: Int16 cell width and height in map pixels, then per tile (row by row from the
    /// top) a flag byte (bit 0 transparent, bit 1 safe, bit 2 terrain) and a region byte (0: blocked). Data that ends
    /// before the last tile throws <see cref="TileDataException"/> and leaves the map as it was; a size below one tile
    /// (or a meter size below 1) is logged as the size error and ignored.
    /// </summary>
    public void SetTileData(int mapWidth, int mapHeight, int meterSize, ByteArray byteArray)
    {
        ArgumentNullException.ThrowIfNull(byteArray);
        short cellWidth, cellHeight;
        try
        {
            cellWidth = byteArray.ReadInt16();
            cellHeight = byteArray.ReadInt16();
        }
        catch (EndOfStreamException)
        {
            throw new TileDataException("tile data ends before its cell size");
        }

        meterScale = meterSize;
        mapHeightPixel = mapHeight;
        var c = Ceiling(mapWidth, cellWidth);
        var r = Ceiling(mapHeight, cellHeight);
        if (meterSize < 1 || !SizeFits(r, c, true)) return;
        var count = (int)(r * c);
        var left = byteArray.ReadLength - byteArray.ReadPosition;
        if (left < 2L * count)
            throw new TileDataException($"tile data for {(int)c} × {(int)r} tiles needs {2L * count} bytes of records, it has {Math.Max(0, left)}");
        var records = byteArray.ReadBytes(2 * count);
        if (records.Length < 2 * count) throw new TileDataException($"tile data ends after {records.Length / 2} of {count} tiles");
        Allocate((int)r, (int)c, records);
        TileWidth = (float)cellWidth / meterSize;
        TileHeight = (float)cellHeight / meterSize;
        MergeTiles(0);
    }

    private static double Ceiling(int size, int cell) => Math.Ceiling((double)size / cell);

    /// <summary>
    /// Whether a grid of r × c tiles can be built; a count below one (or no number at all, from a cell of width 0)
    /// is the size error. A grid beyond <see cref="MaxTiles"/> from tile data is damaged data; asked for by a
    /// script it is the size error too.
    /// </summary>
    private static bool SizeFits(double r, double c, bool fromData = false)
    {
        if (!(r >= 1) || !(c >= 1) || !double.IsFinite(r) || !double.IsFinite(c))
        {
            Debug.LogError(SizeError);
            return false;
        }

        if (r * c <= MaxTiles) return true;
        if (fromData) throw new TileDataException($"tile data for a map of {c} × {r} tiles: more than the {MaxTiles} tiles a map may have");
        Debug.LogError(SizeError);
        return false;
    }

    private void Allocate(int r, int c, byte[]? records)
    {
        var n = r * c;
        var cells = new Cell[r, c];
        var w = new byte[n];
        var st = new ushort[n];
        var f = new int[n];
        var isl = new int[n];
        Array.Fill(f, -1);
        foreach (var old in tiles) old?.Detach();
        for (var y = 0; y < r; y++)
        {
            for (var x = 0; x < c; x++)
            {
                var i = y * c + x;
                var cell = new Cell(this, i, x, y);
                if (records is null)
                {
                    w[i] = 1;
                    isl[i] = -1;
                }
                else
                {
                    var flag = records[2 * i];
                    var region = records[2 * i + 1];
                    st[i] = (ushort)((flag & 3) | ((flag >> 2) & 1) << 8);
                    isl[i] = region;
                    w[i] = region != 0 ? (byte)1 : (byte)0;
                }

                cell.Load(w[i], (st[i] & TransparentBit) != 0, (st[i] & SafeBit) != 0, (byte)(st[i] >> 8), -1, isl[i]);
                cells[y, x] = cell;
            }
        }

        tiles = cells;
        walk = w;
        state = st;
        first = f;
        island = isl;
        rows = r;
        columns = c;
        Rows = r;
        Columns = c;
    }

    /// <summary>A cell of this map was changed by its own properties.</summary>
    internal void CellChanged(int index, Cell cell)
    {
        if ((uint)index >= (uint)walk.Length) return;
        var wasWalkable = walk[index] != 0;
        walk[index] = cell.walkable;
        state[index] = (ushort)((cell.transparent ? TransparentBit : 0) | (cell.isSafety ? SafeBit : 0) | cell.terrainType << 8);
        island[index] = cell.islandIdx;
        first[index] = cell.firstTile;
        if (wasWalkable && walk[index] == 0) BreakBlock(index);
    }

    /// <summary>
    /// Merges the grid into fully walkable aligned blocks of side 2, 4, 8, … (starting at 2^(level + 1)), as long as
    /// more than 3 blocks of a size are found; each tile's <see cref="Cell.firstTile"/> names the top-left tile of
    /// the largest block it is in. A new merge starts from no blocks, so a tile blocked since the last one is in none.
    /// </summary>
    public void MergeTiles(ushort usMaxBlockIdx)
    {
        Array.Fill(first, -1);
        for (var level = (int)usMaxBlockIdx; level < 30; level++)
        {
            var size = 1 << (level + 1);
            var blockRows = rows / size;
            var blockColumns = columns / size;
            if (blockRows == 0) break;
            var counted = 0;
            for (var by = 0; by < blockRows; by++)
            {
                for (var bx = 0; bx < blockColumns; bx++)
                {
                    var top = by * size * columns + bx * size;
                    if (!BlockWalkable(top, size)) continue;
                    for (var y = 0; y < size; y++)
                    {
                        Array.Fill(first, top, top + y * columns, size);
                    }

                    counted++;
                }
            }

            if (counted <= 3) break;
        }

        SyncFirst();
    }

    private bool BlockWalkable(int top, int size)
    {
        for (var y = 0; y < size; y++)
        {
            var row = top + y * columns;
            for (var x = 0; x < size; x++)
            {
                if (walk[row + x] == 0) return false;
            }
        }

        return true;
    }

    private void SyncFirst()
    {
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < columns; x++) tiles[y, x].SetFirstQuiet(first[y * columns + x]);
        }
    }

    /// <summary>
    /// A tile of a merged block became blocked: the block is no longer fully walkable, so its tiles leave it (a
    /// straight walk between two of them must look at the line again).
    /// </summary>
    private void BreakBlock(int index)
    {
        var top = first[index];
        if (top < 0) return;
        for (var i = 0; i < first.Length; i++)
        {
            if (first[i] != top) continue;
            first[i] = -1;
            tiles[i / columns, i % columns].SetFirstQuiet(-1);
        }
    }

    public void SetTileCollision(int x, int y, byte walkable)
    {
        if ((uint)x >= (uint)columns || (uint)y >= (uint)rows) return;
        var i = y * columns + x;
        var was = walk[i] != 0;
        walk[i] = walkable;
        tiles[y, x].SetWalkableQuiet(walkable);
        if (was && walkable == 0) BreakBlock(i);
    }

    /// <summary>Replaces the teleports by the pairs (position i, id i); lists of different lengths pair up as far as both go.</summary>
    public void SetTeleportInfos(int validDistance, Vector2[]? teleportPosList, int[]? teleportIdList)
    {
        teleportValidDistance = validDistance;
        var n = teleportPosList is null || teleportIdList is null ? 0 : Math.Min(teleportPosList.Length, teleportIdList.Length);
        var list = new TeleportInfo[n];
        for (var i = 0; i < n; i++) list[i] = new TeleportInfo(teleportPosList![i], teleportIdList![i]);
        tpInfos = list;
    }

    // Coordinates -----------------------------------------------------------------------------------------------

    /// <summary>The tile column or row of a map pixel; -1 for a pixel before the map's edge.</summary>
    [DonotWrap]
    public static int Pixel2Tile(int pixel) => pixel < 0 ? -1 : pixel / MIN_SCENE_BLOCK_SZIE;

    /// <summary>The pixel at the middle of a tile.</summary>
    [DonotWrap]
    public static int Tile2Pixel(int tile) => tile * MIN_SCENE_BLOCK_SZIE + MIN_SCENE_BLOCK_SZIE / 2;

    /// <summary>The ground point of a map pixel before its height is taken (y = 0).</summary>
    [DonotWrap]
    public Vector3 Tile2World(float pixelX, float pixelY) =>
        meterScale <= 0 ? new Vector3(float.NaN, 0f, float.NaN) : new Vector3(pixelX / meterScale, 0f, (mapHeightPixel - pixelY) / meterScale);

    /// <summary>The map pixel of a world point.</summary>
    [DonotWrap]
    public Vector2 World2Tile(Vector3 world)
    {
        var x = Math.Floor(world.x * (double)meterScale + 0.001);
        var y = mapHeightPixel - Math.Round(world.z * (double)meterScale, MidpointRounding.ToEven);
        return new Vector2((float)x, (float)y);
    }

    private bool InMap(int tx, int ty) => (uint)tx < (uint)columns && (uint)ty < (uint)rows;

    private bool Valid(int tx, int ty) => (uint)tx < (uint)columns && (uint)ty < (uint)rows && walk[ty * columns + tx] != 0;

    private bool ValidPixel(long px, long py) => px >= 0 && py >= 0 && px < int.MaxValue && py < int.MaxValue && Valid((int)px / MIN_SCENE_BLOCK_SZIE, (int)py / MIN_SCENE_BLOCK_SZIE);

    // Tile and pixel queries ------------------------------------------------------------------------------------

    public bool CheckPointInMap(short x, short y) => x >= 0 && x < columns && y >= 0 && y < rows;

    public bool IsWalkablePositionPixel(int pixelX, int pixelY) => Valid(Pixel2Tile(pixelX), Pixel2Tile(pixelY));

    /// <summary>
    /// Whether a unit can walk straight from start to end: the end tile must be walkable and, unless both lie in one
    /// merged block, in the start's region, and one tile per row (or column) along the line must be walkable.
    /// </summary>
    public bool TestWalkStraight(int startX, int startY, int endX, int endY)
    {
        var sx = Pixel2Tile(startX);
        var sy = Pixel2Tile(startY);
        var ex = Pixel2Tile(endX);
        var ey = Pixel2Tile(endY);
        return WalkStraightTiles(sx, sy, ex, ey);
    }

    private bool WalkStraightTiles(int sx, int sy, int ex, int ey)
    {
        if (!InMap(sx, sy) || !InMap(ex, ey)) return false;
        var c = columns;
        var w = walk;
        var e = ey * c + ex;
        if (w[e] == 0) return false;
        var s = sy * c + sx;
        var fs = first[s];
        if (fs >= 0 && fs == first[e]) return true;
        var si = island[s];
        if (si > 0 && si != island[e]) return false;
        var dx = Math.Abs(ex - sx);
        var dy = Math.Abs(ey - sy);
        const int B = 20;
        double cx0 = sx * B + B / 2, cy0 = sy * B + B / 2, cx1 = ex * B + B / 2, cy1 = ey * B + B / 2;
        if (dx < dy)
        {
            var step = ey > sy ? 1 : -1;
            var slope = (cx1 - cx0) / (cy1 - cy0);
            for (var row = sy + step; ; row += step)
            {
                var py = row * B + B / 2;
                var col = (int)(cx0 + (py - cy0) * slope + 0.5) / B;
                if (w[row * c + col] == 0) return false;
                if (row == ey) break;
            }
        }
        else if (dx > 0)
        {
            var step = ex > sx ? 1 : -1;
            var slope = (cy1 - cy0) / (cx1 - cx0);
            for (var col = sx + step; ; col += step)
            {
                var px = col * B + B / 2;
                var row = (int)(cy0 + (px - cx0) * slope + 0.5) / B;
                if (w[row * c + col] == 0) return false;
                if (col == ex) break;
            }
        }

        return true;
    }

    /// <summary>Whether both points are in one walkable region; without region data, whether the mesh has a path.</summary>
    public bool IsConnectedPixel(int startX, int startY, int endX, int endY)
    {
        int sx = Pixel2Tile(startX), sy = Pixel2Tile(startY), ex = Pixel2Tile(endX), ey = Pixel2Tile(endY);
        if (!InMap(sx, sy) || !InMap(ex, ey)) return false;
        var si = island[sy * columns + sx];
        if (si < 0) return FindPath(startX, startY, endX, endY) > 0;
        return si > 0 && si == island[ey * columns + ex];
    }

    /// <summary>The walking path as map-pixel corners after the start, or null when there is none.</summary>
    public Vector2[]? GetPathInPixel(int startX, int startY, int endX, int endY)
    {
        var n = FindPath(startX, startY, endX, endY);
        if (n <= 0) return null;
        var result = new Vector2[n - 1];
        for (var i = 1; i < n; i++) result[i - 1] = World2Tile(corners[i]);
        return result;
    }

    /// <summary>The number of corners (start included) of a complete path in <see cref="corners"/>, or 0.</summary>
    private int FindPath(int startX, int startY, int endX, int endY)
    {
        if (!TestWalkStraight(startX, startY, endX, endY))
        {
            int sx = Pixel2Tile(startX), sy = Pixel2Tile(startY), ex = Pixel2Tile(endX), ey = Pixel2Tile(endY);
            if (!Valid(sx, sy) || !Valid(ex, ey)) return 0;
            var si = island[sy * columns + sx];
            if (si >= 0 && si != island[ey * columns + ex]) return 0;
        }

        if (meterScale <= 0) return 0;
        var a = Tile2World(startX, startY);
        var b = Tile2World(endX, endY);
        var from = ThreeDTools.GetNavYValue(a.x, a.z);
        var to = ThreeDTools.GetNavYValue(b.x, b.z);
        if (!NavMesh.CalculatePath(from, to, NavMesh.AllAreas, navPath) || navPath.status != NavMeshPathStatus.PathComplete) return 0;
        var n = navPath.cornerCount;
        if (n < 2) return 0;
        if (corners.Length < n) corners = new Vector3[Math.Max(n, corners.Length * 2)];
        navPath.GetCornersNonAlloc(corners);
        return n;
    }

    // Searches --------------------------------------------------------------------------------------------------

    /// <summary>
    /// The point the halving along start → end reaches: end itself when it is acceptable (a valid tile, and a straight
    /// walk from the check point unless that is <see cref="INVALID_VEC2"/>), else the acceptable point nearest end to
    /// within a tile, or start.
    /// </summary>
    private (long x, long y) Approach(long sx, long sy, long ex, long ey, long checkX, long checkY)
    {
        // Each round halves the segment; 64 rounds take any long segment below a tile.
        for (var round = 0; round < 64; round++)
        {
            if (Acceptable(ex, ey, checkX, checkY)) return (ex, ey);
            var ddx = (double)(ex - sx);
            var ddy = (double)(ey - sy);
            if (ddx * ddx + ddy * ddy < 400.0) return (sx, sy);
            var mx = (long)((ex + sx) / 2.0 + 0.5);
            var my = (long)((ey + sy) / 2.0 + 0.5);
            if (Acceptable(mx, my, checkX, checkY))
            {
                sx = mx;
                sy = my;
            }
            else
            {
                ex = mx;
                ey = my;
            }
        }

        return (sx, sy);
    }

    private bool Acceptable(long px, long py, long checkX, long checkY)
    {
        if (!ValidPixel(px, py)) return false;
        if (checkX == -1 && checkY == -1) return true;
        return checkX >= 0 && checkY >= 0 && checkX < int.MaxValue && checkY < int.MaxValue &&
               WalkStraightTiles((int)checkX / MIN_SCENE_BLOCK_SZIE, (int)checkY / MIN_SCENE_BLOCK_SZIE, (int)px / MIN_SCENE_BLOCK_SZIE, (int)py / MIN_SCENE_BLOCK_SZIE);
    }

    /// <summary>
    /// A point a unit at start can go to instead of end: end when it is valid (and connected, if asked); with
    /// <paramref name="checkBlock"/>, the farthest point toward end it can walk straight to; else the first valid
    /// (and connected) tile on growing rings around end; else <see cref="INVALID_VEC2"/>.
    /// </summary>
    public Vector2 SearchValidGrid(int startX, int startY, int endX, int endY, bool checkBlock, bool checkConnected)
    {
        if (IsWalkablePositionPixel(endX, endY) && (!checkConnected || IsConnectedPixel(startX, startY, endX, endY))) return new Vector2(endX, endY);
        if (checkBlock)
        {
            var (x, y) = Approach(startX, startY, endX, endY, startX, startY);
            if (x != startX || y != startY) return new Vector2(x, y);
        }

        return RingSearch(startX, startY, Pixel2TileFloor(endX), Pixel2TileFloor(endY), checkConnected);
    }

    /// <summary>The tile of a pixel, counting tiles beyond the top-left edge negatively (the ring search measures from it).</summary>
    private static int Pixel2TileFloor(int pixel) => pixel >= 0 ? pixel / MIN_SCENE_BLOCK_SZIE : -1 - (-1 - pixel) / MIN_SCENE_BLOCK_SZIE;

    private Vector2 RingSearch(int startX, int startY, int ex, int ey, bool checkConnected)
    {
        if (rows == 0 || columns == 0) return INVALID_VEC2;
        long lex = ex, ley = ey;
        var limit = Math.Max(Math.Max(lex, columns - lex), Math.Max(ley, rows - ley));
        // Rings that lie wholly outside the map hold no tile: start at the first ring that reaches it, and on each
        // ring look only at offsets that can land inside (an end far off the map must not cost a ring per pixel).
        var reachX = lex < 0 ? -lex : lex >= columns ? lex - (columns - 1) : 0;
        var reachY = ley < 0 ? -ley : ley >= rows ? ley - (rows - 1) : 0;
        var farX = Math.Max(Math.Abs(lex), Math.Abs(columns - 1 - lex));
        var farY = Math.Max(Math.Abs(ley), Math.Abs(rows - 1 - ley));
        for (var i = Math.Max(1, Math.Max(reachX, reachY)); i < limit; i++)
        {
            var dHi = Math.Min(i, Math.Max(farX, farY));
            for (var d = Math.Min(reachX, reachY); d <= dHi; d++)
            {
                if (Ring(lex - d, ley - i, startX, startY, checkConnected, out var hit) ||
                    Ring(lex + d, ley - i, startX, startY, checkConnected, out hit) ||
                    Ring(lex - d, ley + i, startX, startY, checkConnected, out hit) ||
                    Ring(lex + d, ley + i, startX, startY, checkConnected, out hit) ||
                    Ring(lex - i, ley - d, startX, startY, checkConnected, out hit) ||
                    Ring(lex + i, ley - d, startX, startY, checkConnected, out hit) ||
                    Ring(lex - i, ley + d, startX, startY, checkConnected, out hit) ||
                    Ring(lex + i, ley + d, startX, startY, checkConnected, out hit))
                {
                    return hit;
                }
            }
        }

        return INVALID_VEC2;
    }

    private bool Ring(long tx, long ty, int startX, int startY, bool checkConnected, out Vector2 hit)
    {
        hit = default;
        if (tx < 0 || ty < 0 || tx >= columns || ty >= rows || walk[ty * columns + tx] == 0) return false;
        var px = Tile2Pixel((int)tx);
        var py = Tile2Pixel((int)ty);
        if (checkConnected && !IsConnectedPixel(startX, startY, px, py)) return false;
        hit = new Vector2(px, py);
        return true;
    }

    /// <summary>For joystick steering: end when valid and connected, else the farthest point toward it a straight walk reaches, or <see cref="INVALID_VEC2"/>.</summary>
    public Vector2 SearchValidGridForJoystick(int startX, int startY, int endX, int endY)
    {
        if (IsWalkablePositionPixel(endX, endY) && IsConnectedPixel(startX, startY, endX, endY)) return new Vector2(endX, endY);
        var (x, y) = Approach(startX, startY, endX, endY, startX, startY);
        return x == startX && y == startY ? INVALID_VEC2 : new Vector2(x, y);
    }

    /// <summary>
    /// The current position when its tile is valid; else a walkable point on the border of the current tile toward
    /// the target: where the line to the target crosses into a valid neighbour, or failing that the middle of the
    /// edge shared with a valid neighbour; <see cref="INVALID_VEC2"/> when no neighbour is valid.
    /// </summary>
    public Vector2 SearchValidNabor(Vector2 curPosPixel, Vector2 toPosPixel)
    {
        if (!Finite(curPosPixel) || !Finite(toPosPixel) || MathF.Abs(curPosPixel.x) > int.MaxValue / 2 || MathF.Abs(curPosPixel.y) > int.MaxValue / 2) return INVALID_VEC2;
        var cx = (int)curPosPixel.x;
        var cy = (int)curPosPixel.y;
        var tx = Pixel2Tile(cx);
        var ty = Pixel2Tile(cy);
        if (Valid(tx, ty)) return curPosPixel;
        const int B = 20;
        double ddx = toPosPixel.x - curPosPixel.x, ddy = toPosPixel.y - curPosPixel.y;
        var best = INVALID_VEC2;
        var bestDistance = double.PositiveInfinity;

        void Consider(double px, double py)
        {
            if (!double.IsFinite(px) || !double.IsFinite(py) || Math.Abs(px) > int.MaxValue / 2 || Math.Abs(py) > int.MaxValue / 2) return;
            var ix = (int)px;
            var iy = (int)py;
            if (!Valid(Pixel2Tile(ix), Pixel2Tile(iy))) return;
            var d = (ix - toPosPixel.x) * (double)(ix - toPosPixel.x) + (iy - toPosPixel.y) * (double)(iy - toPosPixel.y);
            if (d >= bestDistance) return;
            bestDistance = d;
            best = new Vector2(ix, iy);
        }

        // Where the line through both points meets the tile's four edges (a vertical or horizontal line meets two).
        // The pixel on a left or top edge (x = tx × 20) still belongs to this tile: the crossing into the neighbour
        // there is the pixel before it.
        if (ddx != 0)
        {
            var k = ddy / ddx;
            Consider(tx * B - 1, curPosPixel.y + k * (tx * B - curPosPixel.x));
            Consider((tx + 1) * B, curPosPixel.y + k * ((tx + 1) * B - curPosPixel.x));
        }

        if (ddy != 0)
        {
            var invK = ddx / ddy;
            Consider(curPosPixel.x + invK * (ty * B - curPosPixel.y), ty * B - 1);
            Consider(curPosPixel.x + invK * ((ty + 1) * B - curPosPixel.y), (ty + 1) * B);
        }

        if (best != INVALID_VEC2) return best;
        // The edges themselves, on the valid neighbour's side of the border (the pixel x = tx × 20 is still in tx).
        if (Valid(tx - 1, ty)) Consider(tx * B - 1, cy);
        if (Valid(tx + 1, ty)) Consider((tx + 1) * B, cy);
        if (Valid(tx, ty - 1)) Consider(cx, ty * B - 1);
        if (Valid(tx, ty + 1)) Consider(cx, (ty + 1) * B);
        return best;
    }

    private static bool Finite(Vector2 v) => float.IsFinite(v.x) && float.IsFinite(v.y);

    private static bool Finite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    // World-position queries ------------------------------------------------------------------------------------

    // The map's placement as last seen: a thousand units ask every frame, and the map hardly ever moves.
    private Vector3 seenPosition = new(float.NaN, 0f, 0f);
    private Quaternion seenRotation;
    private Vector3 seenRight;
    private Vector3 seenForward;

    /// <summary>The linear index of the tile under a world position, through the map's own scene transform; -1 outside.</summary>
    internal int WorldTile(Vector3 position)
    {
        if (!Finite(position) || rows == 0) return -1;
        var t = transform;
        Vector3 origin;
        Quaternion rotation;
        if (t.parent is null)
        {
            origin = t.localPosition;
            rotation = t.localRotation;
        }
        else
        {
            origin = t.position;
            rotation = t.rotation;
        }

        // Compared exactly: the engine's own equality of rotations forgives small turns.
        if (!origin.x.Equals(seenPosition.x) || !origin.y.Equals(seenPosition.y) || !origin.z.Equals(seenPosition.z) ||
            !rotation.x.Equals(seenRotation.x) || !rotation.y.Equals(seenRotation.y) || !rotation.z.Equals(seenRotation.z) || !rotation.w.Equals(seenRotation.w))
        {
            seenPosition = origin;
            seenRotation = rotation;
            seenRight = rotation * Vector3.right;
            seenForward = rotation * Vector3.forward;
        }

        float dx = position.x - origin.x, dy = position.y - origin.y, dz = position.z - origin.z;
        var fx = Math.Floor((dx * seenRight.x + dy * seenRight.y + dz * seenRight.z) / TileWidth);
        var fy = Math.Floor((dx * seenForward.x + dy * seenForward.y + dz * seenForward.z) / TileHeight);
        if (!(fx >= 0 && fx < columns && fy >= 0 && fy < rows)) return -1;
        var row = rows - (int)fy - 1;
        return row * columns + (int)fx;
    }

    /// <summary>The flags of a tile from <see cref="WorldTile"/> (0 outside the map).</summary>
    internal int StateAt(int tile) => tile >= 0 ? state[tile] : 0;

    internal static bool Transparent(int tileState) => (tileState & TransparentBit) != 0;

    internal static bool Safe(int tileState) => (tileState & SafeBit) != 0;

    internal static byte Terrain(int tileState) => (byte)(tileState >> 8);

    [DonotWrap]
    public bool IsWorldPosTransparent(Vector3 vec) => Transparent(StateAt(WorldTile(vec)));

    [DonotWrap]
    public bool IsWorldPosSafty(Vector3 vec) => Safe(StateAt(WorldTile(vec)));

    [DonotWrap]
    public byte getTerrainType(Vector3 vec) => Terrain(StateAt(WorldTile(vec)));

    // The teleports sorted by x, rebuilt when the list or any teleport changes: a hit test looks only at those
    // within reach along x instead of at every teleport, for every unit, every frame.
    private TeleportInfo[]? sortedFrom;
    private int sortedVersion = -1;
    private float[] sortedX = Array.Empty<float>();
    private float[] sortedY = Array.Empty<float>();
    private int[] sortedOrder = Array.Empty<int>();
    private int[] sortedId = Array.Empty<int>();

    private void SortTeleports(TeleportInfo[] list)
    {
        sortedFrom = list;
        sortedVersion = TeleportInfo.version;
        var order = new List<int>(list.Length);
        for (var i = 0; i < list.Length; i++)
        {
            if (list[i] is { } tp && float.IsFinite(tp.pos.x) && float.IsFinite(tp.pos.y)) order.Add(i);
        }

        order.Sort((a, b) => list[a].pos.x.CompareTo(list[b].pos.x) is var c && c != 0 ? c : a.CompareTo(b));
        sortedOrder = order.ToArray();
        sortedX = order.Select(i => list[i].pos.x).ToArray();
        sortedY = order.Select(i => list[i].pos.y).ToArray();
        sortedId = order.Select(i => list[i].id).ToArray();
    }

    /// <summary>The id of the first teleport (in list order) closer than <see cref="teleportValidDistance"/> map pixels, or 0.</summary>
    [DonotWrap]
    public int CheckTeleport(Vector3 posWorld)
    {
        var list = tpInfos;
        if (list is null || list.Length == 0 || !Finite(posWorld)) return 0;
        var p = World2Tile(posWorld);
        if (!Finite(p)) return 0;
        var limit = (float)teleportValidDistance;
        if (limit <= 0f) return 0;
        if (!ReferenceEquals(list, sortedFrom) || sortedVersion != TeleportInfo.version) SortTeleports(list);
        // Pixels are whole numbers well inside a float's exact range; the squared test is exact where it matters.
        var limit2 = limit * limit;
        float px = p.x, py = p.y;
        var xs = sortedX;
        int lo = 0, hi = xs.Length;
        var from = px - limit;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (xs[mid] <= from) lo = mid + 1;
            else hi = mid;
        }

        var best = int.MaxValue;
        var id = 0;
        for (var i = lo; i < xs.Length && xs[i] < px + limit; i++)
        {
            float dx = px - xs[i], dy = py - sortedY[i];
            if (dx * dx + dy * dy < limit2 && sortedOrder[i] < best)
            {
                best = sortedOrder[i];
                id = sortedId[i];
            }
        }

        return id;
    }
}
