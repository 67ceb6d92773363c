namespace Lanternfolk.Engine.Tween;

/// <summary>Chained settings of a tween; each answers the tween. Settings of a killed tween are ignored.</summary>
public static class TweenSettingsExtensions
{
    public static T SetAutoKill<T>(this T t, bool autoKillOnCompletion = true) where T : Tween
    {
        if (t is { m_active: true }) t.m_autoKill = autoKillOnCompletion && !t.m_inSequence;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        if (t is { m_active: true }) t.m_id = id;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        if (t is { m_active: true }) t.m_target = target;
        return t;
    }

    /// <summary>Number of loops (−1: forever; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T t, int loops) where T : Tween
    {
        if (t is { m_active: true } && !t.m_startupDone) t.m_loops = loops < 0 ? -1 : Math.Max(1, loops);
        return t;
    }

    public static T SetLoops<T>(this T t, int loops, LoopType loopType) where T : Tween
    {
        if (t is { m_active: true } && !t.m_startupDone)
        {
            t.m_loops = loops < 0 ? -1 : Math.Max(1, loops);
            t.m_loopType = loopType;
        }
        return t;
    }

    /// <summary>The ease of the tween; <see cref="Ease.Unset"/> means the default ease.</summary>
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        if (t is { m_active: true })
        {
            t.m_ease = ease == Ease.Unset ? DOTween.defaultEaseType : ease;
            t.m_customEase = null;
        }
        return t;
    }

    /// <summary>An ease with its overshoot (back curves), amplitude (elastic) or flash count.</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        if (t is { m_active: true })
        {
            t.m_ease = ease;
            t.m_overshoot = overshoot;
            t.m_customEase = null;
        }
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        if (t is { m_active: true })
        {
            t.m_ease = ease;
            t.m_overshoot = amplitude;
            t.m_period = period;
            t.m_customEase = null;
        }
        return t;
    }

    /// <summary>Eases by a curve from (0, 0) to (1, 1).</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        if (t is { m_active: true })
        {
            t.m_ease = Ease.INTERNAL_Custom;
            t.m_customEase = curve;
        }
        return t;
    }

    /// <summary>Whether the tween goes back to the pool when killed.</summary>
    public static T SetRecyclable<T>(this T t, bool recyclable = true) where T : Tween
    {
        if (t is { m_active: true }) t.m_recyclable = recyclable;
        return t;
    }

    /// <summary>Runs on unscaled time (unaffected by <see cref="Time.timeScale"/>) when <paramref name="isIndependentUpdate"/>.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween
    {
        if (t is { m_active: true }) t.m_unscaled = isIndependentUpdate;
        return t;
    }

    public static T SetUpdate<T>(this T t, UpdateType updateType, bool isIndependentUpdate = false) where T : Tween
    {
        if (t is { m_active: true })
        {
            t.m_updateType = updateType;
            t.m_unscaled = isIndependentUpdate;
        }
        return t;
    }

    /// <summary>Waits <paramref name="delay"/> seconds before starting (once, not per loop).</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (t is { m_active: true } && !t.m_startupDone) t.m_delay = MathF.Max(0f, delay);
        return t;
    }

    /// <summary>The end value is taken as an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tween
    {
        if (t is { m_active: true } && !t.m_startupDone) t.m_relative = isRelative;
        return t;
    }

    public static T OnStart<T>(this T t, TweenCallback? action) where T : Tween { if (t is { m_active: true }) t.m_onStart = action; return t; }
    public static T OnPlay<T>(this T t, TweenCallback? action) where T : Tween { if (t is { m_active: true }) t.m_onPlay = action; return t; }
    public static T OnPause<T>(this T t, TweenCallback? action) where T : Tween { if (t is { m_active: true }) t.m_onPause = action; return t; }
    public static T OnRewind<T>(this T t, TweenCallback? action) where T : Tween { if (t is { m_active: true }) t.m_onRewind = action; return t; }
    public static T OnUpdate<T>(this T t, TweenCallback? action) where T : Tween { if (t is { m_active: true }) t.m_onUpdate = action; return t; }
    public static T OnStepComplete<T>(this T t, TweenCallback? action) where T : Tween { if (t is { m_active: true }) t.m_onStepComplete = action; return t; }
    public static T OnComplete<T>(this T t, TweenCallback? action) where T : Tween { if (t is { m_active: true }) t.m_onComplete = action; return t; }
    public static T OnKill<T>(this T t, TweenCallback? action) where T : Tween { if (t is { m_active: true }) t.m_onKill = action; return t; }

    /// <summary>Plays from the given end value to the current one; the target jumps to the given value at once.</summary>
    public static Tweener From(this Tweener t, bool isRelative = false)
    {
        if (t is not { m_active: true } || t.m_startupDone) return t;
        t.m_from = true;
        t.m_relative = isRelative;
        t.m_startupDone = true;
        if (!t.Startup()) { TweenManager.Kill(t, false, false); return t; }
        t.GotoCore(0f, false);
        return t;
    }

    /// <summary>Rounds the animated values to whole numbers.</summary>
    public static Tweener SetSnapping(this Tweener t, bool snapping = true)
    {
        if (t is { m_active: true }) t.m_snapping = snapping;
        return t;
    }

    /// <summary>
    /// Turns a path tween's target to face the point <paramref name="lookAhead"/> (a fraction of the path)
    /// ahead of it; 0 looks just ahead.
    /// </summary>
    public static Tweener SetLookAt(this Tweener t, float lookAhead)
    {
        if (t is { m_active: true } && t.m_kind is TweenKind.Path or TweenKind.LocalPath)
        {
            t.m_lookAhead = Mathf.Clamp01(lookAhead);
            if (t.m_pathMode == PathMode.Ignore) t.m_pathMode = PathMode.Full3D;
        }
        return t;
    }
}
