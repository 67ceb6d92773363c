namespace Lanternfolk.Engine.Physics;

/// <summary>A flat hit shape.</summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>Every 2D collider made and not yet seen destroyed.</summary>
    internal static readonly List<Collider2D> s_all = new();

    protected Collider2D() => s_all.Add(this);

    public abstract bool OverlapPoint(Vector2 worldPoint);
}
