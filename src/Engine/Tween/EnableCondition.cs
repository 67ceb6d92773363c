namespace Lanternfolk.Engine.Tween;

/// <summary>What a <see cref="UIPlayTween"/> does when its target object is switched off.</summary>
public enum EnableCondition
{
    DoNothing = 0,
    EnableThenPlay,
    IgnoreDisabledState,
}
