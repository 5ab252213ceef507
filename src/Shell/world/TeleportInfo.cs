using Kiln;

namespace Shell.World;

/// <summary>A teleport of a <see cref="TileMap"/>: where it stands (map pixels) and the id a hit reports (0 means none).</summary>
public sealed class TeleportInfo
{
    private Vector2 position;
    private int identifier;

    public TeleportInfo()
    {
        version++;
    }

    public TeleportInfo(Vector2 pos, int id)
    {
        position = pos;
        identifier = id;
        version++;
    }

    /// <summary>Counts every change to any teleport, so a map knows when the copy it searches is stale.</summary>
    internal static int version;

    public Vector2 pos
    {
        get => position;
        set
        {
            position = value;
            version++;
        }
    }

    public int id
    {
        get => identifier;
        set
        {
            identifier = value;
            version++;
        }
    }
}
