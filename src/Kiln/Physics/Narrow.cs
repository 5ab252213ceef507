/*
 * Finds where a ray first enters a shape and which way the surface faces there. Ray picks the test
 * from the shape's kind; the tests keep no state, and Capsule reuses Sphere for its two ends.
 * Directions must have unit length, since Sphere leaves the squared length of d out of its
 * quadratic. The out values count only when the answer is true: Triangle, for one, can return
 * false with a raw cross product in normal.
 */
namespace Kiln;

/// <summary>
/// Exact ray tests per shape. A ray that starts inside a solid does not hit it (it never enters through a surface);
/// a ray that only touches a surface (tangent to a sphere, along a box edge) hits it; a ray parallel to a face it
/// does not cross misses. Triangles are hit from their front side only unless back faces are asked for; the front
/// is the side <c>Cross(b - a, c - a)</c> points to.
/// </summary>
internal static class Narrow
{
    public static bool Ray(in Shape s, Vector3 o, Vector3 d, float maxDistance, bool backFaces, out float t, out Vector3 normal)
    {
        switch (s.kind)
        {
            case ShapeKind.Sphere:
                return Sphere(s.a, s.radius, o, d, maxDistance, out t, out normal);
            case ShapeKind.Capsule:
                return Capsule(s.a, s.b, s.radius, o, d, maxDistance, out t, out normal);
            case ShapeKind.Box:
                return Box(s, o, d, maxDistance, out t, out normal);
            // Any kind not named above is read as a triangle, so a new kind needs its own case.
            default:
                return Triangle(s.a, s.b, s.c, o, d, maxDistance, backFaces, out t, out normal);
        }
    }

    public static bool Sphere(Vector3 c, float r, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        var m = o - c;
        var cc = Vector3.Dot(m, m) - r * r;
        t = 0f;
        normal = Vector3.zero;
        // Strictly inside is a miss; a start exactly on the surface gives 0 and goes on.
        if (cc < 0f) return false;
        var b = Vector3.Dot(m, d);
        if (b > 0f) return false;
        var disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the entry. From 5 away, straight at a ball of radius 1: b = -5, cc =
        // 24, disc = 1, t = 4.
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > maxDistance) return false;
        normal = (o + d * t - c) / r;
        return true;
    }

    public static bool Box(in Shape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        var rel = o - s.a;
        // Projecting on the box's axes turns the rotated box into three slabs from -he to he.
        Span<float> lo = stackalloc float[3] { Vector3.Dot(rel, s.ux), Vector3.Dot(rel, s.uy), Vector3.Dot(rel, s.uz) };
        Span<float> ld = stackalloc float[3] { Vector3.Dot(d, s.ux), Vector3.Dot(d, s.uy), Vector3.Dot(d, s.uz) };
        Span<float> he = stackalloc float[3] { s.halfExtents.x, s.halfExtents.y, s.halfExtents.z };
        t = 0f;
        normal = Vector3.zero;
        if (MathF.Abs(lo[0]) < he[0] && MathF.Abs(lo[1]) < he[1] && MathF.Abs(lo[2]) < he[2]) return false;
        var tmin = float.NegativeInfinity;
        var tmax = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            // A parallel ray would divide by almost zero, and it stays in or out of this slab for
            // good.
            if (MathF.Abs(ld[i]) < 1e-9f)
            {
                if (lo[i] < -he[i] || lo[i] > he[i]) return false;
                continue;
            }

            var inv = 1f / ld[i];
            var t1 = (-he[i] - lo[i]) * inv;
            var t2 = (he[i] - lo[i]) * inv;
            // t1 belongs to the negative face; the swap below means the ray enters by the positive
            // one.
            var s1 = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s1 = 1f;
            }

            if (t1 > tmin)
            {
                tmin = t1;
                axis = i;
                sign = s1;
            }

            if (t2 < tmax) tmax = t2;
            // The last slab entered must come before the first one left. With half size 1, lo.x =
            // -3 and ld.x = 1, the span is 2 to 4, so t = 2 and the normal is -ux.
            if (tmin > tmax) return false;
        }

        // A negative tmin means the entry lies behind the start, as when leaving from a face.
        if (axis < 0 || tmax < 0f || tmin < 0f || tmin > maxDistance) return false;
        t = tmin;
        normal = (axis == 0 ? s.ux : axis == 1 ? s.uy : s.uz) * sign;
        return true;
    }

    public static bool Capsule(Vector3 p0, Vector3 p1, float r, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.zero;
        if ((o - Geometry.ClosestOnSegment(o, p0, p1)).sqrMagnitude < r * r) return false;
        var best = float.PositiveInfinity;
        var axis = p1 - p0;
        var len = axis.magnitude;
        if (len > 1e-6f)
        {
            // The side: the infinite cylinder, kept where the hit lies between the caps.
            var u = axis / len;
            var m = o - p0;
            // Without their parts along the axis, ray and cylinder become a line and a circle. dp
            // is no longer unit length, hence a in the quadratic.
            var dp = d - u * Vector3.Dot(d, u);
            var mp = m - u * Vector3.Dot(m, u);
            var a = Vector3.Dot(dp, dp);
            var b = Vector3.Dot(dp, mp);
            var c = Vector3.Dot(mp, mp) - r * r;
            // A ray along the axis can only meet the ends.
            if (a > 1e-12f)
            {
                var disc = b * b - a * c;
                if (disc >= 0f)
                {
                    var tc = (-b - MathF.Sqrt(disc)) / a;
                    var along = Vector3.Dot(m + d * tc, u);
                    if (tc >= 0f && along >= 0f && along <= len) best = tc;
                }
            }
        }

        // Whole balls are enough: from a start outside, any entry point buried in the capsule
        // comes later than the true one, so the minimum drops it.
        if (Sphere(p0, r, o, d, float.PositiveInfinity, out var ts, out _) && ts < best) best = ts;
        if (Sphere(p1, r, o, d, float.PositiveInfinity, out ts, out _) && ts < best) best = ts;
        if (best > maxDistance) return false;
        t = best;
        var hit = o + d * t;
        normal = (hit - Geometry.ClosestOnSegment(hit, p0, p1)).normalized;
        return true;
    }

    public static bool Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 o, Vector3 d, float maxDistance, bool backFaces, out float t, out Vector3 normal)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        normal = Vector3.Cross(e1, e2);
        var facing = Vector3.Dot(d, normal);
        if (facing >= 0f && !backFaces)
        {
            return false;
        }

        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        // det equals -facing, so near zero means a parallel ray or a triangle with almost no area.
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1f / det;
        var s = o - a;
        // u and v are the weights of b and c. For a = (0,0,0), b = (1,0,0), c = (0,1,0) and a ray
        // down z from (0.25,0.25,2), both are 0.25 and t = 2.
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        if (t < 0f || t > maxDistance) return false;
        normal = normal.normalized;
        // Only back face hits get here with facing above 0; the flip keeps the normal against the
        // ray.
        if (facing > 0f) normal = -normal;
        return true;
    }
}
