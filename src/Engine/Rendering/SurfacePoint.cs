namespace Lanternfolk.Engine.Rendering;

/// <summary>One fragment of a mesh as a surface program sees it.</summary>
public readonly struct SurfacePoint
{
    /// <summary>The material's colour times its main texture at <see cref="uv"/>.</summary>
    public Color color { get; init; }
    public Vector2 uv { get; init; }
    public Vector3 worldPosition { get; init; }

    /// <summary>Distance in front of the camera, and the same from 0 at the near plane to 1 at the far plane.</summary>
    public float depth { get; init; }
    public float depth01 { get; init; }
}
