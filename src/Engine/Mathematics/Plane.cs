namespace Lanternfolk.Engine.Mathematics;

/// <summary>A plane as a unit normal and a signed distance: points p with Dot(normal, p) + distance = 0.</summary>
public struct Plane
{
    public Vector3 normal;
    public float distance;

    public Plane(Vector3 inNormal, float d)
    {
        normal = inNormal.normalized;
        distance = d;
    }

    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        normal = inNormal.normalized;
        distance = -Vector3.Dot(normal, inPoint);
    }

    /// <summary>Positive on the side the normal points to.</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(normal, point) + distance;

    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    /// <summary>Distance along the ray to the plane; false when the ray is parallel or points away.</summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float den = Vector3.Dot(ray.direction, normal);
        float num = -Vector3.Dot(ray.origin, normal) - distance;
        if (MathF.Abs(den) < 1e-12f) { enter = 0f; return false; }
        enter = num / den;
        return enter > 0f;
    }

    public override readonly string ToString() => $"(normal:{normal}, distance:{distance})";
}
