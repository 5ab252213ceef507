/*
 * Builds TileMap grids from text and checks what they answer about walking, regions, teleports,
 * world positions, paths and searches. Map() encodes the rows with TileData() and loads them
 * through SetTileData, and P() turns a tile number into the pixel at its centre. Path tests also
 * need Ground(), which bakes a navigation mesh that fits the same coordinates; the grid decides
 * first whether a path can exist, and the mesh gives its shape. Cells are indexed by row, then
 * column, while the queries take x before y. Input outside the map must give a plain negative
 * answer, not an exception.
 */
using Kiln;
using Kiln.AI;
using Shell.Resources;
using Shell.Tests.UI;
using Shell.World;

namespace Shell.Tests.World;

/// <summary>
/// The tile map built from tile data drawn as text: one character a tile, row 0 first. '#' is blocked; '1'..'9' a
/// walkable tile of that region; 't' transparent, 's' safe, 'g' terrain 1 (region 1 each). Tiles are 20 pixels, the
/// map's meter scale 20 (one tile a metre), so pixel (px, py) is the world point (px / 20, (height - py) / 20).
/// </summary>
public class TileMapTests : EngineFixture
{
    internal static byte[] TileData(params string[] rows)
    {
        // Four bytes of header for the tile size, then two for each tile. The buffer is sized from
        // the first row, so the rows must be equally long.
        var w = new ByteArray(null, new byte[4 + rows.Length * rows[0].Length * 2]);
        w.WriteInt16(20);
        w.WriteInt16(20);
        foreach (var row in rows)
        {
            foreach (var ch in row)
            {
                // Region 0 is what makes a tile blocked: '#' and a plain walkable tile both have
                // flag 0 and differ only in the region byte.
                var (flag, region) = ch switch
                {
                    '#' => (0, 0),
                    't' => (1, 1),
                    's' => (2, 1),
                    'g' => (4, 1),
                    _ => (0, ch - '0'),
                };
                w.WriteByte((byte)flag);
                w.WriteByte((byte)region);
            }
        }

        return w.GetWriteBytes();
    }

    internal static TileMap Map(params string[] rows)
    {
        var map = new SceneObject("map").AddComponent<TileMap>();
        map.SetTileData(rows[0].Length * 20, rows.Length * 20, 20, new ByteArray(TileData(rows), null));
        return map;
    }

    /// <summary>
    /// The pixel at the centre of a tile: tile 2 gives 2 * 20 + 10 = 50.
    /// </summary>
    private static int P(int tile) => tile * 20 + 10;

    /// <summary>
    /// Collects errors logged from this call on, so build the starting map first if its messages
    /// should not count.
    /// </summary>
    private static List<string> Errors()
    {
        var list = new List<string>();
        Debug.logMessageReceived += (text, _, type) =>
        {
            if (type == LogType.Error) list.Add(text);
        };
        return list;
    }

    /// <summary>
    /// A remainder adds a tile that is only partly covered: 610 / 20 = 30.5 gives 31 rows, and 21 /
    /// 20 gives 2 columns. Dividing without rounding up would leave the last pixels with no tile.
    /// </summary>
    [Theory]
    [InlineData(1000, 610, 20, 20, 50, 31)]
    [InlineData(20, 20, 20, 20, 1, 1)]
    [InlineData(21, 1, 20, 20, 2, 1)]
    public void The_grid_size_is_the_map_size_over_the_cell_size_rounded_up(int width, int height, int cw, int ch, int columns, int rows)
    {
        var data = new ByteArray(null, new byte[4 + columns * rows * 2]);
        data.WriteInt16((short)cw);
        data.WriteInt16((short)ch);
        // One 16-bit write fills a whole tile record: flag 0, region 1.
        for (var i = 0; i < columns * rows; i++) data.WriteInt16(1);
        var map = new SceneObject("map").AddComponent<TileMap>();
        map.SetTileData(width, height, 40, new ByteArray(data.GetWriteBytes(), null));
        Assert.Equal((columns, rows), (map.Columns, map.Rows));
        // The cell size of 20 pixels at 40 pixels a metre gives tiles of half a metre.
        Assert.Equal(0.5f, map.TileWidth);
        Assert.Equal(columns * 0.5f, map.Width);

        var byPixel = new SceneObject("map").AddComponent<TileMap>();
        byPixel.InitByPixel(width, height, cw, ch, 40);
        Assert.Equal((columns, rows, 0.5f, 40, height), (byPixel.Columns, byPixel.Rows, byPixel.TileHeight, byPixel.meterScale, byPixel.mapHeightPixel));
    }

    [Fact]
    public void A_tile_record_gives_the_flags_and_the_region_of_its_tile()
    {
        var w = new ByteArray(null, new byte[6]);
        w.WriteInt16(20);
        w.WriteInt16(20);
        // The value is 0xFD. Its low three bits are 101: transparent (1) and terrain (4) are set,
        // safe (2) is not.
        w.WriteByte(5 | 0xF8); // transparent and terrain; the upper bits mean nothing
        w.WriteByte(3);
        var map = new SceneObject("map").AddComponent<TileMap>();
        map.SetTileData(20, 20, 20, new ByteArray(w.GetWriteBytes(), null));
        var c = map.tiles[0, 0];
        Assert.Equal((true, false, (byte)1, (byte)1, 3), (c.transparent, c.isSafety, c.terrainType, c.walkable, c.islandIdx));
    }

    /// <summary>
    /// Init takes rows before columns. In the raw headers the numbers are big-endian, so 0xFF, 0xEC
    /// is -20.
    /// </summary>
    public static TheoryData<string, Action<TileMap>> BadSizes => new()
    {
        { "Init with no rows", m => m.Init(0, 5) },
        { "Init with negative columns", m => m.Init(5, -1) },
        { "InitByPixel of an empty map", m => m.InitByPixel(0, 100, 20, 20, 20) },
        { "InitByPixel with a negative cell", m => m.InitByPixel(100, 100, -20, 20, 20) },
        { "tile data with a zero-width cell", m => m.SetTileData(100, 100, 20, new ByteArray(new byte[] { 0, 0, 0, 20 }, null)) },
        { "tile data with a negative cell", m => m.SetTileData(100, 100, 20, new ByteArray(new byte[] { 0xFF, 0xEC, 0, 20 }, null)) },
        { "tile data for a map of height 0", m => m.SetTileData(100, 0, 20, new ByteArray(new byte[] { 0, 20, 0, 20 }, null)) },
    };

    [Theory]
    [MemberData(nameof(BadSizes))]
    public void A_bad_size_is_logged_and_the_grid_stays_as_it_was(string what, Action<TileMap> build)
    {
        var map = Map("1#", "11");
        var errors = Errors();
        build(map);
        // A size that makes no sense is logged and not thrown, unlike the damaged records further
        // down. In both cases the old 2 × 2 grid must survive, with its blocked tile still at row
        // 0, column 1.
        Assert.True(errors.Contains("错误的大小定义!"), what);
        Assert.Equal((2, 2, (byte)0), (map.Columns, map.Rows, map.tiles[0, 1].walkable));
    }

    /// <summary>
    /// For a 40 × 40 map a complete record has 12 bytes; the cut one has 11. The last entry asks
    /// for 10,000,000,000 tiles, more than an int can count, though its header is well formed.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty", Array.Empty<byte>() },
        { "cut in the cell size", new byte[] { 0, 20, 0 } },
        { "no records", new byte[] { 0, 20, 0, 20 } },
        { "cut in the last record", TileData("11", "11")[..^1] },
        { "a cell of one pixel on a map of 100000 × 100000 pixels", new byte[] { 0, 1, 0, 1, 0, 1 } },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_tile_data_throws_its_own_error_and_leaves_the_map_unchanged(string what, byte[] bytes)
    {
        var map = Map("1#", "11");
        // The huge map size is chosen by the text of the case's name, so renaming that case would
        // change what it tests.
        var width = what.Contains("100000") ? 100000 : 40;
        var e = Assert.Throws<TileDataException>(() => map.SetTileData(width, width, 20, new ByteArray(bytes, null)));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
        Assert.Equal((2, 2, (byte)0, 1), (map.Columns, map.Rows, map.tiles[0, 1].walkable, map.tiles[1, 1].islandIdx));
    }

    [Fact]
    public void A_fresh_grid_is_walkable_everywhere_with_no_regions_and_no_blocks()
    {
        var map = new SceneObject("map").AddComponent<TileMap>();
        map.Init(3, 4);
        Assert.Equal((3, 4, 1f), (map.Rows, map.Columns, map.TileWidth));
        // The -1 in islandIdx means that the grid has no region data, which differs from region 0
        // on a blocked tile. The -1 in firstTile means that the tile belongs to no merged block.
        Assert.All(map.tiles.Cast<Cell>(), c => Assert.Equal(((byte)1, false, false, (byte)0, -1, -1), (c.walkable, c.transparent, c.isSafety, c.terrainType, c.firstTile, c.islandIdx)));
        // The array index is [row, column], but a cell's own x is its column and its y its row.
        Assert.Equal((2, 1), (map.tiles[1, 2].x, map.tiles[1, 2].y));
    }

    /// <summary>
    /// The tiles of a merged block share in firstTile the index of the block's top-left tile,
    /// counted row by row. One block over the whole map therefore shows 0 everywhere.
    /// </summary>
    [Fact]
    public void A_fully_walkable_eight_by_eight_map_merges_into_one_block()
    {
        var map = Map(Enumerable.Repeat("11111111", 8).ToArray());
        Assert.All(map.tiles.Cast<Cell>(), c => Assert.Equal(0, c.firstTile));
    }

    [Fact]
    public void With_only_three_walkable_blocks_of_side_two_merging_stops_there()
    {
        var map = Map(
            "11##11##",
            "11##11##",
            "11######",
            "11######");
        // The blocks of side 2 start at columns 0 and 4 of row 0 and at column 0 of row 2. The
        // first two are known by the indexes 0 and 4, the third by 2 × 8 + 0 = 16. Tiles in no
        // block keep -1.
        Assert.Equal(new[] { 0, 0, -1, -1, 4, 4, -1, -1 }, Enumerable.Range(0, 8).Select(x => map.tiles[0, x].firstTile));
        Assert.Equal(16, map.tiles[3, 1].firstTile);
        // Merging anew after a tile is opened finds the fourth block, and then blocks of side 4 (none here).
        map.SetTileCollision(6, 0, 1);
        map.SetTileCollision(7, 0, 1);
        map.SetTileCollision(6, 1, 1);
        map.SetTileCollision(7, 1, 1);
        map.MergeTiles(0);
        // The opened tiles form a block whose top-left tile is column 6 of row 0, hence index 6.
        Assert.Equal(6, map.tiles[1, 7].firstTile);
    }

    public static TheoryData<string, string[], int, int, int, int, bool> Walks => new()
    {
        // what, map, start tile, end tile, expected
        { "a clear line", new[] { "1111", "1111", "1111" }, 0, 0, 3, 2, true },
        { "a wall across the line", new[] { "1#11", "1#11", "1#11" }, 0, 1, 3, 1, false },
        { "a steep line samples one tile per row", new[] { "1###", "1###", "#1##", "#1##" }, 0, 0, 1, 3, true },
        { "a steep line meets a blocked row", new[] { "1###", "####", "#1##", "#1##" }, 0, 0, 1, 3, false },
        { "a clear line between two regions", new[] { "1122" }, 0, 0, 3, 0, false },
        { "the end blocked", new[] { "111#" }, 0, 0, 3, 0, false },
        { "the start blocked is not looked at", new[] { "#111" }, 0, 0, 3, 0, true },
        { "the same tile", new[] { "1" }, 0, 0, 0, 0, true },
        { "an end beyond the right edge", new[] { "11" }, 0, 0, 2, 0, false },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void A_straight_walk_looks_at_one_tile_per_row_or_column_along_the_line(string what, string[] rows, int sx, int sy, int ex, int ey, bool expected)
    {
        var map = Map(rows);
        Assert.True(expected == map.TestWalkStraight(P(sx), P(sy), P(ex), P(ey)), what);
    }

    [Fact]
    public void Two_tiles_of_one_merged_block_walk_straight_without_sampling_until_a_tile_in_it_is_blocked()
    {
        var map = Map("1111", "1111", "1111", "1111");
        // The line from (0, 0) to (3, 3) crosses (1, 1) and (2, 2); blocking one of them through the cell itself
        // must take the block apart, or the shortcut would walk through the new wall.
        Assert.True(map.TestWalkStraight(P(0), P(0), P(3), P(3)));
        // Writing to the cell directly must have the same effect as SetTileCollision. The opposite
        // corner of the block loses its firstTile too, which shows that the whole block was
        // dissolved and not just this tile.
        map.tiles[1, 1].walkable = 0;
        Assert.Equal(-1, map.tiles[3, 3].firstTile);
        Assert.False(map.TestWalkStraight(P(0), P(0), P(3), P(3)));
        // With (1, 1) open again, only (2, 2) is in the way, so the refusal comes from the new
        // wall.
        map.SetTileCollision(1, 1, 1);
        map.SetTileCollision(2, 2, 0);
        Assert.False(map.TestWalkStraight(P(0), P(0), P(3), P(3)));
    }

    public static TheoryData<string, int, int, bool> Pixels => new()
    {
        { "inside", 25, 5, true },
        { "blocked", 45, 5, false },
        { "a pixel left of the map", -5, 5, false },
        { "a pixel above the map", 5, -19, false },
        { "far away", int.MaxValue, int.MinValue, false },
    };

    [Theory]
    [MemberData(nameof(Pixels))]
    public void A_pixel_is_walkable_only_on_a_walkable_tile_inside_the_map(string what, int x, int y, bool expected)
    {
        var map = Map("11#", "111");
        Assert.True(expected == map.IsWalkablePositionPixel(x, y), what);
        // CheckPointInMap takes tile numbers, column first, and not pixels. The map has columns 0
        // to 2.
        Assert.True(map.CheckPointInMap(2, 1) && !map.CheckPointInMap(3, 0) && !map.CheckPointInMap(-1, 0));
    }

    [Fact]
    public void Connectivity_is_the_region_of_both_tiles()
    {
        var map = Map("11#2", "11#2");
        Assert.True(map.IsConnectedPixel(P(0), P(0), P(1), P(1)));
        Assert.False(map.IsConnectedPixel(P(0), P(0), P(3), P(1)));
        // A blocked tile is connected to nothing, and neither is a tile outside the map, as the
        // next line shows.
        Assert.False(map.IsConnectedPixel(P(0), P(0), P(2), P(0)));
        Assert.False(map.IsConnectedPixel(P(0), P(0), P(9), P(0)));
    }

    [Fact]
    public void Teleports_hit_within_their_distance_in_list_order()
    {
        var map = Map(Enumerable.Repeat(new string('1', 20), 20).ToArray());
        // Before teleports are set the answer is 0, the same as for a miss.
        Assert.Equal(0, map.CheckTeleport(new Vector3(5f, 0f, 5f)));
        map.SetTeleportInfos(70, new[] { new Vector2(200f, 200f), new Vector2(210f, 200f) }, new[] { 7, 8 });
        // Pixel (200, 200) is the world point (10, 10); 69 pixels to its right is x = 269 / 20.
        Assert.Equal(7, map.CheckTeleport(new Vector3(10f, 0f, 10f)));
        // Pixel 269 is 69 from the first teleport and 59 from the second. The first in the list
        // wins over the nearer one.
        Assert.Equal(7, map.CheckTeleport(new Vector3(269f / 20f, 0f, 10f)));
        // Pixel 279 is 79 from the first teleport but 69 from the second, so the second answers.
        // At 280 the distance is exactly 70, which no longer counts as a hit.
        Assert.Equal(8, map.CheckTeleport(new Vector3(279f / 20f, 0f, 10f)));
        Assert.Equal(0, map.CheckTeleport(new Vector3(280f / 20f, 0f, 10f)));
        Assert.Equal(0, map.CheckTeleport(new Vector3(10f, 0f, 10f - 70f / 20f)));
        Assert.Equal(0, map.CheckTeleport(new Vector3(float.NaN, 0f, 10f)));
        // There is one position for two ids. The position takes the first id, and the spare id is
        // ignored.
        map.SetTeleportInfos(70, new[] { new Vector2(200f, 200f) }, new[] { 9, 10 });
        Assert.Equal(9, map.CheckTeleport(new Vector3(10f, 0f, 10f)));
        // Teleports moved or replaced by a script after they were set are where the next hit test looks.
        map.tpInfos![0].pos = new Vector2(100f, 100f);
        Assert.Equal(0, map.CheckTeleport(new Vector3(10f, 0f, 10f)));
        // The map is 400 pixels high, so pixel (100, 100) is the world point (100 / 20, (400 -
        // 100) / 20) = (5, 15).
        Assert.Equal(9, map.CheckTeleport(new Vector3(5f, 0f, 15f)));
        map.tpInfos = new[] { new TeleportInfo(new Vector2(200f, 200f), 3), new TeleportInfo(new Vector2(float.NaN, 0f), 4) };
        Assert.Equal(3, map.CheckTeleport(new Vector3(10f, 0f, 10f)));
    }

    /// <summary>
    /// With this turn a point's place on the map is 50 - z across and x - 100 up. So (101.5, 49.5)
    /// is half a metre in and 1.5 m up, in the top-left tile of the 2 × 2 m map. A point outside
    /// gives false, false and 0. The one left of the edge is only half a tile out, where rounding
    /// toward zero would wrongly land on the 'g' tile.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool, byte> WorldPositions => new()
    {
        // what, world x, z (map at (100, 0, 50), turned 90° about y), transparent, safe, terrain
        { "the top-left tile", 101.5f, 50 - 0.5f, true, false, 0 },
        { "the tile right of it", 101.5f, 50 - 1.5f, false, true, 0 },
        { "the bottom-left tile", 100.5f, 50 - 0.5f, false, false, 1 },
        { "before the map's left edge", 100.5f, 50.5f, false, false, 0 },
        { "beyond the bottom edge", 99.5f, 50 - 0.5f, false, false, 0 },
        { "NaN", float.NaN, 0f, false, false, 0 },
        { "infinite", float.PositiveInfinity, 0f, false, false, 0 },
        { "huge", 3e38f, -3e38f, false, false, 0 },
    };

    [Theory]
    [MemberData(nameof(WorldPositions))]
    public void World_flags_go_through_the_maps_own_transform(string what, float x, float z, bool transparent, bool safe, byte terrain)
    {
        var map = Map("ts", "g1");
        // Turned 90° about y: the map's right axis is world -z, its forward (up the map) world +x.
        map.transform.SetPositionAndRotation(new Vector3(100f, 0f, 50f), Quaternion.Euler(0f, 90f, 0f));
        var p = new Vector3(x, 3f, z);
        Assert.True((transparent, safe, terrain) == (map.IsWorldPosTransparent(p), map.IsWorldPosSafty(p), map.getTerrainType(p)), what);
    }

    /// <summary>Ground of 20 × 20 m on layer 9 under the map, an optional wall, and the mesh baked from it.</summary>
    private static void Ground(bool wall, bool across = false)
    {
        var ground = new SceneObject("ground") { layer = 9 };
        // The ground's top lies at height 0 and spans 0 to 20 on x and z, the same square as a map
        // of 20 × 20 tiles.
        ground.transform.position = new Vector3(10f, -0.5f, 10f);
        ground.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);
        if (wall)
        {
            // Tiles 5..6 of rows 0..14: world x 5..7, z 5..20.
            var w = new SceneObject("wall");
            // The shorter wall leaves a way past it at z 0 to 5. The one across is 21 m long on
            // ground of 20 m, so it sticks out at both ends and cuts the mesh in two.
            w.transform.position = new Vector3(6f, 1f, across ? 10f : 12.5f);
            w.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, across ? 21f : 15f);
        }

        Physics.SyncTransforms();
        NavMesh.AddNavMeshData(NavMeshBuilder.Bake(new NavMeshBuildSettings { agentRadius = 0.25f, voxelSize = 0.25f }, new Bounds(new Vector3(10f, 1f, 10f), new Vector3(20f, 4f, 20f))));
    }

    private static string[] WallMap()
    {
        var rows = new string[20];
        // The same wall as in Ground(true), drawn in tiles: columns 5 and 6 of rows 0 to 14. The
        // two must agree, because the grid and the mesh are both consulted for a path.
        for (var y = 0; y < 20; y++) rows[y] = y < 15 ? "11111##1111111111111" : new string('1', 20);
        return rows;
    }

    [Fact]
    public void A_clear_straight_path_still_comes_from_the_mesh_without_its_start()
    {
        Ground(false);
        var map = Map(Enumerable.Repeat(new string('1', 20), 20).ToArray());
        var path = map.GetPathInPixel(P(2), P(2), P(12), P(2));
        Assert.NotNull(path);
        // The start is left out of the result, so a straight path consists of the end point alone.
        var last = Assert.Single(path!);
        Assert.True(Vector2.Distance(last, new Vector2(P(12), P(2))) <= 2f, last.ToString());
    }

    [Fact]
    public void A_path_around_a_wall_turns_at_its_end_and_reaches_the_end()
    {
        Ground(true);
        var map = Map(WallMap());
        var path = map.GetPathInPixel(P(2), P(2), P(12), P(2));
        Assert.NotNull(path);
        // At least two corners at the end of the wall and the end point. The limit of 295 below
        // allows 5 pixels of slack around the wall's end at pixel 300.
        Assert.True(path!.Length >= 3, string.Join(" ", path));
        Assert.True(Vector2.Distance(path[^1], new Vector2(P(12), P(2))) <= 2f);
        // The path goes around the end of the wall (rows 15 and below, pixels 300 and more).
        Assert.Contains(path, p => p.y >= 295f);
        Assert.DoesNotContain(path, p => p.x == P(2) && p.y == P(2));
    }

    public static TheoryData<string, string[], int, int, int, int> NoPaths => new()
    {
        { "the end on a blocked tile", new[] { "11#1" }, 0, 0, 2, 0 },
        { "another region", new[] { "11#2" }, 0, 0, 3, 0 },
        { "the end outside the map", new[] { "1111" }, 0, 0, 7, 0 },
    };

    [Theory]
    [MemberData(nameof(NoPaths))]
    public void There_is_no_path_where_the_grid_says_there_cannot_be(string what, string[] rows, int sx, int sy, int ex, int ey)
    {
        // The mesh here is open ground with no obstacle, so the refusals come from the grid.
        Ground(false);
        var map = Map(rows);
        Assert.True(map.GetPathInPixel(P(sx), P(sy), P(ex), P(ey)) is null, what);
    }

    [Fact]
    public void Without_region_data_connectivity_asks_the_mesh()
    {
        Ground(true);
        var open = new SceneObject("map").AddComponent<TileMap>();
        // InitByPixel leaves the regions at -1, so the grid has nothing to compare and the mesh
        // must answer. With the shorter wall there is a way around, so the points are connected.
        open.InitByPixel(400, 400, 20, 20, 20);
        Assert.True(open.IsConnectedPixel(P(2), P(2), P(12), P(2)));
        // The first ground and its mesh have to go before the second is baked; otherwise the old
        // mesh would still offer the way around the wall.
        PlayerLoop.Reset(new ManualClock());
        Ground(true, across: true);
        var map = new SceneObject("map").AddComponent<TileMap>();
        map.InitByPixel(400, 400, 20, 20, 20);
        // The grid knows no wall; the mesh is cut in two by it.
        Assert.False(map.IsConnectedPixel(P(2), P(2), P(12), P(2)));
    }

    public static TheoryData<string, string[], int, int, int, int, bool, bool, float, float> Searches => new()
    {
        // what, map, start tile, end tile, checkBlock, checkConnected, expected pixel
        { "a valid end is the answer", new[] { "1111" }, 0, 0, 3, 0, true, true, P(3), P(0) },
        { "no valid tile anywhere", new[] { "####", "####" }, 0, 0, 3, 1, true, true, -1, -1 },
        { "the nearest ring tile around a blocked end", new[] { "1111", "1111", "11#1" }, 0, 0, 2, 2, false, false, P(2), P(1) },
        { "the ring looks up, then down, then sideways", new[] { "1#1", "###", "1#1" }, 0, 0, 1, 1, false, false, P(0), P(0) },
        { "a connected tile: the ring passes the other region", new[] { "11#2", "11#2", "11#2" }, 0, 0, 3, 2, false, true, P(1), P(2) },
        { "an end far off the map answers at once", new[] { "11", "11" }, 0, 0, 1_000_000, 1_000_000, false, false, P(1), P(1) },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void The_search_finds_a_reachable_point_near_a_blocked_end(string what, string[] rows, int sx, int sy, int ex, int ey, bool checkBlock, bool checkConnected, float x, float y)
    {
        var map = Map(rows);
        var endX = ex == 1_000_000 ? int.MaxValue : P(ex);
        var endY = ey == 1_000_000 ? int.MaxValue : P(ey);
        Assert.True(new Vector2(x, y) == map.SearchValidGrid(P(sx), P(sy), endX, endY, checkBlock, checkConnected), what + ": " + map.SearchValidGrid(P(sx), P(sy), endX, endY, checkBlock, checkConnected));
    }

    [Fact]
    public void With_check_block_the_search_stops_where_the_straight_walk_ends()
    {
        var map = Map("111111#1#1");
        var found = map.SearchValidGrid(P(0), P(0), P(8), P(0), true, false);
        // The last point of the halving a straight walk reaches, within a tile of the wall.
        Assert.Equal(P(0), (int)found.y);
        // The first wall is tile 6, pixels 120 to 139, so the accepted range begins one tile
        // before it. The open tile 7 beyond the wall must not be chosen, although it is next to
        // the asked end.
        Assert.InRange(found.x, 100f, 139f);
        Assert.Equal(found, map.SearchValidGridForJoystick(P(0), P(0), P(8), P(0)));
    }

    [Fact]
    public void The_joystick_search_gives_nothing_when_the_unit_cannot_move_toward_the_end()
    {
        var map = Map("1#22");
        Assert.Equal(TileMap.INVALID_VEC2, map.SearchValidGridForJoystick(P(0), P(0), P(3), P(0)));
        // Start and end are the same here. That is a valid answer and not a failure, so the point
        // itself comes back.
        Assert.Equal(new Vector2(P(0), P(0)), map.SearchValidGridForJoystick(P(0), P(0), P(0), P(0)));
    }

    public static TheoryData<string, string[], float, float, float, float, float, float> Nabors => new()
    {
        // what, map, current, target, expected
        { "a valid current tile is the answer", new[] { "11" }, 5, 5, 35, 5, 5, 5 },
        { "the line into the right neighbour", new[] { "1#1" }, 30, 10, 50, 10, 40, 10 },
        { "the line into the left neighbour, on its side of the border", new[] { "1#1" }, 30, 10, 0, 10, 19, 10 },
        { "a vertical line into the tile below", new[] { "#", "1" }, 10, 10, 10, 30, 10, 20 },
        { "no valid neighbour", new[] { "###", "###" }, 30, 10, 50, 10, -1, -1 },
        { "NaN", new[] { "1#1" }, float.NaN, 10, 50, 10, -1, -1 },
    };

    [Theory]
    [MemberData(nameof(Nabors))]
    public void A_neighbour_search_gives_a_walkable_point_on_the_border_toward_the_target(string what, string[] rows, float cx, float cy, float tx, float ty, float x, float y)
    {
        var map = Map(rows);
        var found = map.SearchValidNabor(new Vector2(cx, cy), new Vector2(tx, ty));
        Assert.True(new Vector2(x, y) == found, what + ": " + found);
        // The point is cut to whole pixels, as a caller would do, and must still fall on a
        // walkable tile.
        if (x >= 0) Assert.True(map.IsWalkablePositionPixel((int)found.x, (int)found.y), what);
    }

    /// <summary>
    /// Differences such as int.MaxValue - int.MinValue do not fit an int, and huge, infinite or NaN
    /// floats have no meaningful tile. The queries must recognise such input before they compute or
    /// index with it.
    /// </summary>
    public static TheoryData<string, Func<TileMap, object?>, object?> Extremes => new()
    {
        { "a walk from the far negative corner", m => m.TestWalkStraight(int.MinValue, int.MinValue, 10, 10), false },
        { "a walk to the far positive corner", m => m.TestWalkStraight(10, 10, int.MaxValue, int.MaxValue), false },
        { "connected to nowhere", m => m.IsConnectedPixel(10, 10, int.MinValue, int.MaxValue), false },
        { "a path to nowhere", m => m.GetPathInPixel(10, 10, int.MaxValue, int.MinValue), null },
        { "a search from nowhere to nowhere", m => m.SearchValidGrid(int.MinValue, int.MinValue, int.MaxValue, int.MaxValue, true, true), TileMap.INVALID_VEC2 },
        { "a joystick search from nowhere", m => m.SearchValidGridForJoystick(int.MinValue, 0, int.MaxValue, 0), TileMap.INVALID_VEC2 },
        { "a neighbour search from infinity", m => m.SearchValidNabor(new Vector2(float.PositiveInfinity, 0f), new Vector2(10f, 10f)), TileMap.INVALID_VEC2 },
        { "a neighbour search toward NaN", m => m.SearchValidNabor(new Vector2(30f, 10f), new Vector2(float.NaN, 10f)), TileMap.INVALID_VEC2 },
        { "a teleport far away", m => m.CheckTeleport(new Vector3(-3e38f, 0f, 3e38f)), 0 },
        { "a size written by a script", m => { m.Rows = 1000; m.Columns = -5; return m.IsWalkablePositionPixel(10, 30) && !m.IsWalkablePositionPixel(10, 5000); }, true },
    };

    [Theory]
    [MemberData(nameof(Extremes))]
    public void Extreme_coordinates_from_scripts_answer_as_outside_the_map(string what, Func<TileMap, object?> query, object? expected)
    {
        var map = Map("1#1", "111");
        // A teleport is set near the corner so that the far-away query has something to miss.
        map.SetTeleportInfos(70, new[] { new Vector2(10f, 10f) }, new[] { 1 });
        // The results are boxed values of different types or null, so the static Equals compares
        // them by value and copes with null on both sides.
        Assert.True(Equals(expected, query(map)), what);
    }
}
