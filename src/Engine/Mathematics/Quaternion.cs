/*
 * Represents rotations as four floats and converts to and from Euler angles, axis and angle, and
 * look directions. The product operator chains rotations and the vector operator applies one,
 * which needs a unit quaternion. Most factories and blends therefore finish with Normalize, which
 * also turns a zero quaternion into identity. Because q and -q describe the same rotation, Angle
 * and the interpolation methods correct for sign before they compare or blend.
 */
using System.Globalization;

namespace Lanternfolk.Engine.Mathematics;

/// <summary>A rotation. Euler angles are degrees applied z, then x, then y (the usual game order).</summary>
public struct Quaternion : IEquatable<Quaternion>
{
    /// <summary>
    /// A default value is all zeros, which is not the identity rotation; start from identity
    /// instead.
    /// </summary>
    public float x, y, z, w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public static Quaternion Euler(float ex, float ey, float ez)
    {
        // Quaternions store half angles. A turn of 90 about y gives hy = 45 degrees, so y and w
        // both come out near 0.707.
        float hx = ex * Mathf.Deg2Rad * 0.5f, hy = ey * Mathf.Deg2Rad * 0.5f, hz = ez * Mathf.Deg2Rad * 0.5f;
        float cx = MathF.Cos(hx), sx = MathF.Sin(hx);
        float cy = MathF.Cos(hy), sy = MathF.Sin(hy);
        float cz = MathF.Cos(hz), sz = MathF.Sin(hz);
        // q = qy * qx * qz
        return new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    public readonly Vector3 eulerAngles
    {
        get
        {
            Quaternion q = Normalize(this);
            // Sine of the x angle. The limit below also catches values that rounding pushed past
            // 1, for which Asin would return NaN.
            float sinX = 2f * (q.w * q.x - q.y * q.z);
            float ax, ay, az;
            if (MathF.Abs(sinX) >= 0.99999f)
            {
                // Gimbal lock: fold the z rotation into y.
                ax = MathF.CopySign(MathF.PI / 2f, sinX);
                // Here y and z turn about the same line and only their combination survives:
                // Euler(90, 50, 20) reads back as (90, 30, 0), the same rotation.
                ay = 2f * MathF.Atan2(q.y, q.w);
                az = 0f;
            }
            else
            {
                ax = MathF.Asin(sinX);
                ay = MathF.Atan2(2f * (q.w * q.y + q.x * q.z), 1f - 2f * (q.x * q.x + q.y * q.y));
                az = MathF.Atan2(2f * (q.w * q.z + q.x * q.y), 1f - 2f * (q.x * q.x + q.z * q.z));
            }
            return new Vector3(Wrap(ax * Mathf.Rad2Deg), Wrap(ay * Mathf.Rad2Deg), Wrap(az * Mathf.Rad2Deg));
        }
    }

    /// <summary>
    /// Brings an angle into 0..360, with 360 itself excluded. The remainder keeps its sign in C#,
    /// so -30 needs 360 added to become 330. Values a hair below 360 are returned as 0, so tiny
    /// negative noise does not show up as a full turn.
    /// </summary>
    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        return deg >= 359.9999f ? 0f : deg;
    }

    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 n = axis.normalized;
        // The axis may have any length, but one too short to normalise gives no direction and so
        // no rotation.
        if (n.sqrMagnitude == 0f) return identity;
        float h = angle * Mathf.Deg2Rad * 0.5f, s = MathF.Sin(h);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(h));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = forward.normalized;
        if (f.sqrMagnitude == 0f) return identity;
        Vector3 r = Vector3.Cross(upwards, f).normalized;
        // The cross product vanishes when upwards is zero or parallel to f. World up then stands
        // in, or world right when f is itself almost vertical.
        if (r.sqrMagnitude == 0f) r = Vector3.Cross(MathF.Abs(f.y) < 0.99f ? Vector3.up : Vector3.right, f).normalized;
        Vector3 u = Vector3.Cross(f, r);
        // Rotation matrix columns r, u, f to quaternion.
        float m00 = r.x, m01 = u.x, m02 = f.x, m10 = r.y, m11 = u.y, m12 = f.y, m20 = r.z, m21 = u.z, m22 = f.z;
        // Each branch takes a square root for a component that is safely away from zero and
        // divides by s, which is four times that component. Without rotation the trace is 3, s is
        // 4 and w is 1. Using the first branch throughout would divide by almost zero for turns
        // near 180 degrees.
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.normalized, b = to.normalized;
        float d = Vector3.Dot(a, b);
        if (d >= 0.999999f) return identity;
        // Opposite vectors have no cross product to use as an axis, so any perpendicular one
        // serves. World up replaces world right when a lies along x.
        if (d <= -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        // The cross product has length sin and 1 + d is 1 + cos, whose ratio is the tangent of the
        // half angle. Normalising therefore yields the rotation without any trigonometry.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    public static Quaternion Inverse(Quaternion q)
    {
        // Dividing the conjugate by the squared length makes this correct for non-unit input as
        // well.
        float n = Dot(q, q);
        return n > 0f ? new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n) : identity;
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static float Angle(Quaternion a, Quaternion b)
    {
        // Abs treats q and -q as the same rotation, and Min keeps rounding from pushing Acos out
        // of its domain. Angles under about 0.16 degrees are reported as 0.
        float d = MathF.Min(MathF.Abs(Dot(Normalize(a), Normalize(b))), 1f);
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(Dot(q, q));
        return m < Mathf.Epsilon ? identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public readonly Quaternion normalized => Normalize(this);

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float d = Dot(a, b);
        // Flipping the sign of b keeps its rotation but makes the blend take the shorter arc.
        if (d < 0f) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); d = -d; }
        // For nearly equal inputs the sine below approaches zero, so a normalised linear blend
        // replaces the division.
        if (d > 0.9995f)
            return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
        float th = MathF.Acos(d), s = MathF.Sin(th);
        float wa = MathF.Sin((1f - t) * th) / s, wb = MathF.Sin(t * th) / s;
        return new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        // Same short-arc flip as in SlerpUnclamped. The straight blend needs no trigonometry, but
        // its turning speed is not constant over t.
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        // With 90 degrees to go and a limit of 30, t is 1/3. The zero test avoids a division by
        // zero and lands exactly on the target.
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>
    /// Order matters: a * b rotates by b first and then by a.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Expands the rotation matrix of q and multiplies it by v. Nothing is normalised here, so a
    /// non-unit q distorts the result.
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2, xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>
    /// Tolerant and sign-sensitive: for unit input, q and -q compare unequal although they rotate
    /// alike. Equals is exact and is the one that agrees with GetHashCode.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1}, {3:F1})", x, y, z, w);
}
