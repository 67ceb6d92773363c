namespace Lanternfolk.Engine.Tween;

/// <summary>Controls and queries of a single tween. Nested tweens are controlled through their sequence.</summary>
public static class TweenExtensions
{
    private static bool Usable(Tween? t) => t is not null && t.m_active && !t.m_inSequence;

    /// <summary>Kills the tween (completing it first if asked).</summary>
    public static void Kill(this Tween? t, bool complete = false)
    {
        if (t is null || !t.m_active) return;
        if (t.m_inSequence) { EngineLog.Warning("Kill: a nested tween is killed with its sequence"); return; }
        TweenManager.Kill(t, complete);
    }

    /// <summary>Sends the tween to its end (no effect on infinite loops); killed then if it auto-kills.</summary>
    public static void Complete(this Tween? t) => Complete(t, true);

    public static void Complete(this Tween? t, bool withCallbacks)
    {
        if (Usable(t)) CompleteCore(t!, withCallbacks);
    }

    internal static bool CompleteCore(Tween t, bool withCallbacks)
    {
        if (t.m_loops < 0 || t.m_complete) return false;
        t.m_delayElapsed = t.m_delay;
        t.GotoCore(t.FullDuration, withCallbacks);
        if (t.m_active && t.m_autoKill) TweenManager.Kill(t, false);
        return true;
    }

    public static void Pause(this Tween? t)
    {
        if (!Usable(t) || !t!.m_playing) return;
        t.m_playing = false;
        Tween.Fire(t.m_onPause);
    }

    public static void Play(this Tween? t)
    {
        if (!Usable(t) || t!.m_playing) return;
        t.m_playing = true;
        Tween.Fire(t.m_onPlay);
    }

    public static void TogglePause(this Tween? t)
    {
        if (!Usable(t)) return;
        if (t!.m_playing) t.Pause(); else t.Play();
    }

    public static void PlayForward(this Tween? t)
    {
        if (!Usable(t)) return;
        t!.m_backwards = false;
        t.m_playing = true;
    }

    public static void PlayBackwards(this Tween? t)
    {
        if (!Usable(t)) return;
        t!.m_backwards = true;
        t.m_playing = true;
    }

    /// <summary>Starts again from the beginning (the delay too, unless told not to) and plays.</summary>
    public static void Restart(this Tween? t, bool includeDelay = true)
    {
        if (Usable(t)) RestartCore(t!, includeDelay);
    }

    internal static void RestartCore(Tween t, bool includeDelay)
    {
        RewindCore(t, includeDelay);
        t.m_playing = true;
    }

    /// <summary>Goes back to the beginning and pauses.</summary>
    public static void Rewind(this Tween? t, bool includeDelay = true)
    {
        if (Usable(t)) RewindCore(t!, includeDelay);
    }

    internal static void RewindCore(Tween t, bool includeDelay)
    {
        t.m_backwards = false;
        t.m_playing = false;
        if (includeDelay) t.m_delayElapsed = 0f;
        if (t.m_startupDone) t.GotoCore(0f, false);
        t.m_position = 0f;
        t.m_completedLoops = 0;
        t.m_complete = false;
    }

    /// <summary>Jumps to <paramref name="to"/> seconds into the loops (the delay skipped) and pauses, or plays on.</summary>
    public static void Goto(this Tween? t, float to, bool andPlay = false)
    {
        if (!Usable(t)) return;
        t!.m_delayElapsed = t.m_delay;
        t.GotoCore(to, true);
        if (!t.m_active) return;
        t.m_playing = andPlay && !t.m_complete;
        if (t.m_complete && t.m_autoKill && andPlay) TweenManager.Kill(t, false);
    }

    public static bool IsActive(this Tween? t) => t is not null && t.m_active;
    public static bool IsPlaying(this Tween? t) => t is not null && t.m_active && t.m_playing;
    public static bool IsComplete(this Tween? t) => t is not null && t.m_active && t.m_complete;
    public static bool IsBackwards(this Tween? t) => t is not null && t.m_backwards;
    public static bool IsInitialized(this Tween? t) => t is not null && t.m_startupDone;
    public static int CompletedLoops(this Tween? t) => t?.m_completedLoops ?? 0;
    public static int Loops(this Tween? t) => t?.m_loops ?? 0;
    public static float Delay(this Tween? t) => t?.m_delay ?? 0f;

    /// <summary>Length of one loop, or of all loops (infinity for infinite ones).</summary>
    public static float Duration(this Tween? t, bool includeLoops = true) =>
        t is null ? 0f : includeLoops ? t.FullDuration : t.m_duration;

    /// <summary>Seconds played in the current loop, or in all loops.</summary>
    public static float Elapsed(this Tween? t, bool includeLoops = true)
    {
        if (t is null) return 0f;
        if (t.InfiniteLoops) return includeLoops ? (float)((double)t.m_completedLoops * t.m_duration + t.m_position) : t.m_position;
        if (includeLoops) return t.m_position;
        return t.m_complete ? t.m_duration : t.m_position - t.m_completedLoops * t.m_duration;
    }

    public static float ElapsedPercentage(this Tween? t, bool includeLoops = true)
    {
        if (t is null) return 0f;
        float d = t.Duration(includeLoops);
        if (float.IsInfinity(d)) d = t.m_duration;
        return d > 0f ? t.Elapsed(includeLoops) / d : 1f;
    }
}
