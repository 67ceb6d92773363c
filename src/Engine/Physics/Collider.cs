namespace Lanternfolk.Engine.Physics;

/// <summary>A 3D hit shape. The UI input camera tests widgets' colliders to find what the pointer is over.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>Every collider made and not yet seen destroyed; the UI input camera walks this to find hits.</summary>
    internal static readonly List<Collider> s_all = new();

    protected Collider() => s_all.Add(this);

    /// <summary>Whether a point given in world space lies inside the shape (its depth ignored).</summary>
    public abstract bool ContainsPoint2D(Vector3 worldPoint);
}
