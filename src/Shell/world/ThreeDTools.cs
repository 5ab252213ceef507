using Kiln;
using Kiln.AI;

namespace Shell.World;

/// <summary>
/// Ground placement: the ground point under a map position, from the physics ground layer first and the
/// navigation mesh after. Maps put their walkable ground on layer 9; nothing is reported when no probe finds it,
/// the answer is then the nearest navigation-mesh point or the position itself at height 0.
/// </summary>
public static class ThreeDTools
{
    /// <summary>The layer mask of the ground (layer 9).</summary>
    public const int GroundLayerMask = 1 << 9;

    private static readonly Vector3 down = new(0f, -1f, 0f);

    /// <summary>The probe's direction: straight down.</summary>
    public static Vector3 rayDirection => down;

    /// <summary>The height the ground is probed from.</summary>
    public static float rayDistance = 1000f;

    /// <summary>Half the width of the box probe tried when the ray misses (a gap between ground pieces).</summary>
    public static float boxRayDistance = 5f;

    /// <summary>How far from a probe's hit the navigation-mesh point may be; 0 or less keeps the hit point.</summary>
    public static int sampleStep = 3;

    /// <summary>The ground point under (x, z).</summary>
    public static Vector3 GetNavYValue(float x, float z)
    {
        var origin = new Vector3(x, rayDistance, z);
        var length = rayDistance + 100f;
        if (Physics.Raycast(origin, rayDirection, out var hit, length, GroundLayerMask) ||
            Physics.BoxCast(origin, new Vector3(boxRayDistance, 0.01f, boxRayDistance), rayDirection, out hit, Quaternion.identity, length, GroundLayerMask))
        {
            return sampleStep <= 0 ? hit.point : GetNavYValueBySample(hit.point, sampleStep);
        }

        return GetNavYValueBySample(new Vector3(x, 0f, z), 1000f);
    }

    /// <summary>The navigation-mesh point nearest to <paramref name="source"/> within <paramref name="size"/>, or the source itself.</summary>
    public static Vector3 GetNavYValueBySample(Vector3 source, float size) =>
        NavMesh.SamplePosition(source, out var hit, size, NavMesh.AllAreas) ? hit.position : source;

    /// <summary>As <see cref="GetNavYValueBySample"/>, into the caller's vector (zero when nothing was found).</summary>
    public static bool GetCacheNavYValueBySample(Vector3 source, float size, ref Vector3 v3)
    {
        if (NavMesh.SamplePosition(source, out var hit, size, NavMesh.AllAreas))
        {
            v3 = hit.position;
            return true;
        }

        v3 = Vector3.zero;
        return false;
    }

    /// <summary>Puts the transform on the ground under (x, z); y is ignored.</summary>
    public static void PutOnNavMesh(Transform transform, float x, float y, float z) => transform.position = GetNavYValue(x, z);

    public static void PutOnNavMesh(Transform transform, Vector3 v) => transform.position = GetNavYValue(v.x, v.z);

    public static void PutOnNavMesh(Transform transform)
    {
        var p = transform.position;
        transform.position = GetNavYValue(p.x, p.z);
    }
}
