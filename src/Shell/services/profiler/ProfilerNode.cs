namespace Shell.Services;

/// <summary>One named scope of the <see cref="Profiler"/>'s tree: counts and time in the current report interval, and their maxima.</summary>
public class ProfilerNode
{
    public string name;
    public int callTimes;
    public int maxCallTimes;

    /// <summary>Clock at the latest entry, in seconds. Kept in double: a float reading of a clock that has run for hours
    /// has steps of a millisecond or more, coarser than the scopes it measures.</summary>
    public double lastTime;

    /// <summary>Seconds inside the scope in the current interval.</summary>
    public float timeConsuming;

    public float maxTimeConsuming;
    public ProfilerNode? parent;
    public readonly List<ProfilerNode> children = new();

    public ProfilerNode(string name, ProfilerNode? parent)
    {
        this.name = name;
        this.parent = parent;
    }
}
