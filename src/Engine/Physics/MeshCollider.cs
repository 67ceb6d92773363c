namespace Lanternfolk.Engine.Physics;

/// <summary>A triangle mesh in world space (both faces are solid to rays).</summary>
public sealed class MeshCollider : PhysicsCollider
{
    private readonly Vector3[] _vertices;
    private readonly int[] _triangles;
    private readonly Bounds _bounds;
    private readonly Vector3 _min, _max;

    /// <param name="vertices">world-space vertex positions</param>
    /// <param name="triangles">three vertex indices per triangle</param>
    public MeshCollider(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle index count must be a multiple of 3", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException("triangle index out of range", nameof(triangles));
        _vertices = (Vector3[])vertices.Clone();
        _triangles = (int[])triangles.Clone();
        Vector3 min = vertices.Length > 0 ? vertices[0] : default, max = min;
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        _bounds = new Bounds((min + max) * 0.5f, max - min);
        // A little slack so rounding in the box test never drops a triangle lying on the box face.
        var pad = new Vector3(1e-3f, 1e-3f, 1e-3f);
        _min = min - pad;
        _max = max + pad;
    }

    public int triangleCount => _triangles.Length / 3;

    public override Bounds bounds => _bounds;

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (_triangles.Length == 0) return false;
        if (!RayMath.Box(origin, direction, _min, _max, maxDistance, out _, out _)) return false;
        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        for (int i = 0; i < _triangles.Length; i += 3)
        {
            if (RayMath.Triangle(origin, direction, _vertices[_triangles[i]], _vertices[_triangles[i + 1]],
                    _vertices[_triangles[i + 2]], maxDistance, out float t, out Vector3 n) && t < best)
            {
                best = t;
                bestNormal = n;
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        hit.distance = best;
        hit.point = origin + direction * best;
        hit.normal = bestNormal;
        hit.collider = this;
        return true;
    }
}
