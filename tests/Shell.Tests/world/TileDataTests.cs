/*
 * Follows a tile image from PNG bytes to a working map: TileData reads the image into a grid of
 * flags and regions, encodes it as a record, decodes it and bakes a navigation mesh. Drawn() turns
 * rows of characters into an image through Colours and Png(), so the tests can state a map as
 * text. The later tests run the content tool's build and inspect commands in a temporary folder
 * and read back the bundle. Damaged input must end in a TileDataException or, from the tool, in
 * exit code 1 with a message.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using ContentBuild;
using Kiln;
using Kiln.AI;
using Shell.Resources;
using Shell.Tests.Resources;
using Shell.Tests.UI;
using Shell.World;

namespace Shell.Tests.World;

/// <summary>Tile images as designers draw them, through the content build and inspect, into the tile map.</summary>
public class TileDataTests : EngineFixture
{
    /// <summary>A PNG of the given pixels (RGBA, row 0 at the top), written as any image tool would.</summary>
    internal static byte[] Png(int width, int height, Func<int, int, (byte r, byte g, byte b, byte a)> pixel)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // A PNG row starts with a filter byte; 0 means the pixels follow unfiltered.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.Write(new[] { r, g, b, a });
            }
        }

        var z = new MemoryStream();
        // Disposing the compressor writes out its last block and checksum, so z is complete only
        // after this statement. The third argument keeps z itself open.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // A PNG chunk is the data length, a four-letter type, the data and a checksum, with the
        // numbers big-endian. The checksum covers the type and the data but not the length, so it
        // skips the first four bytes of head.
        void Chunk(string type, byte[] data)
        {
            var head = new byte[8];
            BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
            png.Write(head);
            png.Write(data);
            var crc = Crc32(head.AsSpan(4).ToArray().Concat(data).ToArray());
            var c = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(c, crc);
            png.Write(c);
        }

        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits a channel and colour type 6, which is RGBA. The three bytes after these stay
        // 0: standard compression, standard filtering, no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk("IHDR", ihdr);
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked out bit by bit: it starts from all ones, shifts
    /// right, applies the reflected polynomial when the lowest bit is set, and inverts the result.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }

        return ~crc;
    }

    private static readonly Dictionary<char, (byte, byte, byte, byte)> Colours = new()
    {
        ['#'] = (0, 0, 0, 255), ['.'] = (255, 255, 255, 255), ['s'] = (0, 255, 255, 255), ['t'] = (255, 0, 255, 255),
        ['g'] = (255, 255, 0, 255), [' '] = (255, 255, 255, 0),
    };

    /// <summary>
    /// The first row sets the width, so the rows must be equally long, and a character missing from
    /// Colours throws. Row 0 becomes the top of the image.
    /// </summary>
    internal static byte[] Drawn(params string[] rows) => Png(rows[0].Length, rows.Length, (x, y) => Colours[rows[y][x]]);

    /// <summary>
    /// A dark channel adds a flag: red 2 (safe), green 1 (transparent), blue 4 (terrain). Green (0,
    /// 200, 0) lacks red and blue, which gives 2 + 4 = 6. With all three dark the tile is blocked
    /// instead of getting 7, and a fully clear pixel is blocked whatever its colour. The rows place
    /// 100 on the dark side and 200 on the bright side.
    /// </summary>
    public static TheoryData<string, byte, byte, byte, byte, int> Palette => new()
    {
        // what, r, g, b, a, flags (-1 blocked)
        { "white", 255, 255, 255, 255, 0 },
        { "black", 0, 0, 0, 255, -1 },
        { "clear white", 255, 255, 255, 0, -1 },
        { "cyan: safe", 0, 255, 255, 255, 2 },
        { "magenta: transparent", 255, 0, 255, 255, 1 },
        { "yellow: terrain", 255, 255, 0, 255, 4 },
        { "green: safe terrain", 0, 200, 0, 255, 6 },
        { "blue: safe transparent", 20, 20, 230, 255, 3 },
        { "red: transparent terrain", 230, 0, 0, 255, 5 },
        { "dark grey counts as black", 100, 100, 100, 255, -1 },
    };

    [Theory]
    [MemberData(nameof(Palette))]
    public void Each_colour_means_one_set_of_flags(string what, byte r, byte g, byte b, byte a, int flags)
    {
        var got = TileData.Classify(r, g, b, a);
        // Classify returns null for a blocked tile, which the table writes as -1, because 0 is the
        // valid result of a plain walkable tile.
        Assert.True(flags == (got is null ? -1 : got.Value), what);
    }

    [Fact]
    public void Each_connected_walkable_area_is_a_region_in_reading_order()
    {
        var grid = TileData.FromPng(Drawn(
            "..#.",
            "###.",
            "s.#.",
            "t.##"));
        // A region gets its number when its first tile is met, row by row: the top left is 1, the
        // right column 2 and the lower left 3. Blocked tiles hold 0. Tiles with different flags
        // still join, as 's', 't' and '.' do in region 3.
        Assert.Equal(new byte[] { 1, 1, 0, 2, 0, 0, 0, 2, 3, 3, 0, 2, 3, 3, 0, 0 }, grid.regions);
        Assert.Equal(3, grid.regionCount);
        // Index 8 is row 2, column 0 (2 × 4 + 0), the 's' tile; index 12 is the 't' below it.
        Assert.Equal(2, grid.flags[8]);
        Assert.Equal(1, grid.flags[12]);
    }

    [Fact]
    public void The_record_builds_the_map_the_image_shows_and_the_mesh_agrees_with_it()
    {
        var grid = TileData.FromPng(Drawn(
            "....",
            ".##.",
            "g#t.",
            "s..."));
        var record = TileData.Encode(grid);
        // The record opens with the tile's width and height as big-endian 16-bit numbers, 20 each.
        // It does not hold the map's size, so Decode must be told the 80 × 80 pixels.
        Assert.Equal(new byte[] { 0, 20, 0, 20 }, record[..4]);
        Assert.Equal(grid, TileData.Decode(record, 80, 80) with { }, new GridComparer());
        var map = new SceneObject("map").AddComponent<TileMap>();
        map.SetTileData(80, 80, 20, new ByteArray(record, null));
        // tiles is indexed by row, then column, so [2, 0] is the 'g' tile.
        var c = map.tiles[2, 0];
        Assert.Equal(((byte)1, (byte)1, false, 1), (c.walkable, c.terrainType, c.transparent, c.islandIdx));
        Assert.True(map.tiles[2, 2].transparent && map.tiles[3, 0].isSafety && map.tiles[1, 1].walkable == 0);

        // One mesh cell a tile, flat: the path down the left column ends where it was asked to.
        NavMesh.AddNavMeshData(TileData.BakeNavMesh(grid, 20));
        var path = map.GetPathInPixel(10, 10, 10, 70);
        Assert.NotNull(path);
        Assert.True(Vector2.Distance(path![^1], new Vector2(10, 70)) <= 1f, string.Join(" ", path));
        // Pixel (30, 50) lies in column 1, row 2, which is a '#'.
        Assert.False(map.IsWalkablePositionPixel(30, 50));
        // World z runs up the image: z = 0.5 is the bottom row and z = 1.5 the row above it. So
        // (0.5, 0.5) is the 's' tile and (1.5, 1.5) the '#' above and right of it. The radius of
        // 0.1 is too small to reach a walkable neighbour half a metre away.
        Assert.True(NavMesh.SamplePosition(new Vector3(0.5f, 0f, 0.5f), out _, 0.1f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(new Vector3(1.5f, 0f, 1.5f), out _, 0.1f, NavMesh.AllAreas));
    }

    /// <summary>
    /// Compares the arrays by content, since two grids built separately hold different array
    /// objects. The hash uses only the column count, which is enough because equal grids have equal
    /// columns.
    /// </summary>
    private sealed class GridComparer : IEqualityComparer<TileData.Grid>
    {
        public bool Equals(TileData.Grid? a, TileData.Grid? b) =>
            a is not null && b is not null && a.columns == b.columns && a.rows == b.rows && a.flags.SequenceEqual(b.flags) && a.regions.SequenceEqual(b.regions);

        public int GetHashCode(TileData.Grid g) => g.columns;
    }

    /// <summary>
    /// A valid record is 4 bytes plus 2 for each tile, so a 40 × 40 map of 20-pixel tiles needs
    /// exactly 12. The short case cuts that to 10, and the long one holds six tiles, 16 bytes. The
    /// last case asks for 1,000,000 × 1,000,000 tiles, a count that no int can hold.
    /// </summary>
    public static TheoryData<string, byte[], int, int> DamagedRecords => new()
    {
        { "cut in the cell size", new byte[] { 0, 20, 0 }, 40, 40 },
        { "a tile short", TileData.Encode(TileData.FromPng(Drawn("..", ".."))).AsSpan(0, 10).ToArray(), 40, 40 },
        { "a tile too many", TileData.Encode(TileData.FromPng(Drawn("...", "..."))), 40, 40 },
        { "a cell of 0 pixels", new byte[] { 0, 0, 0, 20 }, 40, 40 },
        { "a map too large for any grid", new byte[] { 0, 1, 0, 1 }, 1_000_000, 1_000_000 },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void A_damaged_record_is_reported_with_its_reason(string what, byte[] record, int width, int height)
    {
        var e = Assert.Throws<TileDataException>(() => TileData.Decode(record, width, height));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Fact]
    public void An_image_that_is_no_png_or_has_too_many_regions_is_reported()
    {
        Assert.Throws<TileDataException>(() => TileData.FromPng(new byte[] { 1, 2, 3 }));
        // A checkerboard of 32 × 32: 512 walkable tiles, each a region of its own.
        var board = Png(32, 32, (x, y) => (x + y) % 2 == 0 ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)255));
        // Tiles that touch only at their corners are not connected, so the board has 512 regions.
        // A region number is one byte and 0 is taken by blocked tiles, which leaves 255.
        Assert.Contains("255", Assert.Throws<TileDataException>(() => TileData.FromPng(board)).Message);
    }

    [Fact]
    public void The_content_build_ships_the_record_and_the_mesh_of_a_tile_image_in_its_bundle()
    {
        using var dir = new TempFolder();
        var content = dir.File("content");
        Directory.CreateDirectory(Path.Combine(content, "maps"));
        File.WriteAllBytes(Path.Combine(content, "maps", "arena.tiles.png"), Drawn("....", ".##.", "...."));
        // The number beside the pattern is the map's scale in pixels a metre, which sets the size
        // of the mesh but not the size of the tiles.
        File.WriteAllText(Path.Combine(content, "content.json"), """{ "tiles": { "maps/*.tiles.png": 40 } }""");
        var (code, _, stderr) = Tool.Run("build", content, "--out", dir.File("out"), "--version", "1");
        Assert.True(code == 0, stderr);
        var (_, _, _, objects) = KilnBundlePacker.Read(File.ReadAllBytes(Path.Combine(dir.File("out"), "streaming", "maps", "arena.ab")));
        var byName = objects.ToDictionary(o => o.name);
        var record = byName["assets/assetsources/maps/arena.tiles.bytes"].bytes;
        // Twelve tiles of 2 bytes follow the 4-byte header. Index 5 is row 1, column 1, the first
        // '#', so its region is 0.
        Assert.Equal(4 + 2 * 12, record.Length);
        Assert.Equal(0, TileData.Decode(record, 80, 60).regions[5]);
        var mesh = NavMeshData.FromBytes(byName["assets/assetsources/maps/arena.nav.bytes"].bytes);
        // 40 map pixels a metre: tiles of half a metre, the mesh 2 × 1.5 m.
        Assert.Equal(2f, mesh.sourceBounds.size.x, 3);
        Assert.Equal(1.5f, mesh.sourceBounds.size.z, 3);
        // inspect reads the shipped bundle too, sized by its mesh.
        var (inspected, text, error) = Tool.Run("inspect", "tiles", Path.Combine(dir.File("out"), "streaming", "maps", "arena.ab"));
        Assert.True(inspected == 0, error);
        // No map size is passed here. The drawing is printed on the left and the region numbers on
        // the right, row by row.
        Assert.Contains("4 × 3 tiles: 10 walkable, 2 blocked", text);
        Assert.Contains("....   1111\n.##.   1##1\n", text);
    }

    [Fact]
    public void A_damaged_tile_image_stops_the_build_with_its_name()
    {
        using var dir = new TempFolder();
        var content = dir.File("content");
        Directory.CreateDirectory(content);
        // The bytes begin like a PNG signature and then break off, so the file fails while it is
        // read as an image, and the error must name it.
        File.WriteAllBytes(Path.Combine(content, "bad.tiles.png"), new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2 });
        var (code, _, stderr) = Tool.Run("build", content, "--out", dir.File("out"), "--version", "1");
        Assert.Equal(1, code);
        Assert.Contains("bad.tiles.png", stderr);
    }

    [Fact]
    public void Inspect_prints_the_grid_of_an_image_or_of_a_record_with_its_map_size()
    {
        using var dir = new TempFolder();
        var image = dir.File("m.tiles.png");
        File.WriteAllBytes(image, Drawn("s.#", "t#g"));
        var record = dir.File("m.bytes");
        File.WriteAllBytes(record, TileData.Encode(TileData.FromPng(File.ReadAllBytes(image))));
        // The 's', the '.' and the 't' touch and form region 1 with 3 tiles. The 'g' has blocked
        // tiles above and to its left, so it is region 2 on its own.
        var expected = "3 × 2 tiles: 4 walkable, 2 blocked, 1 transparent, 1 safe, 1 terrain 1\nregions: 1: 3 2: 1\ns.#   11#\nt#g   1#2\n";
        var (code, text, stderr) = Tool.Run("inspect", "tiles", image);
        Assert.True(code == 0, stderr);
        Assert.EndsWith(expected, text);
        (code, text, stderr) = Tool.Run("inspect", "tiles", record, "60x40");
        Assert.True(code == 0, stderr);
        Assert.EndsWith(expected, text);

        (code, _, stderr) = Tool.Run("inspect", "tiles", record, "80x40");
        Assert.Equal(1, code);
        Assert.Contains("damaged tile data", stderr);
        Assert.Equal(1, Tool.Run("inspect", "tiles", record).code);
    }
}
