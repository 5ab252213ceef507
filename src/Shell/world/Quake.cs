using Kiln;

namespace Shell.World;

/// <summary>
/// One shake of a <see cref="UnitFollower"/>: an offset of <see cref="quakeSize"/> along <see cref="quakeV3"/>, shaped
/// over its <see cref="quakeTime"/> by <see cref="curve"/>. Finished quakes wait in <see cref="quakeStack"/>, shared by
/// every follower on the main thread, so frequent shakes allocate nothing once warm.
/// </summary>
public sealed class Quake
{
    public static readonly Stack<Quake> quakeStack = new();

    public float quakeSize;
    public float quakeTime;
    public AnimationCurve? curve;
    public float timeline;
    public Vector3 quakeV3;

    /// <summary>A quake from the pool, or a new one.</summary>
    internal static Quake Take() => quakeStack.TryPop(out var q) ? q : new Quake();

    /// <summary>Back to the pool; the curve is dropped so a pooled quake keeps nothing alive.</summary>
    internal static void Release(Quake q)
    {
        q.curve = null;
        quakeStack.Push(q);
    }

    /// <summary>The direction of a shake; one outside the eight named ones has none (the quake only times out).</summary>
    internal static Vector3 DirectionOf(QuakeDirection direction) => direction switch
    {
        QuakeDirection.Left => new Vector3(-1f, 0f, 0f),
        QuakeDirection.Right => new Vector3(1f, 0f, 0f),
        QuakeDirection.Up => new Vector3(0f, 0f, 1f),
        QuakeDirection.Down => new Vector3(0f, 0f, -1f),
        QuakeDirection.LeftUp => new Vector3(-1f, 0f, 1f),
        QuakeDirection.LeftDown => new Vector3(-1f, 0f, -1f),
        QuakeDirection.RightUp => new Vector3(1f, 0f, 1f),
        QuakeDirection.RightDown => new Vector3(1f, 0f, -1f),
        _ => Vector3.zero,
    };
}
