namespace Lanternfolk.Engine.Physics;

/// <summary>
/// A shape that ray casts can strike. Colliders live in world space and are found by ray casts once
/// they are added to a <see cref="PhysicsScene"/>; the layer decides which masks see them.
/// </summary>
public abstract class PhysicsCollider
{
    private int _layer;

    /// <summary>Layer index 0..31, as named in <see cref="LayerMask"/>.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            _layer = value;
        }
    }

    public bool enabled { get; set; } = true;

    public string name { get; set; } = "";

    /// <summary>World-space box around the shape, used to skip shapes a ray cannot reach.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>
    /// Nearest intersection of the ray with this shape within [0, maxDistance].
    /// <paramref name="direction"/> is a unit vector.
    /// </summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit);
}
