/*
 * Holds sixteen floats by row and column and applies them to column vectors, so translation sits
 * in the last column. TRS builds a placement, the product operator chains placements, and the two
 * Multiply methods apply one to a point or a direction. Inversion, equality and hashing go through
 * System.Numerics, using ToNumerics to copy the fields across and FromNumerics to bring an inverse
 * back.
 */
namespace Lanternfolk.Engine.Mathematics;

/// <summary>
/// A 4×4 matrix of 32-bit floats acting on column vectors (m[row, column]); used for bind poses and
/// placements where position, rotation and scale travel together.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    /// <summary>
    /// The fields not named here stay zero. A default matrix is all zeros and is not the identity.
    /// </summary>
    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    public static Matrix4x4 Identity => identity;

    public float this[int row, int column]
    {
        // Row and column become one row-major index: [1, 3] is 1 * 4 + 3 = 7, which is m13. Keep
        // both within 0..3, because the range check sees only the combined index.
        readonly get => Get(row * 4 + column);
        set => Set(row * 4 + column, value);
    }

    private readonly float Get(int i) => i switch
    {
        0 => m00, 1 => m01, 2 => m02, 3 => m03,
        4 => m10, 5 => m11, 6 => m12, 7 => m13,
        8 => m20, 9 => m21, 10 => m22, 11 => m23,
        12 => m30, 13 => m31, 14 => m32, 15 => m33,
        _ => throw new IndexOutOfRangeException("matrix index " + i),
    };

    private void Set(int i, float v)
    {
        switch (i)
        {
            case 0: m00 = v; break; case 1: m01 = v; break; case 2: m02 = v; break; case 3: m03 = v; break;
            case 4: m10 = v; break; case 5: m11 = v; break; case 6: m12 = v; break; case 7: m13 = v; break;
            case 8: m20 = v; break; case 9: m21 = v; break; case 10: m22 = v; break; case 11: m23 = v; break;
            case 12: m30 = v; break; case 13: m31 = v; break; case 14: m32 = v; break; case 15: m33 = v; break;
            default: throw new IndexOutOfRangeException("matrix index " + i);
        }
    }

    /// <summary>Scale first, then rotation, then translation.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Each scaled axis is rotated, and the results become the first three columns. Scaling
        // before rotating keeps the scale on the object's own axes.
        Vector3 x = rotation * new Vector3(scale.x, 0f, 0f);
        Vector3 y = rotation * new Vector3(0f, scale.y, 0f);
        Vector3 z = rotation * new Vector3(0f, 0f, scale.z);
        // The rest of the bottom row stays zero. With position (5,0,0), no rotation and scale 2,
        // m00 is 2 and m03 is 5, so the point (1,0,0) lands at x = 2 + 5 = 7.
        return new Matrix4x4
        {
            m00 = x.x, m01 = y.x, m02 = z.x, m03 = position.x,
            m10 = x.y, m11 = y.y, m12 = z.y, m13 = position.y,
            m20 = x.z, m21 = y.z, m22 = z.z, m23 = position.z,
            m33 = 1f,
        };
    }

    /// <summary>
    /// With column vectors the right-hand matrix acts first: a * b applies b and then a, so a
    /// parent placement goes on the left.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        var r = new Matrix4x4();
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                r[i, j] = a[i, 0] * b[0, j] + a[i, 1] * b[1, j] + a[i, 2] * b[2, j] + a[i, 3] * b[3, j];
        return r;
    }

    /// <summary>
    /// Treats p as having a fourth component of 1, so translation applies. The bottom row is
    /// ignored and nothing is divided by w, which suits placements but not perspective projections.
    /// </summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>
    /// Leaves out the last column, so directions are rotated and scaled but not moved. The length
    /// changes with the scale.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>The inverse; a matrix that cannot be inverted gives the zero matrix.</summary>
    public readonly Matrix4x4 inverse
    {
        get
        {
            // ToNumerics copies field for field, and the transpose then switches to the row-vector
            // layout. The inverse must be transposed again before it is copied back.
            var s = System.Numerics.Matrix4x4.Transpose(ToNumerics());
            return System.Numerics.Matrix4x4.Invert(s, out var inv) ? FromNumerics(System.Numerics.Matrix4x4.Transpose(inv)) : default;
        }
    }

    // System.Numerics stores row vectors (translation in the last row); ours are columns, hence the transposes.
    private readonly System.Numerics.Matrix4x4 ToNumerics() => new(
        m00, m01, m02, m03, m10, m11, m12, m13, m20, m21, m22, m23, m30, m31, m32, m33);

    private static Matrix4x4 FromNumerics(System.Numerics.Matrix4x4 n) => new()
    {
        m00 = n.M11, m01 = n.M12, m02 = n.M13, m03 = n.M14,
        m10 = n.M21, m11 = n.M22, m12 = n.M23, m13 = n.M24,
        m20 = n.M31, m21 = n.M32, m22 = n.M33, m23 = n.M34,
        m30 = n.M41, m31 = n.M42, m32 = n.M43, m33 = n.M44,
    };

    /// <summary>
    /// Exact comparison without tolerance; a matrix multiplied by its inverse may differ from
    /// identity by rounding and compare unequal.
    /// </summary>
    public readonly bool Equals(Matrix4x4 o) => ToNumerics().Equals(o.ToNumerics());
    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    public override readonly int GetHashCode() => ToNumerics().GetHashCode();
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);
}
