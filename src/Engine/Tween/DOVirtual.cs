namespace Lanternfolk.Engine.Tween;

/// <summary>Tweens with no target: a number handed to a callback, and delayed calls.</summary>
public static class DOVirtual
{
    /// <summary>Tweens from <paramref name="from"/> to <paramref name="to"/>, calling <paramref name="onVirtualUpdate"/> with each value.</summary>
    public static Tweener Float(float from, float to, float duration, TweenCallback<float> onVirtualUpdate) =>
        DOTween.To(onVirtualUpdate, from, to, duration);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (of real time unless told otherwise).</summary>
    public static Sequence DelayedCall(float delay, TweenCallback callback, bool ignoreTimeScale = true) =>
        DOTween.Sequence().AppendInterval(delay).AppendCallback(callback).SetUpdate(ignoreTimeScale);

    /// <summary>The eased value between <paramref name="from"/> and <paramref name="to"/> at <paramref name="lifetimePercentage"/>.</summary>
    public static float EasedValue(float from, float to, float lifetimePercentage, Ease easeType) =>
        from + (to - from) * EaseManager.Evaluate(easeType, lifetimePercentage, 1f);
}
