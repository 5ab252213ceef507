using System.Text;
using Kiln.AI;
using Shell.Resources;

namespace Shell.World;

/// <summary>
/// Tile data from what designers draw, and back to something a person can read. A map's walkability is drawn as a
/// PNG with one pixel per tile (20 × 20 map pixels), row 0 at the top. Each pixel's colour says what the tile is;
/// a channel counts as off below 128:
/// <list type="bullet">
/// <item>alpha off, or black (all three colour channels off): blocked;</item>
/// <item>white: walkable, plain;</item>
/// <item>red off (cyan): safe; green off (magenta): transparent; blue off (yellow): terrain 1 — and their
///   combinations: green (red and blue off) safe terrain, blue safe transparent, red transparent terrain.</item>
/// </list>
/// Regions are not drawn: every 4-connected area of walkable tiles is one, numbered from 1 in reading order (at most
/// 255). The tile-data record is then the cell size (20, 20) and a flag byte and a region byte per tile, integers
/// big-endian, as <see cref="TileMap.SetTileData"/> reads it; the navigation mesh of the same tiles comes from
/// <see cref="BakeNavMesh"/>, so the grid and the mesh agree.
/// </summary>
public static class TileData
{
    public const int TilePixels = 20;
    public const int MaxRegions = 255;

    private const byte Transparent = 1;
    private const byte Safe = 2;
    private const byte Terrain = 4;

    /// <summary>The tiles of a map: flags and regions (0 blocked), row-major from the top row.</summary>
    public sealed record Grid(int columns, int rows, byte[] flags, byte[] regions)
    {
        public int regionCount => regions.Length == 0 ? 0 : regions.Max();
    }

    /// <summary>The tile flags of one pixel, or null for a blocked tile.</summary>
    public static byte? Classify(byte r, byte g, byte b, byte a)
    {
        bool R = r >= 128, G = g >= 128, B = b >= 128;
        if (a < 128 || (!R && !G && !B)) return null;
        return (byte)((R ? 0 : Safe) | (G ? 0 : Transparent) | (B ? 0 : Terrain));
    }

    /// <summary>The grid drawn in a PNG; a file that is no image fails with <see cref="TileDataException"/>.</summary>
    public static Grid FromPng(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        StbImageSharp.ImageResult img;
        try
        {
            // The size the header declares is checked before the pixels are decoded into memory of that size.
            using (var header = new MemoryStream(png, false))
            {
                if (StbImageSharp.ImageInfo.FromStream(header) is { } info && (info.Width < 1 || info.Height < 1 || (long)info.Width * info.Height > TileMap.MaxTiles))
                    throw new TileDataException($"a tile image of {info.Width} × {info.Height} pixels is no map");
            }

            img = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        // A damaged chunk length makes the decoder seek outside the file (IOException).
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or IOException)
        {
            throw new TileDataException("the tile image is no PNG the build can read: " + e.Message);
        }

        return FromPixels(img.Width, img.Height, img.Data);
    }

    /// <summary>The grid of RGBA pixels (4 bytes each, row 0 at the top), with its regions labelled.</summary>
    public static Grid FromPixels(int columns, int rows, ReadOnlySpan<byte> rgba)
    {
        if (columns < 1 || rows < 1 || (long)columns * rows > TileMap.MaxTiles) throw new TileDataException($"a tile image of {columns} × {rows} pixels is no map");
        if (rgba.Length < columns * rows * 4) throw new TileDataException("the tile image has fewer pixels than its size says");
        var n = columns * rows;
        var flags = new byte[n];
        var regions = new byte[n];
        var walkable = new bool[n];
        for (var i = 0; i < n; i++)
        {
            var f = Classify(rgba[4 * i], rgba[4 * i + 1], rgba[4 * i + 2], rgba[4 * i + 3]);
            walkable[i] = f is not null;
            flags[i] = f ?? 0;
        }

        Label(columns, rows, walkable, regions);
        return new Grid(columns, rows, flags, regions);
    }

    /// <summary>Numbers each 4-connected walkable area from 1, in reading order of its first tile.</summary>
    private static void Label(int columns, int rows, bool[] walkable, byte[] regions)
    {
        var next = 0;
        var stack = new Stack<int>();
        for (var start = 0; start < walkable.Length; start++)
        {
            if (!walkable[start] || regions[start] != 0) continue;
            if (++next > MaxRegions) throw new TileDataException($"the map has more than {MaxRegions} separate walkable areas; join some or block the smallest");
            regions[start] = (byte)next;
            stack.Push(start);
            while (stack.Count > 0)
            {
                var i = stack.Pop();
                int x = i % columns, y = i / columns;
                Visit(x - 1, y);
                Visit(x + 1, y);
                Visit(x, y - 1);
                Visit(x, y + 1);
            }
        }

        void Visit(int x, int y)
        {
            if ((uint)x >= (uint)columns || (uint)y >= (uint)rows) return;
            var i = y * columns + x;
            if (!walkable[i] || regions[i] != 0) return;
            regions[i] = (byte)next;
            stack.Push(i);
        }
    }

    /// <summary>The tile-data record of a grid.</summary>
    public static byte[] Encode(Grid grid)
    {
        var n = grid.columns * grid.rows;
        var buffer = new byte[4 + 2 * n];
        using var w = new ByteArray(null, buffer);
        w.WriteInt16(TilePixels);
        w.WriteInt16(TilePixels);
        for (var i = 0; i < n; i++)
        {
            w.WriteByte(grid.flags[i]);
            w.WriteByte(grid.regions[i]);
        }

        return w.GetWriteBytes();
    }

    /// <summary>
    /// Reads a tile-data record for a map of the given size in map pixels, checking it whole: damaged data (cut
    /// short, bytes left over, a bad cell size) fails with <see cref="TileDataException"/>.
    /// </summary>
    public static Grid Decode(byte[] record, int mapWidth, int mapHeight)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.Length < 4) throw new TileDataException($"tile data of {record.Length} bytes has no cell size");
        using var r = new ByteArray(record, null);
        int cw = r.ReadInt16(), ch = r.ReadInt16();
        if (cw < 1 || ch < 1) throw new TileDataException($"tile data with a cell of {cw} × {ch} pixels");
        var columns = (int)Math.Ceiling((double)mapWidth / cw);
        var rows = (int)Math.Ceiling((double)mapHeight / ch);
        if (columns < 1 || rows < 1 || (long)columns * rows > TileMap.MaxTiles) throw new TileDataException($"a map of {mapWidth} × {mapHeight} pixels has no grid of {cw}-pixel tiles");
        var n = columns * rows;
        if (record.Length != 4 + 2 * n)
            throw new TileDataException($"tile data of {record.Length} bytes: a {columns} × {rows} grid needs {4 + 2 * n} ({(record.Length - 4) / 2} tiles for {n})");
        var flags = new byte[n];
        var regions = new byte[n];
        for (var i = 0; i < n; i++)
        {
            flags[i] = record[4 + 2 * i];
            regions[i] = record[5 + 2 * i];
        }

        return new Grid(columns, rows, flags, regions);
    }

    /// <summary>
    /// The navigation mesh of the walkable tiles, flat at height 0, one cell a tile: tile (x, y) is the world square
    /// from (x, (rows - y - 1)) tiles of <see cref="TilePixels"/> / <paramref name="meterScale"/> metres, as the map's
    /// pixel-to-world conversion places it.
    /// </summary>
    public static NavMeshData BakeNavMesh(Grid grid, int meterScale)
    {
        if (meterScale < 1) throw new TileDataException($"a meter scale of {meterScale} pixels is no scale");
        var walkable = new bool[grid.columns * grid.rows];
        for (var y = 0; y < grid.rows; y++)
        {
            var z = grid.rows - 1 - y;
            for (var x = 0; x < grid.columns; x++) walkable[z * grid.columns + x] = grid.regions[y * grid.columns + x] != 0;
        }

        return NavMeshData.FromCells(0f, 0f, (float)TilePixels / meterScale, grid.columns, grid.rows, walkable);
    }

    /// <summary>
    /// The grid as text: its size, the count of each flag and of each region's tiles, then the tiles row by row
    /// ('#' blocked, '.' plain, 's' safe, 't' transparent, 'g' terrain 1, '*' several flags) and the regions
    /// (1-9, then a-z, '+' beyond 35).
    /// </summary>
    public static string Describe(Grid grid)
    {
        var sb = new StringBuilder();
        int walkable = 0, transparent = 0, safe = 0, terrain = 0;
        var perRegion = new int[256];
        for (var i = 0; i < grid.flags.Length; i++)
        {
            if (grid.regions[i] == 0) continue;
            walkable++;
            perRegion[grid.regions[i]]++;
            if ((grid.flags[i] & Transparent) != 0) transparent++;
            if ((grid.flags[i] & Safe) != 0) safe++;
            if ((grid.flags[i] & Terrain) != 0) terrain++;
        }

        sb.Append(FormattableString.Invariant($"{grid.columns} × {grid.rows} tiles: {walkable} walkable, {grid.flags.Length - walkable} blocked, {transparent} transparent, {safe} safe, {terrain} terrain 1\n"));
        sb.Append("regions:");
        for (var r = 1; r < 256; r++)
        {
            if (perRegion[r] > 0) sb.Append(FormattableString.Invariant($" {r}: {perRegion[r]}"));
        }

        sb.Append('\n');
        for (var y = 0; y < grid.rows; y++)
        {
            for (var x = 0; x < grid.columns; x++) sb.Append(FlagChar(grid.flags[y * grid.columns + x], grid.regions[y * grid.columns + x]));
            sb.Append("   ");
            for (var x = 0; x < grid.columns; x++) sb.Append(RegionChar(grid.regions[y * grid.columns + x]));
            sb.Append('\n');
        }

        return sb.ToString();
    }

    private static char FlagChar(byte flag, byte region)
    {
        if (region == 0) return '#';
        return (flag & 7) switch
        {
            0 => '.',
            Safe => 's',
            Transparent => 't',
            Terrain => 'g',
            _ => '*',
        };
    }

    private static char RegionChar(byte region) => region switch
    {
        0 => '#',
        < 10 => (char)('0' + region),
        < 36 => (char)('a' + region - 10),
        _ => '+',
    };
}
