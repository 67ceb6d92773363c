namespace Lanternfolk.Engine.Tween;

/// <summary>
/// A running animation of the tween package: a <see cref="Tweener"/> (one value) or a <see cref="Sequence"/>
/// (tweens and callbacks on a timeline). A tween waits its delay, then plays its loops; its position is
/// the time played since the delay, so jumping anywhere (<see cref="TweenExtensions.Goto"/>) gives the
/// same state as playing there. Main thread only.
/// </summary>
public abstract class Tween
{
    // Settings.
    internal object? m_target;
    internal object? m_id;
    internal float m_duration;
    internal float m_delay;
    internal int m_loops = 1;
    internal LoopType m_loopType;
    internal Ease m_ease;
    internal float m_overshoot = EaseManager.DefaultOvershoot;
    internal float m_period;
    internal AnimationCurve? m_customEase;
    internal bool m_autoKill = true;
    internal bool m_recyclable;
    internal UpdateType m_updateType;
    internal bool m_unscaled;
    internal bool m_relative;
    internal float m_timeScale = 1f;

    // Callbacks.
    internal TweenCallback? m_onStart, m_onPlay, m_onPause, m_onRewind, m_onUpdate, m_onStepComplete, m_onComplete, m_onKill;

    // State.
    internal bool m_active;
    internal bool m_playing;
    internal bool m_backwards;
    internal bool m_startupDone;
    internal bool m_playedOnce;
    internal bool m_complete;
    internal bool m_inSequence;
    internal float m_delayElapsed;
    /// <summary>Seconds into the loops; with infinite loops, seconds into the current loop.</summary>
    internal float m_position;
    internal int m_completedLoops;
    internal Sequence? m_parent;

    public object? target => m_target;
    public object? id => m_id;
    public float timeScale { get => m_timeScale; set => m_timeScale = MathF.Max(0f, value); }

    /// <summary>Reads the target's start values; false kills the tween (its target is gone).</summary>
    internal abstract bool Startup();

    /// <summary>Applies the state at <paramref name="t"/> (0 … 1 through the current loop, already mirrored for yoyo loops).</summary>
    internal abstract void Apply(int loopIndex, float t, bool fireCallbacks);

    /// <summary>Returns the tween's settings and state to their defaults before it goes back to the pool.</summary>
    internal virtual void Reset()
    {
        m_target = m_id = null;
        m_duration = m_delay = 0f;
        m_loops = 1;
        m_loopType = DOTween.defaultLoopType;
        m_ease = DOTween.defaultEaseType;
        m_overshoot = DOTween.defaultEaseOvershootOrAmplitude;
        m_period = DOTween.defaultEasePeriod;
        m_customEase = null;
        m_autoKill = DOTween.defaultAutoKill;
        m_recyclable = DOTween.defaultRecyclable;
        m_updateType = DOTween.defaultUpdateType;
        m_unscaled = DOTween.defaultTimeScaleIndependent;
        m_relative = false;
        m_timeScale = 1f;
        m_onStart = m_onPlay = m_onPause = m_onRewind = m_onUpdate = m_onStepComplete = m_onComplete = m_onKill = null;
        m_active = false;
        m_playing = DOTween.defaultAutoPlay;
        m_backwards = m_startupDone = m_playedOnce = m_complete = m_inSequence = false;
        m_delayElapsed = m_position = 0f;
        m_completedLoops = 0;
        m_parent = null;
    }

    /// <summary>Loops counted for the timeline: infinite loops count once inside a sequence.</summary>
    internal int EffectiveLoops => m_loops < 0 && m_inSequence ? 1 : m_loops;

    /// <summary>Length of all loops (infinity for infinite loops); the delay is not included.</summary>
    internal float FullDuration
    {
        get
        {
            int loops = EffectiveLoops;
            return loops < 0 ? float.PositiveInfinity : m_duration * loops;
        }
    }

    /// <summary>The eased fraction of a loop for <paramref name="t"/>.</summary>
    internal float EaseValue(float t)
    {
        if (m_ease == Ease.INTERNAL_Custom && m_customEase is not null) return m_customEase.Evaluate(t);
        return EaseManager.Evaluate(m_ease, t, 1f, m_overshoot, m_period);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds of the tween's clock (delay first).</summary>
    internal void Advance(float dt)
    {
        if (!m_playing) return;
        dt *= m_timeScale;
        if (!m_backwards && m_delayElapsed < m_delay)
        {
            m_delayElapsed += dt;
            if (m_delayElapsed < m_delay) return;
            dt = m_delayElapsed - m_delay;
            m_delayElapsed = m_delay;
        }
        if (!m_playedOnce)
        {
            m_playedOnce = true;
            Fire(m_onPlay);
        }
        if (!m_backwards)
        {
            if (InfiniteLoops) GotoLoop(m_completedLoops, (double)m_position + dt, true);
            else GotoCore(m_position + dt, true);
        }
        else
        {
            bool atStart;
            if (InfiniteLoops)
            {
                GotoLoop(m_completedLoops, (double)m_position - dt, true);
                atStart = m_completedLoops == 0 && m_position <= 0f;
            }
            else
            {
                float to = m_position - dt;
                GotoCore(to, true);
                atStart = to <= 0f;
            }
            if (atStart && m_active)
            {
                m_playing = false;
                Fire(m_onRewind);
            }
        }
    }

    /// <summary>
    /// Loops forever: the position is then kept within the current loop (<see cref="m_position"/>) next to
    /// the loop count, so a tween running for days stays as smooth as in its first loop.
    /// </summary>
    internal bool InfiniteLoops => EffectiveLoops < 0;

    private bool EnsureStartup(bool fireCallbacks)
    {
        if (m_startupDone) return true;
        m_startupDone = true;
        if (!Startup()) { TweenManager.Kill(this, false, false); return false; }
        if (fireCallbacks)
        {
            Fire(m_onStart);
            if (!m_active) return false;
        }
        return true;
    }

    /// <summary>Sets the state at <paramref name="position"/> seconds into the loops.</summary>
    internal void GotoCore(float position, bool fireCallbacks)
    {
        if (!EnsureStartup(fireCallbacks)) return;
        if (position < 0f) position = 0f;
        if (InfiniteLoops)
        {
            GotoLoop(0, position, fireCallbacks);
            return;
        }
        int loops = EffectiveLoops;
        float full = FullDuration;
        if (position > full) position = full;
        bool complete = position >= full;
        int loopIndex, completed;
        float loopPos;
        if (complete)
        {
            completed = Math.Max(loops, 1);
            loopIndex = completed - 1;
            loopPos = m_duration;
        }
        else if (m_duration > 0f)
        {
            completed = (int)(position / m_duration);
            loopIndex = completed;
            loopPos = position - completed * m_duration;
        }
        else
        {
            completed = loopIndex = 0;
            loopPos = 0f;
        }
        SetState(completed, loopIndex, loopPos, position, complete, fireCallbacks);
    }

    /// <summary>Infinite loops: the state <paramref name="loopPosition"/> seconds after the start of loop <paramref name="completed"/>.</summary>
    private void GotoLoop(int completed, double loopPosition, bool fireCallbacks)
    {
        if (!EnsureStartup(fireCallbacks)) return;
        if (m_duration <= 0f || double.IsNaN(loopPosition))
        {
            SetState(0, 0, 0f, 0f, false, fireCallbacks);
            return;
        }
        double d = m_duration;
        double whole = Math.Floor(loopPosition / d);
        double loop = Math.Clamp(completed + whole, 0d, int.MaxValue - 1);
        double pos = loopPosition - (loop - completed) * d;
        if (pos < 0d) pos = 0d;
        float loopPos = (float)pos;
        if (loopPos >= m_duration && loop < int.MaxValue - 1) { loop++; loopPos = 0f; }
        else if (loopPos >= m_duration) loopPos = m_duration;
        int n = (int)loop;
        SetState(n, n, loopPos, loopPos, false, fireCallbacks);
    }

    private void SetState(int completed, int loopIndex, float loopPos, float storedPosition, bool complete, bool fireCallbacks)
    {
        int previousCompleted = m_completedLoops;
        bool wasComplete = m_complete;
        m_position = storedPosition;
        m_completedLoops = completed;
        m_complete = complete;
        float t = m_duration > 0f ? loopPos / m_duration : 1f;
        if (m_loopType == LoopType.Yoyo && (loopIndex & 1) == 1) t = 1f - t;
        Apply(loopIndex, t, fireCallbacks);
        if (!fireCallbacks || !m_active) return;
        Fire(m_onUpdate);
        if (m_onStepComplete is not null)
            for (int i = previousCompleted; i < completed && m_active; i++) Fire(m_onStepComplete);
        if (complete && !wasComplete && m_active) Fire(m_onComplete);
    }

    internal static void Fire(TweenCallback? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>Whether the target is an engine object that was destroyed.</summary>
    internal bool TargetDestroyed => m_target is Object o && o.IsDestroyed;
}
