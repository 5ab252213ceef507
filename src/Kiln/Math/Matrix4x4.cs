/*
 * Builds, combines, inverts and takes apart 4×4 transforms. The static factories produce a matrix,
 * operator * chains two with the right-hand one applied first, and the Multiply methods or the
 * Vector4 operator apply the result. Both indexers come down to one column-major index, on which
 * the row, column, transpose and equality code rests. Inversion and the determinant go through
 * System.Numerics by way of converters that swap its row-vector layout for this one. Rotations
 * enter through Rotate, which stores the turned axes as columns, and leave through the rotation
 * property, which hands those columns to Quaternion.FromBasis.
 */
namespace Kiln;

/// <summary>
/// A 4×4 matrix acting on column vectors (point' = M × point); fields are named m{row}{column}.
/// Projection matrices follow the OpenGL convention (view space looks down -Z, clip depth -1..1).
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// Declared a column at a time, in the same order as the single-index accessor: 0..3 is the
    /// first column, 4..7 the second. The last column holds the translation, and the bottom row is
    /// 0, 0, 0, 1 in an affine matrix.
    /// </summary>
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    public static Matrix4x4 zero => default;

    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    /// <summary>
    /// Row 1, column 2 becomes index 1 + 2 × 4 = 9, which is m12. Only the combined index is
    /// range-checked, so callers must keep both row and column within 0..3.
    /// </summary>
    public float this[int row, int column]
    {
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    /// <summary>Element by column-major index (row + column × 4).</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException("Invalid matrix index!"),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Invalid matrix index!");
            }
        }
    }

    public readonly Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);
    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    public void SetColumn(int index, Vector4 c)
    {
        this[0, index] = c.x;
        this[1, index] = c.y;
        this[2, index] = c.z;
        this[3, index] = c.w;
    }

    public void SetRow(int index, Vector4 r)
    {
        this[index, 0] = r.x;
        this[index, 1] = r.y;
        this[index, 2] = r.z;
        this[index, 3] = r.w;
    }

    /// <summary>
    /// Full projective transform: the bottom row yields w, and dividing by it gives the perspective
    /// shrink. For an affine matrix w is 1 and the result equals MultiplyPoint3x4. A point that
    /// lands on w = 0 has no finite image and comes out as infinities or NaN.
    /// </summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        var x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        var y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        var z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        var w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        w = 1f / w;
        return new Vector3(x * w, y * w, z * w);
    }

    /// <summary>
    /// Skips the bottom row and the divide, so it is cheaper but correct only for affine matrices
    /// such as those from TRS or Ortho, not for Perspective.
    /// </summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>
    /// Leaves out the fourth column, so directions and offsets turn and scale but are not moved by
    /// the translation.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// Each element is a row of a times a column of b, so (a * b) * v equals a * (b * v): b acts
    /// first. Swapping the operands changes the result in general.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        // Written out: the UI multiplies one matrix per drawn object per frame, and the indexer's switch costs.
        Matrix4x4 r;
        // r is declared without a value, so the compiler insists that all sixteen fields are
        // written before the return.
        r.m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30;
        r.m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31;
        r.m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32;
        r.m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33;
        r.m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30;
        r.m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31;
        r.m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32;
        r.m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33;
        r.m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30;
        r.m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31;
        r.m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32;
        r.m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33;
        r.m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30;
        r.m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31;
        r.m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32;
        r.m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33;
        return r;
    }

    /// <summary>
    /// Returns the raw homogeneous result with no divide by w; MultiplyPoint is the version that
    /// divides.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    public readonly Matrix4x4 transpose
    {
        get
        {
            Matrix4x4 r = default;
            for (var i = 0; i < 4; i++)
            {
                for (var j = 0; j < 4; j++) r[i, j] = this[j, i];
            }

            return r;
        }
    }

    public readonly Matrix4x4 inverse => Inverse(this);

    /// <summary>
    /// Converting transposes the matrix, which leaves a determinant unchanged, so nothing has to be
    /// undone here.
    /// </summary>
    public readonly float determinant => ToNumerics(this).GetDeterminant();

    /// <summary>
    /// An exact comparison with no tolerance: a matrix multiplied by its own inverse can miss
    /// identity through rounding.
    /// </summary>
    public readonly bool isIdentity => this == identity;

    /// <summary>The inverse, or the zero matrix when there is none.</summary>
    public static Matrix4x4 Inverse(Matrix4x4 m) =>
        System.Numerics.Matrix4x4.Invert(ToNumerics(m), out var inv) ? FromNumerics(inv) : zero;

    // System.Numerics uses row vectors, so its matrix is the transpose of ours.
    private static System.Numerics.Matrix4x4 ToNumerics(Matrix4x4 m) => new(
        m.m00, m.m10, m.m20, m.m30,
        m.m01, m.m11, m.m21, m.m31,
        m.m02, m.m12, m.m22, m.m32,
        m.m03, m.m13, m.m23, m.m33);

    /// <summary>
    /// Undoes the transposition of ToNumerics, so M12 goes to m10 and M41 to m03. Inverse relies on
    /// the two mappings matching, because the inverse of a transpose is the transpose of the
    /// inverse.
    /// </summary>
    private static Matrix4x4 FromNumerics(System.Numerics.Matrix4x4 n) => new()
    {
        m00 = n.M11, m10 = n.M12, m20 = n.M13, m30 = n.M14,
        m01 = n.M21, m11 = n.M22, m21 = n.M23, m31 = n.M24,
        m02 = n.M31, m12 = n.M32, m22 = n.M33, m32 = n.M34,
        m03 = n.M41, m13 = n.M42, m23 = n.M43, m33 = n.M44,
    };

    public static Matrix4x4 Translate(Vector3 v)
    {
        var m = identity;
        m.m03 = v.x;
        m.m13 = v.y;
        m.m23 = v.z;
        return m;
    }

    public static Matrix4x4 Scale(Vector3 v)
    {
        var m = identity;
        m.m00 = v.x;
        m.m11 = v.y;
        m.m22 = v.z;
        return m;
    }

    /// <summary>
    /// The columns of a rotation matrix are the images of the X, Y and Z axes, so rotating the
    /// three unit axes gives the matrix directly. Expects a unit quaternion, as the
    /// quaternion-vector product does.
    /// </summary>
    public static Matrix4x4 Rotate(Quaternion q)
    {
        var m = identity;
        var r = q * Vector3.right;
        var u = q * Vector3.up;
        var f = q * Vector3.forward;
        m.m00 = r.x; m.m10 = r.y; m.m20 = r.z;
        m.m01 = u.x; m.m11 = u.y; m.m21 = u.z;
        m.m02 = f.x; m.m12 = f.y; m.m22 = f.z;
        return m;
    }

    /// <summary>Translation × rotation × scale.</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        // Multiplying by a scale matrix on the right only scales columns, so each column is scaled
        // in place instead of running two full products. The position is written last and
        // unscaled, since scale acts before translation.
        var m = Rotate(q);
        m.m00 *= s.x; m.m10 *= s.x; m.m20 *= s.x;
        m.m01 *= s.y; m.m11 *= s.y; m.m21 *= s.y;
        m.m02 *= s.z; m.m12 *= s.z; m.m22 *= s.z;
        m.m03 = pos.x; m.m13 = pos.y; m.m23 = pos.z;
        return m;
    }

    public void SetTRS(Vector3 pos, Quaternion q, Vector3 s) => this = TRS(pos, q, s);

    /// <summary>
    /// Takes the full vertical angle in degrees; 90 gives a cot of about 1. With near 1 and far 3,
    /// m22 is -2 and m23 is -3: a point at z = -1 gets depth (2 - 3) / 1 = -1, and one at z = -3
    /// gets (6 - 3) / 3 = 1. The aspect must not be zero and the two planes must differ.
    /// </summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        var cot = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        var m = zero;
        m.m00 = cot / aspect;
        m.m11 = cot;
        m.m22 = -(zFar + zNear) / (zFar - zNear);
        m.m23 = -2f * zFar * zNear / (zFar - zNear);
        // Copies -z into w, which is what makes MultiplyPoint divide by distance. This needs m33
        // to be 0, hence the start from zero and not from identity.
        m.m32 = -1f;
        return m;
    }

    /// <summary>
    /// Maps the box linearly onto -1..1 per axis, with w staying 1. For left 0 and right 800, m00
    /// is 0.0025 and m03 is -1, so x = 0 goes to -1 and x = 800 to 1. Opposite bounds must differ,
    /// or the divisions break down.
    /// </summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        var m = identity;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = -2f / (zFar - zNear);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>
    /// Normalising the columns strips the scale before the axes are turned into a quaternion. This
    /// gives back the rotation passed to TRS when all scales are positive; the sign of a negative
    /// scale stays in its column.
    /// </summary>
    public readonly Quaternion rotation
    {
        get
        {
            var r = new Vector3(m00, m10, m20).normalized;
            var u = new Vector3(m01, m11, m21).normalized;
            var f = new Vector3(m02, m12, m22).normalized;
            return Quaternion.FromBasis(r, u, f);
        }
    }

    /// <summary>
    /// Column lengths carry no sign, so a TRS scale of (-2, 1, 1) reads back as (2, 1, 1).
    /// </summary>
    public readonly Vector3 lossyScale => new(new Vector3(m00, m10, m20).magnitude, new Vector3(m01, m11, m21).magnitude, new Vector3(m02, m12, m22).magnitude);

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    /// <summary>
    /// Uses float.Equals instead of ==, so NaN elements match each other and a matrix holding NaN
    /// still equals itself.
    /// </summary>
    public readonly bool Equals(Matrix4x4 other)
    {
        for (var i = 0; i < 16; i++)
        {
            if (!this[i].Equals(other[i])) return false;
        }

        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    public override readonly string ToString() => FormattableString.Invariant(
        $"{m00:F5}\t{m01:F5}\t{m02:F5}\t{m03:F5}\n{m10:F5}\t{m11:F5}\t{m12:F5}\t{m13:F5}\n{m20:F5}\t{m21:F5}\t{m22:F5}\t{m23:F5}\n{m30:F5}\t{m31:F5}\t{m32:F5}\t{m33:F5}\n");
}
