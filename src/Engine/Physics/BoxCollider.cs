namespace Lanternfolk.Engine.Physics;

/// <summary>A box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.one;

    /// <summary>Sizes the box to enclose a renderer's world bounds, seen from this object's own space.</summary>
    public void FitTo(Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        Bounds b = renderer.bounds;
        Vector3 lo = b.min, hi = b.max;
        Vector3 min = new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity), max = -min;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.x : hi.x, (i & 2) == 0 ? lo.y : hi.y, (i & 4) == 0 ? lo.z : hi.z);
            Vector3 p = transform.InverseTransformPoint(corner);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        center = (min + max) * 0.5f;
        size = max - min;
    }

    public override bool ContainsPoint2D(Vector3 worldPoint)
    {
        Vector3 p = transform.InverseTransformPoint(worldPoint);
        Vector3 c = center, s = size;
        return MathF.Abs(p.x - c.x) <= MathF.Abs(s.x) / 2f && MathF.Abs(p.y - c.y) <= MathF.Abs(s.y) / 2f;
    }

    public override Bounds bounds => Renderer.TransformBounds(transform, new Bounds(center, Abs(size)));

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Transform t = transform;
        // The ray in the box's own space: the same parameter t names the same point in both spaces.
        Vector3 lo = t.InverseTransformPoint(origin);
        Vector3 ld = t.InverseTransformPoint(origin + direction) - lo;
        Vector3 half = Abs(size) * 0.5f;
        Vector3 min = center - half, max = center + half;
        if (!RayMath.Box(lo, ld, min, max, maxDistance, out float tEnter, out _)) return false;
        // A ray that starts inside the box does not strike it.
        if (tEnter <= 0f) return false;
        Vector3 lp = lo + ld * tEnter;
        Vector3 ln = Vector3.zero;
        float best = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float dLo = MathF.Abs(lp[axis] - min[axis]), dHi = MathF.Abs(lp[axis] - max[axis]);
            if (dLo < best) { best = dLo; ln = Axis(axis, -1f); }
            if (dHi < best) { best = dHi; ln = Axis(axis, 1f); }
        }
        hit.distance = tEnter;
        hit.point = origin + direction * tEnter;
        hit.normal = t.TransformDirection(ln).normalized;
        hit.componentCollider = this;
        return true;
    }

    private static Vector3 Axis(int axis, float sign) => axis switch
    {
        0 => new Vector3(sign, 0f, 0f),
        1 => new Vector3(0f, sign, 0f),
        _ => new Vector3(0f, 0f, sign),
    };

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));
}
