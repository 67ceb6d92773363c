namespace Lanternfolk.Engine.Rendering;

/// <summary>A surface fragment inside a projector's volume, as a projection program sees it.</summary>
public readonly struct ProjectedPoint
{
    /// <summary>The surface's colour before the projection.</summary>
    public Color surface { get; init; }

    /// <summary>Where the fragment falls on the projector's picture (0..1 from the bottom-left).</summary>
    public Vector2 uv { get; init; }

    /// <summary>0 at the projector's near plane to 1 at its far plane.</summary>
    public float depth01 { get; init; }
    public Vector3 worldPosition { get; init; }
}
