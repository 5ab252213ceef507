using Kiln;

namespace Shell.World;

/// <summary>A teleport of a <see cref="TileMap"/>: where it stands (map pixels) and the id a hit reports (0 means none).</summary>
public sealed class TeleportInfo
{
    public Vector2 pos;
    public int id;

    public TeleportInfo()
    {
    }

    public TeleportInfo(Vector2 pos, int id)
    {
        this.pos = pos;
        this.id = id;
    }
}
