namespace Lanternfolk.Engine.Rendering3D;

/// <summary>View-frustum planes of a camera and box tests against them.</summary>
public static class GeometryUtility
{
    /// <summary>The six planes (left, right, bottom, top, near, far) of the camera's view, normals pointing inwards.</summary>
    public static Plane[] CalculateFrustumPlanes(Camera camera)
    {
        var planes = new Plane[6];
        CalculateFrustumPlanes(camera, planes);
        return planes;
    }

    /// <summary>Fills the first six entries of <paramref name="planes"/> without allocating.</summary>
    public static void CalculateFrustumPlanes(Camera camera, Plane[] planes)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(planes);
        if (planes.Length < 6) throw new ArgumentException("six planes are needed", nameof(planes));
        Transform t = camera.transform;
        Vector3 p = t.position;
        Quaternion q = t.rotation;
        Vector3 f = q * Vector3.forward, r = q * Vector3.right, u = q * Vector3.up;
        float near = camera.nearClipPlane, far = camera.farClipPlane;
        if (camera.orthographic)
        {
            float halfH = camera.orthographicSize, halfW = halfH * camera.aspect;
            planes[0] = new Plane(r, p - r * halfW);
            planes[1] = new Plane(-r, p + r * halfW);
            planes[2] = new Plane(u, p - u * halfH);
            planes[3] = new Plane(-u, p + u * halfH);
        }
        else
        {
            float tanY = MathF.Tan(camera.fieldOfView * 0.5f * Mathf.Deg2Rad), tanX = tanY * camera.aspect;
            planes[0] = new Plane(r + f * tanX, p);
            planes[1] = new Plane(-r + f * tanX, p);
            planes[2] = new Plane(u + f * tanY, p);
            planes[3] = new Plane(-u + f * tanY, p);
        }
        planes[4] = new Plane(f, p + f * near);
        planes[5] = new Plane(-f, p + f * far);
    }

    /// <summary>Whether the box is inside the planes or crosses them (a box just touching a plane counts as inside).</summary>
    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(planes);
        Vector3 c = bounds.center, e = bounds.extents;
        for (int i = 0; i < planes.Length; i++)
        {
            Vector3 n = planes[i].normal;
            // The corner furthest along the normal: when even that lies behind the plane, the whole box does.
            float reach = MathF.Abs(n.x) * e.x + MathF.Abs(n.y) * e.y + MathF.Abs(n.z) * e.z;
            if (Vector3.Dot(n, c) + planes[i].distance + reach < 0f) return false;
        }
        return true;
    }
}
