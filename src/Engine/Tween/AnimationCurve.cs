namespace Lanternfolk.Engine.Tween;

/// <summary>
/// A curve through keys joined by cubic Hermite segments (each key's tangents give the slopes);
/// before the first key and after the last the curve holds their values.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] m_keys;

    public AnimationCurve() { m_keys = []; }

    public AnimationCurve(params Keyframe[] keys)
    {
        m_keys = (Keyframe[])keys.Clone();
        Array.Sort(m_keys, static (a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>A copy of the keys; assigning replaces them (sorted by time).</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])m_keys.Clone();
        set
        {
            m_keys = (Keyframe[])value.Clone();
            Array.Sort(m_keys, static (a, b) => a.time.CompareTo(b.time));
        }
    }

    public int length => m_keys.Length;

    public Keyframe this[int index] => m_keys[index];

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-curve with flat ends from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));

    /// <summary>Adds a key and answers its index.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < m_keys.Length && m_keys[i].time < key.time) i++;
        if (i < m_keys.Length && m_keys[i].time == key.time) return -1;
        var next = new Keyframe[m_keys.Length + 1];
        Array.Copy(m_keys, 0, next, 0, i);
        next[i] = key;
        Array.Copy(m_keys, i, next, i + 1, m_keys.Length - i);
        m_keys = next;
        return i;
    }

    public float Evaluate(float time)
    {
        var k = m_keys;
        if (k.Length == 0) return 0f;
        if (time <= k[0].time) return k[0].value;
        if (time >= k[^1].time) return k[^1].value;
        int hi = 1;
        while (k[hi].time < time) hi++;
        ref readonly Keyframe a = ref k[hi - 1];
        ref readonly Keyframe b = ref k[hi];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float t = (time - a.time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
