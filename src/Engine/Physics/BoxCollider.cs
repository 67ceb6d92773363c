namespace Lanternfolk.Engine.Physics;

/// <summary>A box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.one;

    public override bool ContainsPoint2D(Vector3 worldPoint)
    {
        Vector3 p = transform.InverseTransformPoint(worldPoint);
        Vector3 c = center, s = size;
        return MathF.Abs(p.x - c.x) <= MathF.Abs(s.x) / 2f && MathF.Abs(p.y - c.y) <= MathF.Abs(s.y) / 2f;
    }
}
