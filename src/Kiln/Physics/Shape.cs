namespace Kiln;

internal enum ShapeKind : byte
{
    Sphere,
    Capsule,
    Box,
    Triangle,
}

/// <summary>
/// One convex piece of a collider in world space. Every piece is a core (a point, a segment, a box or a triangle)
/// grown by <see cref="radius"/>: a sphere is a point with a radius, a capsule a segment with one. Distances between
/// pieces work on the cores (<see cref="Gjk"/>) and subtract the radii, so rounded shapes need no special cases.
/// </summary>
internal struct Shape
{
    public ShapeKind kind;

    /// <summary>Sphere and box: the centre. Capsule: one end of the segment. Triangle: the first corner.</summary>
    public Vector3 a;

    /// <summary>Capsule: the other end. Triangle: the second corner.</summary>
    public Vector3 b;

    /// <summary>Triangle: the third corner.</summary>
    public Vector3 c;

    /// <summary>Box: its unit axes in world space and its half sizes along them.</summary>
    public Vector3 ux, uy, uz, halfExtents;

    public float radius;

    public static Shape Sphere(Vector3 center, float radius) => new() { kind = ShapeKind.Sphere, a = center, b = center, radius = radius };

    public static Shape Capsule(Vector3 p0, Vector3 p1, float radius) => new() { kind = ShapeKind.Capsule, a = p0, b = p1, radius = radius };

    public static Shape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents) => new()
    {
        kind = ShapeKind.Box,
        a = center,
        ux = rotation * Vector3.right,
        uy = rotation * Vector3.up,
        uz = rotation * Vector3.forward,
        halfExtents = new Vector3(MathF.Abs(halfExtents.x), MathF.Abs(halfExtents.y), MathF.Abs(halfExtents.z)),
    };

    public static Shape Triangle(Vector3 a, Vector3 b, Vector3 c) => new() { kind = ShapeKind.Triangle, a = a, b = b, c = c };

    public readonly Vector3 Center => kind switch
    {
        ShapeKind.Capsule => (a + b) * 0.5f,
        ShapeKind.Triangle => (a + b + c) / 3f,
        _ => a,
    };

    /// <summary>The farthest point of the core along <paramref name="d"/> (radius not included).</summary>
    public readonly Vector3 Support(Vector3 d)
    {
        switch (kind)
        {
            case ShapeKind.Sphere:
                return a;
            case ShapeKind.Capsule:
                return Vector3.Dot(d, b - a) > 0f ? b : a;
            case ShapeKind.Box:
                return a + ux * (Vector3.Dot(d, ux) >= 0f ? halfExtents.x : -halfExtents.x)
                         + uy * (Vector3.Dot(d, uy) >= 0f ? halfExtents.y : -halfExtents.y)
                         + uz * (Vector3.Dot(d, uz) >= 0f ? halfExtents.z : -halfExtents.z);
            default:
                var da = Vector3.Dot(d, a);
                var db = Vector3.Dot(d, b);
                var dc = Vector3.Dot(d, c);
                return da >= db ? (da >= dc ? a : c) : (db >= dc ? b : c);
        }
    }

    public readonly void GetBounds(out Vector3 min, out Vector3 max)
    {
        switch (kind)
        {
            case ShapeKind.Box:
                var e = new Vector3(
                    MathF.Abs(ux.x) * halfExtents.x + MathF.Abs(uy.x) * halfExtents.y + MathF.Abs(uz.x) * halfExtents.z,
                    MathF.Abs(ux.y) * halfExtents.x + MathF.Abs(uy.y) * halfExtents.y + MathF.Abs(uz.y) * halfExtents.z,
                    MathF.Abs(ux.z) * halfExtents.x + MathF.Abs(uy.z) * halfExtents.y + MathF.Abs(uz.z) * halfExtents.z);
                min = a - e;
                max = a + e;
                return;
            case ShapeKind.Triangle:
                min = Vector3.Min(a, Vector3.Min(b, c));
                max = Vector3.Max(a, Vector3.Max(b, c));
                return;
            default:
                var r = new Vector3(radius, radius, radius);
                min = Vector3.Min(a, b) - r;
                max = Vector3.Max(a, b) + r;
                return;
        }
    }

    public readonly Shape Translated(Vector3 by)
    {
        var s = this;
        s.a += by;
        s.b += by;
        s.c += by;
        return s;
    }

    /// <summary>Whether the point is inside the solid (triangles have no inside).</summary>
    public readonly bool ContainsPoint(Vector3 p)
    {
        switch (kind)
        {
            case ShapeKind.Sphere:
                return (p - a).sqrMagnitude < radius * radius;
            case ShapeKind.Capsule:
                return (p - Geometry.ClosestOnSegment(p, a, b)).sqrMagnitude < radius * radius;
            case ShapeKind.Box:
                var d = p - a;
                return MathF.Abs(Vector3.Dot(d, ux)) < halfExtents.x && MathF.Abs(Vector3.Dot(d, uy)) < halfExtents.y && MathF.Abs(Vector3.Dot(d, uz)) < halfExtents.z;
            default:
                return false;
        }
    }

    /// <summary>The nearest point of the solid's surface or inside to <paramref name="p"/> (p itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        switch (kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
                var core = kind == ShapeKind.Sphere ? a : Geometry.ClosestOnSegment(p, a, b);
                var off = p - core;
                var len = off.magnitude;
                return len <= radius ? p : core + off * (radius / len);
            case ShapeKind.Box:
                var d = p - a;
                return a + ux * Math.Clamp(Vector3.Dot(d, ux), -halfExtents.x, halfExtents.x)
                         + uy * Math.Clamp(Vector3.Dot(d, uy), -halfExtents.y, halfExtents.y)
                         + uz * Math.Clamp(Vector3.Dot(d, uz), -halfExtents.z, halfExtents.z);
            default:
                return Geometry.ClosestOnTriangle(p, a, b, c, out _, out _, out _);
        }
    }

    /// <summary>The outward normal of the surface at (or nearest to) <paramref name="p"/>, used when closest points coincide.</summary>
    public readonly Vector3 SurfaceNormal(Vector3 p, Vector3 towards)
    {
        switch (kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
                var core = kind == ShapeKind.Sphere ? a : Geometry.ClosestOnSegment(p, a, b);
                var n = p - core;
                return n.sqrMagnitude > 1e-12f ? n.normalized : (towards - core).normalized;
            case ShapeKind.Box:
                var d = p - a;
                var lx = Vector3.Dot(d, ux) / MathF.Max(halfExtents.x, 1e-6f);
                var ly = Vector3.Dot(d, uy) / MathF.Max(halfExtents.y, 1e-6f);
                var lz = Vector3.Dot(d, uz) / MathF.Max(halfExtents.z, 1e-6f);
                var ax = MathF.Abs(lx);
                var ay = MathF.Abs(ly);
                var az = MathF.Abs(lz);
                if (ax >= ay && ax >= az) return lx >= 0 ? ux : -ux;
                if (ay >= az) return ly >= 0 ? uy : -uy;
                return lz >= 0 ? uz : -uz;
            default:
                var fn = Vector3.Cross(b - a, c - a).normalized;
                return Vector3.Dot(towards - a, fn) >= 0f ? fn : -fn;
        }
    }
}

/// <summary>Closest-point helpers shared by the narrow phase and the navigation mesh.</summary>
internal static class Geometry
{
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.sqrMagnitude;
        if (len2 < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The point of triangle abc nearest to p, with its barycentric weights.</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, out float u, out float v, out float w)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            u = 1; v = 0; w = 0;
            return a;
        }

        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            u = 0; v = 1; w = 0;
            return b;
        }

        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            var t = d1 / (d1 - d3);
            u = 1 - t; v = t; w = 0;
            return a + ab * t;
        }

        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            u = 0; v = 0; w = 1;
            return c;
        }

        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            var t = d2 / (d2 - d6);
            u = 1 - t; v = 0; w = t;
            return a + ac * t;
        }

        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            var t = (d4 - d3) / (d4 - d3 + (d5 - d6));
            u = 0; v = 1 - t; w = t;
            return b + (c - b) * t;
        }

        var denom = 1f / (va + vb + vc);
        v = vb * denom;
        w = vc * denom;
        u = 1f - v - w;
        return a + ab * v + ac * w;
    }
}
