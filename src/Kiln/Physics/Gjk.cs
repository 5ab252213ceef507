namespace Kiln;

/// <summary>
/// Distance between the cores of two convex pieces (Gilbert–Johnson–Keerthi), their closest points, and what is
/// built on it: overlap tests, penetration estimates and swept casts by conservative advancement. One algorithm for
/// every pair of shapes keeps the narrow phase small; rays use the exact per-shape tests in <see cref="Narrow"/>.
/// </summary>
internal static class Gjk
{
    private struct Vertex
    {
        public Vector3 w;
        public Vector3 pa;
        public Vector3 pb;
    }

    /// <summary>
    /// Distance between the cores of <paramref name="sa"/> and <paramref name="sb"/> (radii not subtracted) and the
    /// nearest points on each core; 0 when the cores overlap (the points are then meaningless).
    /// </summary>
    public static float Distance(in Shape sa, in Shape sb, out Vector3 pa, out Vector3 pb)
    {
        Span<Vertex> s = stackalloc Vertex[4];
        Span<float> lambda = stackalloc float[4];
        var n = 0;
        var v = sa.Center - sb.Center;
        if (v.sqrMagnitude < 1e-12f) v = Vector3.right;
        var first = new Vertex { pa = sa.Support(-v), pb = sb.Support(v) };
        first.w = first.pa - first.pb;
        s[n++] = first;
        lambda[0] = 1f;
        v = first.w;
        pa = first.pa;
        pb = first.pb;
        for (var iter = 0; iter < 48; iter++)
        {
            var vv = v.sqrMagnitude;
            if (vv < 1e-12f) return 0f;
            var nv = new Vertex { pa = sa.Support(-v), pb = sb.Support(v) };
            nv.w = nv.pa - nv.pb;
            // No support point gets nearer the origin than v itself: v is the distance.
            if (vv - Vector3.Dot(v, nv.w) <= 1e-6f * vv + 1e-12f) break;
            var duplicate = false;
            for (var i = 0; i < n; i++)
            {
                if ((s[i].w - nv.w).sqrMagnitude < 1e-14f) duplicate = true;
            }

            if (duplicate) break;
            s[n++] = nv;
            if (!Reduce(s, lambda, ref n, out v)) return 0f;
            pa = Vector3.zero;
            pb = Vector3.zero;
            for (var i = 0; i < n; i++)
            {
                pa += s[i].pa * lambda[i];
                pb += s[i].pb * lambda[i];
            }
        }

        return v.magnitude;
    }

    /// <summary>Closest point of the simplex to the origin; keeps only the vertices that carry it. False: origin inside.</summary>
    private static bool Reduce(Span<Vertex> s, Span<float> lambda, ref int n, out Vector3 v)
    {
        switch (n)
        {
            case 2:
            {
                var a = s[0].w;
                var ab = s[1].w - a;
                var t = ab.sqrMagnitude < 1e-14f ? 0f : Math.Clamp(-Vector3.Dot(a, ab) / ab.sqrMagnitude, 0f, 1f);
                if (t <= 0f)
                {
                    n = 1;
                    lambda[0] = 1f;
                }
                else if (t >= 1f)
                {
                    s[0] = s[1];
                    n = 1;
                    lambda[0] = 1f;
                }
                else
                {
                    lambda[0] = 1f - t;
                    lambda[1] = t;
                }

                break;
            }

            case 3:
                Triangle(s, lambda, ref n, 0, 1, 2);
                break;
            case 4:
            {
                // Try each face that sees the origin; the nearest wins. None: the origin is inside.
                var best = float.PositiveInfinity;
                Span<Vertex> keep = stackalloc Vertex[3];
                Span<float> keepL = stackalloc float[3];
                var keepN = 0;
                Span<int> faces = stackalloc int[] { 0, 1, 2, 3, 0, 1, 3, 2, 0, 2, 3, 1, 1, 2, 3, 0 };
                var anyOutside = false;
                Span<Vertex> tri = stackalloc Vertex[3];
                Span<float> tl = stackalloc float[3];
                for (var f = 0; f < 4; f++)
                {
                    int i0 = faces[f * 4], i1 = faces[f * 4 + 1], i2 = faces[f * 4 + 2], io = faces[f * 4 + 3];
                    var nrm = Vector3.Cross(s[i1].w - s[i0].w, s[i2].w - s[i0].w);
                    var so = Vector3.Dot(nrm, -s[i0].w);
                    var sd = Vector3.Dot(nrm, s[io].w - s[i0].w);
                    var outside = sd * sd < 1e-18f || so * sd < 0f;
                    if (!outside) continue;
                    anyOutside = true;
                    tri[0] = s[i0];
                    tri[1] = s[i1];
                    tri[2] = s[i2];
                    var tn = 3;
                    Triangle(tri, tl, ref tn, 0, 1, 2);
                    var p = Vector3.zero;
                    for (var i = 0; i < tn; i++) p += tri[i].w * tl[i];
                    var d = p.sqrMagnitude;
                    if (d < best)
                    {
                        best = d;
                        keepN = tn;
                        for (var i = 0; i < tn; i++)
                        {
                            keep[i] = tri[i];
                            keepL[i] = tl[i];
                        }
                    }
                }

                if (!anyOutside)
                {
                    v = Vector3.zero;
                    return false;
                }

                n = keepN;
                for (var i = 0; i < n; i++)
                {
                    s[i] = keep[i];
                    lambda[i] = keepL[i];
                }

                break;
            }
        }

        v = Vector3.zero;
        for (var i = 0; i < n; i++) v += s[i].w * lambda[i];
        return true;
    }

    private static void Triangle(Span<Vertex> s, Span<float> lambda, ref int n, int i0, int i1, int i2)
    {
        Geometry.ClosestOnTriangle(Vector3.zero, s[i0].w, s[i1].w, s[i2].w, out var u, out var v, out var w);
        Span<Vertex> src = stackalloc Vertex[3] { s[i0], s[i1], s[i2] };
        Span<float> wt = stackalloc float[3] { u, v, w };
        n = 0;
        for (var i = 0; i < 3; i++)
        {
            if (wt[i] <= 0f) continue;
            s[n] = src[i];
            lambda[n] = wt[i];
            n++;
        }

        if (n == 0)
        {
            s[0] = src[0];
            lambda[0] = 1f;
            n = 1;
        }
    }

    /// <summary>Gap between the two solids (negative: they overlap by about that much) with a normal pointing from b to a.</summary>
    public static float Separation(in Shape sa, in Shape sb, out Vector3 normal, out Vector3 pointOnB)
    {
        var d = Distance(sa, sb, out var pa, out var pb);
        if (d > 1e-5f)
        {
            normal = (pa - pb) / d;
            pointOnB = pb + normal * sb.radius;
            return d - sa.radius - sb.radius;
        }

        // Cores touch or overlap: find the axis of least penetration among a few candidates.
        var best = float.PositiveInfinity;
        normal = Vector3.up;
        Span<Vector3> axes = stackalloc Vector3[8];
        var count = 0;
        var centers = sa.Center - sb.Center;
        if (sb.kind == ShapeKind.Triangle)
        {
            // A triangle pushes out along its face normal, to the side the other piece is on.
            axes[count++] = sb.SurfaceNormal(sa.Center, sa.Center);
        }
        else
        {
            if (centers.sqrMagnitude > 1e-12f) axes[count++] = centers.normalized;
            axes[count++] = sb.SurfaceNormal(sa.Center, sa.Center);
            if (sb.kind == ShapeKind.Box)
            {
                axes[count++] = sb.ux;
                axes[count++] = sb.uy;
                axes[count++] = sb.uz;
            }

            if (sa.kind == ShapeKind.Box)
            {
                axes[count++] = sa.ux;
                axes[count++] = sa.uy;
                axes[count++] = sa.uz;
            }
        }

        for (var i = 0; i < count; i++)
        {
            var ax = axes[i];
            if (sb.kind != ShapeKind.Triangle && Vector3.Dot(ax, centers) < 0f) ax = -ax;
            var depth = Vector3.Dot(sb.Support(ax), ax) + sb.radius - (Vector3.Dot(sa.Support(-ax), ax) - sa.radius);
            if (depth < best)
            {
                best = depth;
                normal = ax;
            }
        }

        pointOnB = sb.ClosestPoint(sa.Center);
        return -best;
    }

    /// <summary>
    /// Sweeps <paramref name="moving"/> along the unit <paramref name="dir"/> up to <paramref name="maxDistance"/>
    /// against <paramref name="target"/>. Answers false for a miss; true with the travelled distance (0 when they
    /// overlap at the start, with <paramref name="startOverlap"/> set), the contact normal (from target toward the
    /// moving piece) and the contact point on the target.
    /// </summary>
    public static bool Cast(in Shape moving, Vector3 dir, float maxDistance, in Shape target, out float distance, out Vector3 normal, out Vector3 point, out bool startOverlap)
    {
        const float Tolerance = 1e-3f;
        var t = 0f;
        startOverlap = false;
        var s = moving;
        for (var iter = 0; iter < 64; iter++)
        {
            var gap = Separation(s, target, out normal, out point);
            if (gap <= 0f && t == 0f)
            {
                startOverlap = true;
                distance = 0f;
                return true;
            }

            if (gap < Tolerance)
            {
                // Moving away from the surface is never a hit.
                if (Vector3.Dot(normal, dir) > 1e-4f && t == 0f)
                {
                    distance = 0f;
                    return false;
                }

                distance = MathF.Max(0f, t + gap);
                return distance <= maxDistance;
            }

            t += gap;
            if (t > maxDistance)
            {
                distance = 0f;
                return false;
            }

            s = moving.Translated(dir * t);
        }

        distance = 0f;
        normal = Vector3.zero;
        point = Vector3.zero;
        return false;
    }
}
