namespace Lanternfolk.Engine.Tween;

/// <summary>Whether a <see cref="UIPlayTween"/> switches its target off when the tweens finish.</summary>
public enum DisableCondition
{
    DisableAfterReverse = -1,
    DoNotDisable = 0,
    DisableAfterForward = 1,
}
