namespace Lanternfolk.Engine.Tween;

/// <summary>
/// Tweens and callbacks placed on a timeline: <see cref="Append"/> adds at the end, <see cref="Join"/> at the
/// start of the last one added, <see cref="Insert"/> at a time. Nested tweens are played by the sequence
/// only (their own delay shifts them on the timeline); a callback runs when the timeline passes it.
/// Items that start at the same time run in the order they were added.
/// </summary>
public sealed class Sequence : Tween
{
    internal struct Item
    {
        public Tween? tween;
        public TweenCallback? callback;
        public float start;
        public float end;
    }

    internal readonly List<Item> m_items = new(8);
    private float m_lastInsert;
    // Timeline position already applied; below 0 means "before the start" so callbacks at 0 still run.
    private float m_applied = -1f;
    private int m_appliedLoop;

    internal override void Reset()
    {
        base.Reset();
        m_items.Clear();
        m_lastInsert = 0f;
        m_applied = -1f;
        m_appliedLoop = 0;
        m_ease = Ease.Linear;
    }

    internal bool CanChange(string what)
    {
        if (!m_active) { EngineLog.Warning("Sequence." + what + ": the sequence was killed"); return false; }
        if (m_startupDone) { EngineLog.Warning("Sequence." + what + ": the sequence has already started; items must be added before it plays"); return false; }
        return true;
    }

    public Sequence Append(Tween? t) => Insert(m_duration, t, true);

    public Sequence Prepend(Tween? t)
    {
        if (t is null || !CanChange("Prepend")) return this;
        float shift = t.m_delay + t.m_duration * (t.m_loops < 0 ? 1 : t.m_loops);
        ShiftAll(shift);
        return InsertCore(0f, t);
    }

    /// <summary>Adds the tween at the same time as the last item added.</summary>
    public Sequence Join(Tween? t) => Insert(m_lastInsert, t, false);

    public Sequence Insert(float atPosition, Tween? t) => Insert(atPosition, t, false);

    private Sequence Insert(float at, Tween? t, bool append)
    {
        if (t is null || !CanChange(append ? "Append" : "Insert")) return this;
        return InsertCore(at, t);
    }

    private Sequence InsertCore(float at, Tween t)
    {
        if (ReferenceEquals(t, this) || !t.m_active || t.m_inSequence || t.m_startupDone)
        {
            EngineLog.Warning("Sequence: a tween that was killed, already playing or already nested cannot be added");
            return this;
        }
        TweenManager.Nest(t, this);
        float start = at + t.m_delay;
        t.m_delay = 0f;
        t.m_delayElapsed = 0f;
        var item = new Item { tween = t, start = start, end = start + t.FullDuration };
        Add(item);
        m_lastInsert = at;
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        if (!CanChange("AppendInterval")) return this;
        m_lastInsert = m_duration;
        m_duration += MathF.Max(0f, interval);
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        if (!CanChange("PrependInterval")) return this;
        ShiftAll(MathF.Max(0f, interval));
        return this;
    }

    public Sequence AppendCallback(TweenCallback? callback) => InsertCallback(m_duration, callback);

    public Sequence PrependCallback(TweenCallback? callback) => InsertCallback(0f, callback);

    public Sequence InsertCallback(float atPosition, TweenCallback? callback)
    {
        if (callback is null || !CanChange("InsertCallback")) return this;
        Add(new Item { callback = callback, start = atPosition, end = atPosition });
        m_lastInsert = atPosition;
        return this;
    }

    private void ShiftAll(float shift)
    {
        for (int i = 0; i < m_items.Count; i++)
        {
            var it = m_items[i];
            it.start += shift;
            it.end += shift;
            m_items[i] = it;
        }
        m_duration += shift;
    }

    private void Add(Item item)
    {
        // Kept sorted by start time; equal times keep the order of adding.
        int i = m_items.Count;
        while (i > 0 && m_items[i - 1].start > item.start) i--;
        m_items.Insert(i, item);
        if (item.end > m_duration) m_duration = item.end;
    }

    internal override bool Startup()
    {
        m_applied = -1f;
        m_appliedLoop = 0;
        return true;
    }

    internal override void Apply(int loopIndex, float t, bool fireCallbacks)
    {
        float pos = EaseValue(t) * m_duration;
        if (loopIndex < m_appliedLoop)
        {
            // Jumped back to an earlier loop (a restart or a goto): start the timeline over quietly.
            RewindItems();
            m_appliedLoop = loopIndex;
            Move(m_applied, pos, false);
            return;
        }
        while (m_appliedLoop < loopIndex)
        {
            bool backwardsLoop = m_loopType == LoopType.Yoyo && (m_appliedLoop & 1) == 1;
            Move(m_applied, backwardsLoop ? 0f : m_duration, fireCallbacks);
            if (!m_active) return;
            m_appliedLoop++;
            if (m_loopType != LoopType.Yoyo) RewindItems();
        }
        Move(m_applied, pos, fireCallbacks);
        // Sent quietly back to the start (a rewind or restart): callbacks at 0 run again when it plays.
        if (!fireCallbacks && pos <= 0f) m_applied = -1f;
    }

    /// <summary>Puts every started item back at its start without callbacks; the next pass starts before 0.</summary>
    private void RewindItems()
    {
        for (int i = m_items.Count - 1; i >= 0; i--)
        {
            var tw = m_items[i].tween;
            if (tw is null || !tw.m_active || !tw.m_startupDone) continue;
            tw.GotoCore(0f, false);
            tw.m_completedLoops = 0;
            tw.m_complete = false;
        }
        m_applied = -1f;
    }

    private void Move(float from, float to, bool fireCallbacks)
    {
        var items = m_items;
        if (to >= from)
        {
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                if (it.tween is null)
                {
                    if (fireCallbacks && it.start > from && it.start <= to) Fire(it.callback);
                }
                else
                {
                    var tw = it.tween;
                    if (!tw.m_active) continue;
                    float local = to - it.start;
                    if (local < 0f) continue;
                    if (tw.m_complete && to >= it.end && from >= it.end) continue;
                    tw.GotoCore(MathF.Min(local, it.end - it.start), fireCallbacks);
                }
                if (!m_active) return;
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var it = items[i];
                if (it.tween is null)
                {
                    if (fireCallbacks && it.start >= to && it.start < from) Fire(it.callback);
                }
                else
                {
                    var tw = it.tween;
                    if (!tw.m_active || !tw.m_startupDone) continue;
                    float local = to - it.start;
                    if (local <= 0f && tw.m_position <= 0f) continue;
                    tw.GotoCore(Mathf.Clamp(local, 0f, it.end - it.start), fireCallbacks);
                }
                if (!m_active) return;
            }
        }
        m_applied = to;
    }
}
