using Kiln;

namespace Shell.Services;

/// <summary>Answers whether at least <c>interval</c> seconds of real time (unaffected by the time scale) have
/// passed since it last answered yes. Main thread only.</summary>
public class IntervalChecker
{
    private float lastTime;
    private readonly float interval;

    public IntervalChecker(float intervalSecond)
    {
        interval = intervalSecond;
    }

    public bool check()
    {
        var now = Time.realtimeSinceStartup;
        if (now - lastTime < interval) return false;
        lastTime = now;
        return true;
    }
}
