/*
 * Keeps a box as centre and half-size and derives its corners on demand for growing, containment,
 * overlap, distance and ray queries. Changes to a corner go through SetMinMax, which turns two
 * corners back into the stored form. Nothing orders the corners or forbids a negative size, so
 * callers must keep min at or below max for the tests to make sense.
 */
namespace Kiln;

/// <summary>An axis-aligned box by centre and half-size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    private Vector3 m_Center;
    private Vector3 m_Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        m_Center = center;
        m_Extents = size * 0.5f;
    }

    public Vector3 center { readonly get => m_Center; set => m_Center = value; }
    public Vector3 size { readonly get => m_Extents * 2f; set => m_Extents = value * 0.5f; }
    public Vector3 extents { readonly get => m_Extents; set => m_Extents = value; }
    /// <summary>
    /// Moves one corner and leaves the opposite one in place, so centre and size both change: on an
    /// axis spanning -1..1, setting min to -3 gives centre -1 and half-size 2.
    /// </summary>
    public Vector3 min { readonly get => m_Center - m_Extents; set => SetMinMax(value, max); }
    public Vector3 max { readonly get => m_Center + m_Extents; set => SetMinMax(min, value); }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        m_Extents = (max - min) * 0.5f;
        m_Center = min + m_Extents;
    }

    /// <summary>
    /// The current box always counts, so a default box grows from the origin; start from a first
    /// point instead when the origin doesn't belong.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    /// <summary>
    /// Two opposite corners are enough, because both boxes are axis-aligned.
    /// </summary>
    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.center - b.extents);
        Encapsulate(b.center + b.extents);
    }

    /// <summary>
    /// The amount is added to the full size, so each face moves by half of it: Expand(2) shifts
    /// every face out by 1.
    /// </summary>
    public void Expand(float amount) => m_Extents += new Vector3(amount, amount, amount) * 0.5f;
    public void Expand(Vector3 amount) => m_Extents += amount * 0.5f;

    public readonly bool Contains(Vector3 p)
    {
        var lo = min;
        var hi = max;
        return p.x >= lo.x && p.x <= hi.x && p.y >= lo.y && p.y <= hi.y && p.z >= lo.z && p.z <= hi.z;
    }

    /// <summary>
    /// Boxes overlap unless some axis separates them; touching faces count as overlap.
    /// </summary>
    public readonly bool Intersects(Bounds b)
    {
        var lo = min;
        var hi = max;
        var blo = b.min;
        var bhi = b.max;
        return lo.x <= bhi.x && hi.x >= blo.x && lo.y <= bhi.y && hi.y >= blo.y && lo.z <= bhi.z && hi.z >= blo.z;
    }

    /// <summary>
    /// Clamps each axis to the box, so a point inside comes back unchanged and SqrDistance is 0 for
    /// it.
    /// </summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Min(Vector3.Max(p, min), max);

    public readonly float SqrDistance(Vector3 p) => (ClosestPoint(p) - p).sqrMagnitude;

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>Slab test; distance is 0 when the ray starts inside.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        var tmin = float.NegativeInfinity;
        var tmax = float.PositiveInfinity;
        var lo = min;
        var hi = max;
        for (var i = 0; i < 3; i++)
        {
            var o = ray.origin[i];
            var d = ray.direction[i];
            // A ray parallel to this pair of faces would divide by nearly zero; it either misses
            // outright or puts no limit on the range.
            if (MathF.Abs(d) < 1E-12f)
            {
                if (o < lo[i] || o > hi[i])
                {
                    distance = 0f;
                    return false;
                }

                continue;
            }

            var t1 = (lo[i] - o) / d;
            var t2 = (hi[i] - o) / d;
            // A negative direction meets the high face first, so the two are swapped to keep entry
            // before exit.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
        }

        // Rejects boxes wholly behind the origin and rays that leave one slab before entering
        // another. From x = -5 along +x, a box spanning -1..1 gives 4 and 6, so a hit at distance
        // 4.
        if (tmax < 0f || tmin > tmax)
        {
            distance = 0f;
            return false;
        }

        distance = MathF.Max(0f, tmin);
        return true;
    }

    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);

    public readonly bool Equals(Bounds other) => m_Center.Equals(other.m_Center) && m_Extents.Equals(other.m_Extents);
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(m_Center, m_Extents);
    public override readonly string ToString() => $"Center: {m_Center}, Extents: {m_Extents}";
}
