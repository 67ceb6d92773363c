namespace Lanternfolk.Engine.Rendering3D;

/// <summary>
/// Casts its material onto the surfaces inside its volume, a box (orthographic) or a pyramid
/// along the object's forward axis between the near and far planes. Cameras draw the cast
/// through the material shader's projection program; surfaces on <see cref="ignoreLayers"/> are left alone.
/// </summary>
public sealed class Projector : Behaviour
{
    public Material? material { get; set; }
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 10f;
    public float fieldOfView { get; set; } = 60f;

    /// <summary>Width over height of the cast picture.</summary>
    public float aspectRatio { get; set; } = 1f;
    public float nearClipPlane { get; set; } = 0.1f;
    public float farClipPlane { get; set; } = 100f;

    /// <summary>Layers whose surfaces the projector does not fall on.</summary>
    public int ignoreLayers { get; set; }

    /// <summary>
    /// Where a world point falls on the cast picture (0..1 from the bottom-left) and how deep in
    /// the volume it lies (0 near, 1 far); false when it lies outside the volume.
    /// </summary>
    public bool Project(Vector3 world, out Vector2 uv, out float depth01)
    {
        Transform t = transform;
        return Project(Quaternion.Inverse(t.rotation), t.position, world, out uv, out depth01);
    }

    /// <summary>The same with the projector's placement taken once (its inverse rotation and position).</summary>
    internal bool Project(Quaternion inverseRotation, Vector3 position, Vector3 world, out Vector2 uv, out float depth01)
    {
        Vector3 local = inverseRotation * (world - position);
        uv = default;
        depth01 = 0f;
        if (local.z < nearClipPlane || local.z > farClipPlane) return false;
        float halfH = orthographic ? orthographicSize : local.z * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        float halfW = halfH * aspectRatio;
        if (halfH <= 0f || halfW <= 0f) return false;
        uv = new Vector2(0.5f + local.x / (2f * halfW), 0.5f + local.y / (2f * halfH));
        if (uv.x < 0f || uv.x > 1f || uv.y < 0f || uv.y > 1f) return false;
        depth01 = farClipPlane > nearClipPlane ? (local.z - nearClipPlane) / (farClipPlane - nearClipPlane) : 0f;
        return true;
    }

    /// <summary>The live projectors of the scene, in the order they were added.</summary>
    internal static List<Projector> all => World.s_projectors;
}
