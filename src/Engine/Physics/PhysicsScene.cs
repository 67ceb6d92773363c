namespace Lanternfolk.Engine.Physics;

/// <summary>
/// A set of colliders that ray casts run against. <see cref="Physics"/> works on one default scene;
/// separate scenes keep independent worlds apart (tools, tests).
/// </summary>
public sealed class PhysicsScene
{
    private readonly List<PhysicsCollider> _colliders = new();

    public int colliderCount => _colliders.Count;

    /// <summary>Adds a collider; adding one that is already present does nothing.</summary>
    public void AddCollider(PhysicsCollider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
    }

    public bool RemoveCollider(PhysicsCollider collider) => _colliders.Remove(collider);

    public void Clear() => _colliders.Clear();

    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask);

    /// <summary>
    /// Nearest enabled collider on a layer in <paramref name="layerMask"/> that the ray meets within
    /// <paramref name="maxDistance"/>. A zero direction or a negative length hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers)
    {
        hitInfo = default;
        if (!(maxDistance >= 0f)) return false;
        Vector3 dir = direction.normalized;
        if (dir.sqrMagnitude == 0f) return false;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < _colliders.Count; i++)
        {
            PhysicsCollider c = _colliders[i];
            if (!c.enabled || (layerMask & (1 << c.layer)) == 0) continue;
            if (c.RaycastShape(origin, dir, best, out RaycastHit h) && (!found || h.distance < best))
            {
                hitInfo = h;
                best = h.distance;
                found = true;
            }
        }
        if (ReferenceEquals(this, Physics.defaultPhysicsScene)) RaycastComponents(origin, dir, ref hitInfo, ref best, ref found, layerMask);
        return found;
    }

    // The default world also holds the collider components of live objects, on their objects' layers.
    private static void RaycastComponents(Vector3 origin, Vector3 dir, ref RaycastHit hitInfo, ref float best, ref bool found, int layerMask)
    {
        var all = Collider.s_all;
        for (int i = 0; i < all.Count; i++)
        {
            Collider c = all[i];
            if (c.IsDestroyed || !c.isAttached || !c.isActiveAndEnabled || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            if (c.RaycastShape(origin, dir, best, out RaycastHit h) && (!found || h.distance < best))
            {
                hitInfo = h;
                best = h.distance;
                found = true;
            }
        }
    }
}
