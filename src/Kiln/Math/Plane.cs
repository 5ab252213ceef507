namespace Kiln;

/// <summary>A plane: points p with Dot(normal, p) + distance = 0.</summary>
public struct Plane
{
    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        normal = inNormal.normalized;
        distance = -Vector3.Dot(normal, inPoint);
    }

    public Plane(Vector3 inNormal, float d)
    {
        normal = inNormal.normalized;
        distance = d;
    }

    public Vector3 normal { get; set; }
    public float distance { get; set; }

    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(normal, point) + distance;
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    /// <summary>Distance along the ray to the plane; false when parallel or behind (enter is then 0 or negative).</summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        var vdot = Vector3.Dot(ray.direction, normal);
        var ndot = -Vector3.Dot(ray.origin, normal) - distance;
        if (MathF.Abs(vdot) < Mathf.Epsilon)
        {
            enter = 0f;
            return false;
        }

        enter = ndot / vdot;
        return enter > 0f;
    }

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - normal * GetDistanceToPoint(point);
}
