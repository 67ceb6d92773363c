/*
 * Supplies the vector arithmetic for positions, directions and scales, with each operation
 * returning a new value except Set, the indexer setter and the instance Normalize, which change
 * the vector in place. Methods that divide by a length first test for a tiny one and return zero
 * or the target instead. The == operator allows a small tolerance, whereas Equals and GetHashCode
 * work on exact components. SmoothDamp keeps its state in the caller's velocity, and its short
 * overload takes the time step from Time.deltaTime.
 */
using System.Globalization;

namespace Lanternfolk.Engine.Mathematics;

/// <summary>A 3-vector of 32-bit floats, y up.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float x, y, z;

    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0f; }

    public static Vector3 zero => default;
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);

    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException("Invalid Vector3 index") };
        set
        {
            switch (i)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3 index");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    /// <summary>
    /// Skips the square root, which is enough for comparing lengths or testing for zero.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y + z * z;

    /// <summary>Unit vector, or zero for a vector too short to normalise (never NaN).</summary>
    public readonly Vector3 normalized => Normalize(this);

    public void Normalize() => this = Normalize(this);

    public static Vector3 Normalize(Vector3 v)
    {
        float m = v.magnitude;
        // Vectors of length 0.00001 or less become zero. Callers such as Quaternion.LookRotation
        // rely on this and test for a zero result.
        return m > 1E-05f ? new Vector3(v.x / m, v.y / m, v.z / m) : zero;
    }

    public void Set(float nx, float ny, float nz) { x = nx; y = ny; z = nz; }

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// The result is perpendicular to both inputs and swapping them flips its sign; right crossed
    /// with up gives forward. Parallel inputs give zero.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = Dot(onNormal, onNormal);
        // Dividing by the squared length lets onNormal have any length: (3,4,0) onto (2,0,0) gives
        // 6 / 4 = 1.5, times the vector, so (3,0,0).
        return sq < Mathf.Epsilon ? zero : onNormal * (Dot(v, onNormal) / sq);
    }
    /// <summary>
    /// What is left after removing the part along the normal. A zero normal removes nothing and
    /// returns v.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>Unsigned angle in degrees; 0 when either vector is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denom < 1E-15f) return 0f;
        // Rounding can push the cosine of parallel vectors slightly past 1, and Acos would then
        // return NaN.
        float dot = Mathf.Clamp(Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float dist = d.magnitude;
        // Returning the target itself avoids overshoot and ends the move exactly there. The zero
        // test still matters for a negative step, where the first test fails and the division
        // below would be by zero.
        if (dist <= maxDistanceDelta || dist == 0f) return target;
        return current + d / dist * maxDistanceDelta;
    }

    /// <summary>Per-axis <see cref="Mathf.SmoothDamp(float,float,ref float,float,float,float)"/>, the speed limit applied to the whole move.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        // With smoothTime 0.2 and deltaTime 0.1, omega is 10, x is 1 and decay is about 0.368.
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 goal = target;
        Vector3 change = current - target;
        float maxChange = maxSpeed * smoothTime;
        float sq = change.sqrMagnitude;
        // Shortens the whole vector so its direction is kept: (30,40,0) with a limit of 10 becomes
        // (6,8,0). Clamping per axis would bend the path. An infinite maxSpeed never enters this
        // branch.
        if (sq > maxChange * maxChange) change = change / MathF.Sqrt(sq) * maxChange;
        // The spring works against this nearer target; goal keeps the real one for the arrival
        // test.
        target = current - change;
        // Velocity must be updated before it is used again next step, and temp has to come from
        // the old one. Going from 0 to 10 at rest with the numbers above, temp is -10, the new
        // velocity about 36.8 and the output about 2.63 on that axis.
        Vector3 temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * decay;
        Vector3 output = target + (change + temp) * decay;
        // Arrived (or passed the goal): stop there instead of swinging back.
        if (Dot(goal - current, output - goal) > 0f)
        {
            output = goal;
            // Output already equals goal here, so the stored velocity becomes zero and the next
            // call starts at rest.
            currentVelocity = deltaTime > 0f ? (output - goal) / deltaTime : zero;
        }
        return output;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime,
        float maxSpeed = float.PositiveInfinity) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>Equal within a tiny tolerance, as game code compares positions.</summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 9.99999944E-11f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>
    /// Exact per component, unlike ==, which accepts a distance up to about 0.00001. Two vectors
    /// can thus be == and still be different dictionary keys.
    /// </summary>
    public readonly bool Equals(Vector3 o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    /// <summary>"(1.0, 0.0, 2.5)": one decimal, invariant culture.</summary>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1})", x, y, z);

    /// <summary>
    /// The format applies to each component: "F2" turns (1, 0, 2.5) into "(1.00, 0.00, 2.50)".
    /// Invariant culture keeps the decimal point from becoming a comma.
    /// </summary>
    public readonly string ToString(string format) =>
        "(" + x.ToString(format, CultureInfo.InvariantCulture) + ", " + y.ToString(format, CultureInfo.InvariantCulture)
        + ", " + z.ToString(format, CultureInfo.InvariantCulture) + ")";
}
