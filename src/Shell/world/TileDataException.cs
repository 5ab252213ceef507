namespace Shell.World;

/// <summary>
/// Tile data that cannot be read: cut short, or sized beyond what a map may hold. <see cref="TileMap.SetTileData"/>
/// throws it before touching the map, so the map keeps the grid it had.
/// </summary>
public sealed class TileDataException : Exception
{
    public TileDataException(string message)
        : base(message)
    {
    }
}
