namespace Shell.World;

/// <summary>
/// One tile of a <see cref="TileMap"/>. The map answers its queries from flat arrays (a 512 × 512 map of cell
/// objects does not fit the caches a line walk needs), so a cell that belongs to a map writes each change through to
/// them; a cell made by a script on its own is a plain record.
/// </summary>
public sealed class Cell
{
    private TileMap? owner;
    private int index;
    private byte walkableValue = 1;
    private bool transparentValue;
    private bool safetyValue;
    private byte terrainValue;
    private int firstTileValue = -1;
    private int islandValue = -1;

    public int x;
    public int y;

    public Cell()
    {
    }

    internal Cell(TileMap owner, int index, int x, int y)
    {
        this.owner = owner;
        this.index = index;
        this.x = x;
        this.y = y;
    }

    /// <summary>Non-zero when units may stand on the tile.</summary>
    public byte walkable
    {
        get => walkableValue;
        set => Write(ref walkableValue, value);
    }

    /// <summary>A unit standing here counts as not visible.</summary>
    public bool transparent
    {
        get => transparentValue;
        set => Write(ref transparentValue, value);
    }

    /// <summary>The tile belongs to a safe zone.</summary>
    public bool isSafety
    {
        get => safetyValue;
        set => Write(ref safetyValue, value);
    }

    /// <summary>Terrain class (0 or 1 from tile data).</summary>
    public byte terrainType
    {
        get => terrainValue;
        set => Write(ref terrainValue, value);
    }

    /// <summary>-1, or the linear index of the top-left tile of the largest fully walkable merged block holding this tile.</summary>
    public int firstTile
    {
        get => firstTileValue;
        set => Write(ref firstTileValue, value);
    }

    /// <summary>-1 without region data; 0 for a blocked tile; 1..255 the connected walkable region.</summary>
    public int islandIdx
    {
        get => islandValue;
        set => Write(ref islandValue, value);
    }

    // Every change to a map's cell reaches the map's arrays at once.
    private void Write<T>(ref T field, T value)
    {
        field = value;
        owner?.CellChanged(index, this);
    }

    /// <summary>Sets every value at once without writing through (the map fills its arrays itself).</summary>
    internal void Load(byte walk, bool transparent, bool safety, byte terrain, int first, int island)
    {
        walkableValue = walk;
        transparentValue = transparent;
        safetyValue = safety;
        terrainValue = terrain;
        firstTileValue = first;
        islandValue = island;
    }

    internal void SetWalkableQuiet(byte v) => walkableValue = v;

    internal void SetFirstQuiet(int v) => firstTileValue = v;

    internal void Detach() => owner = null;
}
