namespace Lanternfolk.Engine.Physics;

/// <summary>Ray–triangle and ray–box intersection shared by the colliders.</summary>
internal static class RayMath
{
    private const float Epsilon = 1e-7f;

    /// <summary>
    /// Möller–Trumbore, both faces. On a hit gives the distance and a unit normal that faces the ray origin.
    /// </summary>
    public static bool Triangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float maxDistance,
        out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (det > -Epsilon && det < Epsilon) return false;
        float inv = 1f / det;
        Vector3 s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        if (t < 0f || t > maxDistance) return false;
        normal = Vector3.Cross(e1, e2).normalized;
        if (Vector3.Dot(normal, d) > 0f) normal = -normal;
        return true;
    }

    /// <summary>Slab test: the span [tEnter, tExit] of the ray inside the box, clipped to [0, maxDistance].</summary>
    public static bool Box(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxDistance, out float tEnter, out float tExit)
    {
        tEnter = 0f;
        tExit = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float inv = 1f / da;
            float t0 = (lo - oa) * inv, t1 = (hi - oa) * inv;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > tEnter) tEnter = t0;
            if (t1 < tExit) tExit = t1;
            if (tEnter > tExit) return false;
        }
        return true;
    }
}
