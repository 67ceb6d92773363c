namespace Lanternfolk.Engine.Physics;

/// <summary>A rectangle in the object's local space.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 offset { get; set; }
    public Vector2 size { get; set; } = Vector2.one;

    public override bool OverlapPoint(Vector2 worldPoint)
    {
        Vector3 p = transform.InverseTransformPoint(worldPoint);
        return MathF.Abs(p.x - offset.x) <= MathF.Abs(size.x) / 2f && MathF.Abs(p.y - offset.y) <= MathF.Abs(size.y) / 2f;
    }
}
