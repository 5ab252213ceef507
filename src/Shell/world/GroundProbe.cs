using Kiln;

namespace Shell.World;

/// <summary>
/// The ground point under a map position, for what walks on the ground (the path tween): the ground layer and the
/// navigation mesh through <see cref="ThreeDTools.GetNavYValue"/>, unless another probe is plugged in through
/// <see cref="probe"/> (a probe that finds nothing gives (x, 0, z), as the ground probes do where there is no ground).
/// </summary>
public static class GroundProbe
{
    /// <summary>The ground point under (x, z); null when there is no ground there.</summary>
    public static Func<float, float, Vector3?>? probe;

    public static Vector3 GetGroundPoint(float x, float z) =>
        probe is null ? ThreeDTools.GetNavYValue(x, z) : probe(x, z) ?? new Vector3(x, 0f, z);
}
