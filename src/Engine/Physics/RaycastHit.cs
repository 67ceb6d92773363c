namespace Lanternfolk.Engine.Physics;

/// <summary>What a ray cast struck: the point, how far along the ray, the surface normal and the collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public float distance;
    public Vector3 normal;

    /// <summary>The world-space shape struck (for a mesh collider component, the shape it keeps).</summary>
    public PhysicsCollider? collider;

    /// <summary>The collider component struck, when the shape belongs to an object.</summary>
    public Collider? componentCollider;

    public readonly Transform? transform => componentCollider is { IsDestroyed: false } c ? c.transform : null;
}
