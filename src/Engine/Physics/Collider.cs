namespace Lanternfolk.Engine.Physics;

/// <summary>
/// A 3D hit shape on an object. The UI input camera tests widgets' colliders to find what the
/// pointer is over; ray casts of <see cref="Physics"/> strike the 3D shapes of live colliders on
/// the layers they ask for.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Every collider made and not yet seen destroyed; the UI input camera and ray casts walk this.</summary>
    internal static readonly List<Collider> s_all = new();

    protected Collider() => s_all.Add(this);

    /// <summary>Whether a point given in world space lies inside the shape (its depth ignored).</summary>
    public abstract bool ContainsPoint2D(Vector3 worldPoint);

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Nearest entry of the ray (unit direction) into the shape within [0, maxDistance].</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit);
}
