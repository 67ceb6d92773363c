namespace Lanternfolk.Engine.Physics;

/// <summary>Physics queries against the default <see cref="PhysicsScene"/>. Main thread only.</summary>
public static class Physics
{
    /// <summary>Every layer except "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public const int AllLayers = ~0;

    /// <summary>The world that the static queries use.</summary>
    public static PhysicsScene defaultPhysicsScene { get; } = new();

    public static void AddCollider(PhysicsCollider collider) => defaultPhysicsScene.AddCollider(collider);

    public static bool RemoveCollider(PhysicsCollider collider) => defaultPhysicsScene.RemoveCollider(collider);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        defaultPhysicsScene.Raycast(origin, direction, out hitInfo, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        defaultPhysicsScene.Raycast(ray, out hitInfo, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        defaultPhysicsScene.Raycast(origin, direction, out _, maxDistance, layerMask);
}
