namespace Shell.World;

/// <summary>The direction of a <see cref="UnitFollower"/> shake, on the map's ground plane (x right, z up the map).</summary>
public enum QuakeDirection
{
    Left = 0,
    Right = 1,
    Up = 2,
    Down = 3,
    LeftUp = 4,
    LeftDown = 5,
    RightUp = 6,
    RightDown = 7,
}
