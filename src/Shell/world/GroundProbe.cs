using Kiln;

namespace Shell.World;

/// <summary>
/// The ground point under a map position, for what walks on the ground (the path tween). The engine's physics
/// ground probe is plugged in through <see cref="probe"/> by whoever owns it; with none, or when it finds nothing,
/// the point is (x, 0, z), the same answer as a probe that hits no ground.
/// </summary>
public static class GroundProbe
{
    /// <summary>The ground point under (x, z); null when there is no ground there.</summary>
    public static Func<float, float, Vector3?>? probe;

    public static Vector3 GetGroundPoint(float x, float z) => probe?.Invoke(x, z) ?? new Vector3(x, 0f, z);
}
