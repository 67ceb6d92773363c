namespace Lanternfolk.Engine.Tween;

/// <summary>Which frame notice advances a tween.</summary>
public enum UpdateType
{
    Normal = 0,
    Late = 1,
    Fixed = 2,
    /// <summary>Advanced only by <see cref="DOTween.ManualUpdate"/>.</summary>
    Manual = 3,
}
