namespace Lanternfolk.Engine.Physics;

/// <summary>What a ray cast struck: the point, how far along the ray, the surface normal and the collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public float distance;
    public Vector3 normal;
    public PhysicsCollider? collider;
}
