namespace Lanternfolk.Engine.Tween;

/// <summary>
/// Entry point of the tween package: defaults for new tweens, generic value tweens (<see cref="To(DOGetter{float}, DOSetter{float}, float, float)"/>),
/// sequences, and operations on every tween of a target or id. Tweens run from the frame loop
/// (<see cref="DOTweenDriver"/>) on scaled time, or on unscaled time after <c>SetUpdate(true)</c>.
/// </summary>
public static class DOTween
{
    /// <summary>Multiplies the speed of every tween.</summary>
    public static float timeScale = 1f;

    public static Ease defaultEaseType = Ease.OutQuad;
    public static float defaultEaseOvershootOrAmplitude = EaseManager.DefaultOvershoot;
    public static float defaultEasePeriod;
    public static LoopType defaultLoopType = LoopType.Restart;
    public static bool defaultAutoKill = true;
    public static bool defaultAutoPlay = true;
    public static UpdateType defaultUpdateType = UpdateType.Normal;
    public static bool defaultTimeScaleIndependent;

    /// <summary>
    /// When true, killed tweens go back to a pool and are handed out again, so creating tweens in a
    /// steady state allocates nothing; a killed tween's handle must then not be used, as it may
    /// already be another tween. Off by default, so a handle kept by a script can never stop or
    /// change someone else's animation; hot paths opt in with <c>SetRecyclable(true)</c>.
    /// </summary>
    public static bool defaultRecyclable;

    /// <summary>Puts every setting back to its default and forgets all tweens (no callbacks run).</summary>
    public static void Clear()
    {
        TweenManager.Clear();
        timeScale = 1f;
        defaultEaseType = Ease.OutQuad;
        defaultEaseOvershootOrAmplitude = EaseManager.DefaultOvershoot;
        defaultEasePeriod = 0f;
        defaultLoopType = LoopType.Restart;
        defaultAutoKill = true;
        defaultAutoPlay = true;
        defaultUpdateType = UpdateType.Normal;
        defaultTimeScaleIndependent = false;
        defaultRecyclable = false;
    }

    /// <summary>Seeds the randomness of the shakes, so a run can be repeated.</summary>
    public static void SetRandomSeed(int seed) => TweenRandom.Seed(seed);

    // ---- generic value tweens ----

    public static Tweener To(DOGetter<float> getter, DOSetter<float> setter, float endValue, float duration)
    {
        var t = Make(TweenKind.Float, null, duration);
        t.m_getFloat = getter;
        t.m_setFloat = setter;
        t.m_end = new Vector4(endValue, 0f, 0f, 0f);
        return t;
    }

    public static Tweener To(DOGetter<Vector2> getter, DOSetter<Vector2> setter, Vector2 endValue, float duration)
    {
        var t = Make(TweenKind.Vector2, null, duration);
        t.m_getVector2 = getter;
        t.m_setVector2 = setter;
        t.m_end = new Vector4(endValue.x, endValue.y, 0f, 0f);
        return t;
    }

    public static Tweener To(DOGetter<Vector3> getter, DOSetter<Vector3> setter, Vector3 endValue, float duration)
    {
        var t = Make(TweenKind.Vector3, null, duration);
        t.m_getVector3 = getter;
        t.m_setVector3 = setter;
        t.m_end = new Vector4(endValue.x, endValue.y, endValue.z, 0f);
        return t;
    }

    public static Tweener To(DOGetter<Color> getter, DOSetter<Color> setter, Color endValue, float duration)
    {
        var t = Make(TweenKind.Color, null, duration);
        t.m_getColor = getter;
        t.m_setColor = setter;
        t.m_end = new Vector4(endValue.r, endValue.g, endValue.b, endValue.a);
        return t;
    }

    /// <summary>A tween of a number that exists only as the values handed to <paramref name="setter"/>.</summary>
    public static Tweener To(TweenCallback<float> setter, float startValue, float endValue, float duration)
    {
        var t = Make(TweenKind.VirtualFloat, null, duration);
        t.m_onVirtual = setter;
        t.m_start = new Vector4(startValue, 0f, 0f, 0f);
        t.m_end = new Vector4(endValue, 0f, 0f, 0f);
        return t;
    }

    /// <summary>A new empty sequence.</summary>
    public static Sequence Sequence() => TweenManager.GetSequence();

    internal static Tweener Make(TweenKind kind, object? target, float duration)
    {
        var t = TweenManager.GetTweener();
        t.m_kind = kind;
        t.m_target = target;
        t.m_duration = MathF.Max(0f, duration);
        return t;
    }

    // ---- operations by target or id ----

    /// <summary>Kills the running tweens whose target or id is <paramref name="targetOrId"/> (completing them first if asked); answers how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) =>
        targetOrId is null ? 0 : TweenManager.Filtered(targetOrId, TweenManager.Op.Kill, complete);

    public static int KillAll(bool complete = false) => TweenManager.Filtered(null, TweenManager.Op.Kill, complete);

    /// <summary>Whether a tween of this target or id is alive (optionally: and playing).</summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false) =>
        targetOrId is not null &&
        TweenManager.Filtered(targetOrId, alsoCheckIfIsPlaying ? TweenManager.Op.CountPlaying : TweenManager.Op.Count) > 0;

    public static int Complete(object targetOrId, bool withCallbacks = false) => TweenManager.Filtered(targetOrId, TweenManager.Op.Complete, withCallbacks);
    public static int CompleteAll(bool withCallbacks = false) => TweenManager.Filtered(null, TweenManager.Op.Complete, withCallbacks);
    public static int Pause(object targetOrId) => TweenManager.Filtered(targetOrId, TweenManager.Op.Pause);
    public static int PauseAll() => TweenManager.Filtered(null, TweenManager.Op.Pause);
    public static int Play(object targetOrId) => TweenManager.Filtered(targetOrId, TweenManager.Op.Play);
    public static int PlayAll() => TweenManager.Filtered(null, TweenManager.Op.Play);
    public static int Restart(object targetOrId) => TweenManager.Filtered(targetOrId, TweenManager.Op.Restart);
    public static int RestartAll() => TweenManager.Filtered(null, TweenManager.Op.Restart);
    public static int Rewind(object targetOrId) => TweenManager.Filtered(targetOrId, TweenManager.Op.Rewind);
    public static int TogglePause(object targetOrId) => TweenManager.Filtered(targetOrId, TweenManager.Op.TogglePause);

    /// <summary>Running top-level tweens (nested ones are counted with their sequence).</summary>
    public static int TotalActiveTweens() => TweenManager.Filtered(null, TweenManager.Op.Count);

    public static int TotalPlayingTweens() => TweenManager.Filtered(null, TweenManager.Op.CountPlaying);

    /// <summary>Advances the tweens set to <see cref="UpdateType.Manual"/>.</summary>
    public static void ManualUpdate(float deltaTime, float unscaledDeltaTime) =>
        TweenManager.Update(UpdateType.Manual, deltaTime * timeScale, unscaledDeltaTime * timeScale);
}
