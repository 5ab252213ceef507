/*
 * Builds, combines and blends rotations held as four floats, and turns vectors by them. Euler,
 * AngleAxis, FromToRotation and LookRotation (by way of FromBasis) return unit length, and Angle,
 * the slerps and the product with a vector count on it, since they don't rescale their input. In l
 * * r the turn r comes first. Since q and -q turn a vector alike, Angle and the blends settle the
 * sign before they measure or mix.
 */
namespace Kiln;

/// <summary>
/// A rotation. Euler angles are degrees applied in the order Z, X, Y (roll, pitch, yaw) in a left-handed
/// frame where +Z is forward and +Y up, as game code expects.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    /// <summary>
    /// A margin on dot products, not on angles: in Angle it makes rotations less than about 0.16
    /// degrees apart count as 0.
    /// </summary>
    public const float kEpsilon = 1E-06f;

    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public float this[int index]
    {
        readonly get => FourComponents.Get(index, x, y, z, w, nameof(Quaternion));
        set => FourComponents.Set(index, ref x, ref y, ref z, ref w, value, nameof(Quaternion));
    }

    public void Set(float newX, float newY, float newZ, float newW) => this = new Quaternion(newX, newY, newZ, newW);

    public readonly Quaternion normalized => Normalize(this);

    public void Normalize() => this = Normalize(this);

    public static Quaternion Normalize(Quaternion q)
    {
        var m = MathF.Sqrt(Dot(q, q));
        // An all-zero value such as default(Quaternion) has no direction to keep, so it becomes
        // identity.
        return m < Mathf.Epsilon ? identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static Quaternion Inverse(Quaternion q)
    {
        // Dividing the conjugate by the squared length inverts a quaternion that isn't of unit
        // length too.
        var n = Dot(q, q);
        return n < Mathf.Epsilon ? identity : new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The dot of two unit quaternions is the cosine of half the angle between them; Min keeps
        // rounding from taking Acos out of range. Identity against 90 degrees about Y: 0.7071,
        // then 45, doubled to 90.
        var dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return dot > 1f - kEpsilon ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        var n = axis.normalized;
        if (n.sqrMagnitude < Mathf.Epsilon) return identity;
        var half = angle * Mathf.Deg2Rad * 0.5f;
        // A quaternion carries the half angle: 90 degrees about up gives (0, 0.7071, 0, 0.7071).
        var s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        // Flipping all four signs keeps the rotation and makes w non-negative, so the angle stays
        // within 0 to 180.
        var q = w < 0f ? new Quaternion(-x, -y, -z, -w) : this;
        q = Normalize(q);
        angle = 2f * MathF.Acos(Mathf.Clamp(q.w, -1f, 1f)) * Mathf.Rad2Deg;
        // This is the sine of the half angle. Near zero there is too little turn to recover an
        // axis, so right is given.
        var s = MathF.Sqrt(MathF.Max(0f, 1f - q.w * q.w));
        axis = s < 1E-4f ? Vector3.right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    public static Quaternion Euler(float x, float y, float z)
    {
        var hx = x * Mathf.Deg2Rad * 0.5f;
        var hy = y * Mathf.Deg2Rad * 0.5f;
        var hz = z * Mathf.Deg2Rad * 0.5f;
        var qx = new Quaternion(MathF.Sin(hx), 0f, 0f, MathF.Cos(hx));
        var qy = new Quaternion(0f, MathF.Sin(hy), 0f, MathF.Cos(hy));
        var qz = new Quaternion(0f, 0f, MathF.Sin(hz), MathF.Cos(hz));
        // The rightmost factor acts first. A change of order here must be matched by the matrix
        // terms read in eulerAngles. Euler(0, 90, 0) turns forward into right.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        // The triple may differ from the one set, because Asin keeps pitch within 90 degrees of
        // level: Euler(100, 0, 0) reads back as about (80, 180, 180).
        readonly get
        {
            var q = Normalize(this);
            // Rows of the rotation matrix that the Z-X-Y order makes readable.
            var m12 = 2f * (q.y * q.z - q.x * q.w);
            var m02 = 2f * (q.x * q.z + q.y * q.w);
            var m22 = 1f - 2f * (q.x * q.x + q.y * q.y);
            var m10 = 2f * (q.x * q.y + q.z * q.w);
            var m11 = 1f - 2f * (q.x * q.x + q.z * q.z);
            float ex, ey, ez;
            // m12 is minus the sine of the pitch, and the other four terms carry its cosine as a
            // factor. Near straight up or down they vanish and Atan2 would work on noise.
            if (MathF.Abs(m12) < 0.99999f)
            {
                ex = MathF.Asin(-m12);
                ey = MathF.Atan2(m02, m22);
                ez = MathF.Atan2(m10, m11);
            }
            else
            {
                var m00 = 1f - 2f * (q.y * q.y + q.z * q.z);
                var m20 = 2f * (q.x * q.z - q.y * q.w);
                // Yaw and roll now turn about one line, so roll is set to 0 and yaw takes both:
                // Euler(90, 30, 10) reads back as about (90, 20, 0).
                ex = m12 < 0f ? MathF.PI / 2f : -MathF.PI / 2f;
                ey = MathF.Atan2(-m20, m00);
                ez = 0f;
            }

            return new Vector3(Wrap(ex * Mathf.Rad2Deg), Wrap(ey * Mathf.Rad2Deg), Wrap(ez * Mathf.Rad2Deg));
        }
        set => this = Euler(value);
    }

    private static float Wrap(float degrees)
    {
        // The remainder keeps its sign, so -90 needs the addition to become 270; a tiny negative
        // would end up at about 360 and is folded to 0.
        var r = degrees % 360f;
        if (r < 0f) r += 360f;
        return r >= 359.9999f ? 0f : r;
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = from.normalized;
        var b = to.normalized;
        var dot = Vector3.Dot(a, b);
        if (dot > 1f - kEpsilon) return identity;
        // For opposite directions the cross product and 1 + dot both near zero, so a perpendicular
        // axis is picked for the half turn; up takes over when a lies along right.
        if (dot < -1f + kEpsilon)
        {
            var axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1E-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }

        var c = Vector3.Cross(a, b);
        // The parts are in the ratio sin to 1 + cos, the tangent of the half angle, so scaling is
        // enough. Right to up: (0, 0, 1, 1) becomes 90 degrees about Z. A zero input gives
        // identity.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + dot));
    }

    public void SetFromToRotation(Vector3 from, Vector3 to) => this = FromToRotation(from, to);

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>A rotation whose forward (+Z) is <paramref name="forward"/> and whose up is as close to <paramref name="upwards"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        var f = forward.normalized;
        if (f.sqrMagnitude < Mathf.Epsilon) return identity;
        // The operand order sets the handedness: up × forward is right, and below, forward × right
        // is up.
        var r = Vector3.Cross(upwards, f);
        if (r.sqrMagnitude < 1E-10f)
        {
            // Up parallel to forward: any perpendicular will do.
            r = Vector3.Cross(MathF.Abs(f.y) < 0.9f ? Vector3.up : Vector3.forward, f);
        }

        r = r.normalized;
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public void SetLookRotation(Vector3 view, Vector3 up) => this = LookRotation(view, up);

    /// <summary>Rotation whose matrix columns are the given right, up and forward axes.</summary>
    internal static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.x, m10 = r.y, m20 = r.z;
        float m01 = u.x, m11 = u.y, m21 = u.z;
        float m02 = f.x, m12 = f.y, m22 = f.z;
        // The axes must be perpendicular and of unit length. Each branch picks a component large
        // enough to divide by, and s is four times that component. Identity has trace 3, so s = 4
        // and w = 1; a half turn about Y has trace -1, takes the m11 branch and gives y = 1.
        var trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }

        return Normalize(q);
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        var dot = Dot(a, b);
        if (dot < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            dot = -dot;
        }

        // The sine of a very small theta is a poor divisor, and over so short an arc the straight
        // blend is almost the same.
        if (dot > 0.9995f) return LerpUnclamped(a, b, t);
        var theta = MathF.Acos(Mathf.Clamp(dot, -1f, 1f));
        var sin = MathF.Sin(theta);
        // These weights move along the arc at constant speed: halfway between rotations 90 degrees
        // apart, theta is 45 degrees and both are 0.5412.
        var wa = MathF.Sin((1f - t) * theta) / sin;
        var wb = MathF.Sin(t * theta) / sin;
        return Normalize(new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb));
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return Normalize(new Quaternion(
            a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        var angle = Angle(from, to);
        // The zero test avoids a division by zero. With 90 degrees to go and a step of 30, t is
        // 1/3; Min prevents overshoot.
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    public static Quaternion operator *(Quaternion l, Quaternion r) => new(
        l.w * r.x + l.x * r.w + l.y * r.z - l.z * r.y,
        l.w * r.y + l.y * r.w + l.z * r.x - l.x * r.z,
        l.w * r.z + l.z * r.w + l.x * r.y - l.y * r.x,
        l.w * r.w - l.x * r.x - l.y * r.y - l.z * r.z);

    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // Applies the matrix of q to v. Lengths are kept only for a unit q; an all-zero q returns
        // v unchanged.
        var x2 = q.x * 2f;
        var y2 = q.y * 2f;
        var z2 = q.z * 2f;
        var xx = q.x * x2;
        var yy = q.y * y2;
        var zz = q.z * z2;
        var xy = q.x * y2;
        var xz = q.x * z2;
        var yz = q.y * z2;
        var wx = q.w * x2;
        var wy = q.w * y2;
        var wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>Two rotations are equal when they turn things the same way (q and -q included).</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 1f - kEpsilon;

    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>
    /// Exact, without tolerance, so that values equal here also share a hash code.
    /// </summary>
    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F5}, {y:F5}, {z:F5}, {w:F5})");
}
