namespace Lanternfolk.Engine.Tween;

/// <summary>
/// Keeps the running tweens and the pools, advances them once per frame from <see cref="DOTweenDriver"/>,
/// and starts afresh when a new engine host runs. Tweens killed while the list is being walked stay in
/// it, marked dead, until the walk ends; then they are dropped and pooled.
/// </summary>
internal static class TweenManager
{
    internal static readonly List<Tween> s_active = new(256);
    private static readonly Stack<Tweener> s_tweenerPool = new(64);
    private static readonly Stack<Sequence> s_sequencePool = new(16);
    private static int s_walking;
    private static bool s_hasDead;
    private static EngineHost? s_host;
    private static DOTweenDriver? s_driver;
    private static bool s_initialised;

    internal static int pooledTweeners => s_tweenerPool.Count;
    internal static int pooledSequences => s_sequencePool.Count;

    internal static Tweener GetTweener()
    {
        EnsureDriver();
        var t = s_tweenerPool.Count > 0 ? s_tweenerPool.Pop() : new Tweener();
        t.Reset();
        t.m_active = true;
        s_active.Add(t);
        return t;
    }

    internal static Sequence GetSequence()
    {
        EnsureDriver();
        var s = s_sequencePool.Count > 0 ? s_sequencePool.Pop() : new Sequence();
        s.Reset();
        s.m_active = true;
        s_active.Add(s);
        return s;
    }

    private static void EnsureDriver()
    {
        var host = EngineHost.Current;
        if (!s_initialised || !ReferenceEquals(host, s_host))
        {
            // A new engine: the old tweens' objects are gone with the old world.
            s_initialised = true;
            Clear();
            s_host = host;
            s_driver = null;
        }
        if (host is not null && (s_driver is null || s_driver.IsDestroyed))
        {
            var go = new GameObject("[DOTween]");
            Object.DontDestroyOnLoad(go);
            s_driver = go.AddComponent<DOTweenDriver>();
        }
    }

    /// <summary>Forgets every tween without callbacks.</summary>
    internal static void Clear()
    {
        for (int i = 0; i < s_active.Count; i++)
        {
            s_active[i].m_active = false;
            s_active[i].m_playing = false;
        }
        s_active.Clear();
        s_tweenerPool.Clear();
        s_sequencePool.Clear();
        s_hasDead = false;
    }

    internal static void Nest(Tween t, Sequence parent)
    {
        t.m_inSequence = true;
        t.m_parent = parent;
        t.m_autoKill = false;
        if (s_walking > 0) s_hasDead = true;
        else s_active.Remove(t);
    }

    internal static void Update(UpdateType type, float deltaTime, float unscaledDeltaTime)
    {
        s_walking++;
        try
        {
            var list = s_active;
            int n = list.Count;
            // Tweens started by callbacks wait for the next frame; a clear from a callback ends the walk.
            for (int i = 0; i < n && i < list.Count; i++)
            {
                var t = list[i];
                if (!t.m_active || t.m_inSequence || t.m_updateType != type) continue;
                if (t.TargetDestroyed) { Kill(t, false, false); continue; }
                if (!t.m_playing) continue;
                t.Advance(t.m_unscaled ? unscaledDeltaTime : deltaTime);
                if (t.m_active && t.m_complete && t.m_autoKill && !t.m_backwards) Kill(t, false, true);
            }
        }
        finally
        {
            s_walking--;
        }
        if (s_walking == 0 && s_hasDead) Compact();
    }

    /// <summary>Ends <paramref name="t"/>: completes it first when asked (finite loops only), then sends its kill notice.</summary>
    internal static void Kill(Tween t, bool complete, bool notify = true)
    {
        if (!t.m_active) return;
        if (complete && !t.m_complete && t.m_loops >= 0)
        {
            t.GotoCore(t.FullDuration, true);
            if (!t.m_active) return;
        }
        t.m_active = false;
        t.m_playing = false;
        if (notify) Tween.Fire(t.m_onKill);
        if (t is Sequence s)
        {
            var items = s.m_items;
            for (int i = 0; i < items.Count; i++)
            {
                var child = items[i].tween;
                if (child is not null && child.m_active) Kill(child, false, notify);
            }
        }
        if (t.m_inSequence) return;
        if (s_walking > 0) { s_hasDead = true; return; }
        s_active.Remove(t);
        Despawn(t);
    }

    private static void Compact()
    {
        s_hasDead = false;
        var list = s_active;
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.m_active && !t.m_inSequence) list[w++] = t;
            else if (!t.m_active && !t.m_inSequence) Despawn(t);
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    private static void Despawn(Tween t)
    {
        if (t is Sequence s)
        {
            var items = s.m_items;
            for (int i = 0; i < items.Count; i++)
                if (items[i].tween is { } child) Despawn(child);
        }
        if (!t.m_recyclable) return;
        t.Reset();
        if (t is Tweener tw) s_tweenerPool.Push(tw);
        else if (t is Sequence sq) s_sequencePool.Push(sq);
    }

    internal enum Op { Kill, Complete, Pause, Play, Restart, Rewind, TogglePause, Count, CountPlaying }

    /// <summary>Matches tweens whose target is the object itself or one of its components.</summary>
    internal sealed class ObjectFilter { internal GameObject? go; }

    /// <summary>Applies <paramref name="op"/> to each running top-level tween whose target or id matches (all when null); answers how many it applied to.</summary>
    internal static int Filtered(object? targetOrId, Op op, bool flag = false)
    {
        // Queries after a new engine started must not see the old engine's tweens.
        if (s_initialised && s_walking == 0 && !ReferenceEquals(EngineHost.Current, s_host)) Clear();
        int count = 0;
        s_walking++;
        try
        {
            var list = s_active;
            int n = list.Count;
            for (int i = 0; i < n && i < list.Count; i++)
            {
                var t = list[i];
                if (!t.m_active || t.m_inSequence) continue;
                if (targetOrId is ObjectFilter of)
                {
                    if (!(ReferenceEquals(t.m_target, of.go) || (t.m_target is Component c && !c.IsDestroyed && ReferenceEquals(c.gameObject, of.go)))) continue;
                }
                else if (targetOrId is not null && !Equals(t.m_target, targetOrId) && !Equals(t.m_id, targetOrId)) continue;
                bool hit;
                switch (op)
                {
                    case Op.Kill: Kill(t, flag); hit = true; break;
                    case Op.Complete: hit = TweenExtensions.CompleteCore(t, flag); break;
                    case Op.Pause: hit = t.m_playing; t.m_playing = false; if (hit) Tween.Fire(t.m_onPause); break;
                    case Op.Play: hit = !t.m_playing && !t.m_complete; if (hit) t.m_playing = true; break;
                    case Op.Restart: TweenExtensions.RestartCore(t, true); hit = true; break;
                    case Op.Rewind: TweenExtensions.RewindCore(t, true); hit = true; break;
                    case Op.TogglePause: t.m_playing = !t.m_playing; hit = true; break;
                    case Op.CountPlaying: hit = t.m_playing; break;
                    default: hit = true; break;
                }
                if (hit) count++;
            }
        }
        finally { s_walking--; }
        if (s_walking == 0 && s_hasDead) Compact();
        return count;
    }
}
