/*
 * Samples a value at any time by linear interpolation over keys that are sorted once, when the
 * curve is built.
 */
namespace Lanternfolk.Engine.Assets;

/// <summary>A piecewise linear curve over keys sorted by time; holds the end values outside its range.</summary>
public sealed class AnimationCurve
{
    private readonly AnimationKey[] m_keys;

    public AnimationCurve(IEnumerable<AnimationKey> keys)
    {
        // OrderBy is stable, so keys sharing a time keep their given order and form a step.
        m_keys = keys.OrderBy(k => k.time).ToArray();
    }

    public IReadOnlyList<AnimationKey> keys => m_keys;

    public float Evaluate(float time)
    {
        if (m_keys.Length == 0) return 0f;
        if (time <= m_keys[0].time) return m_keys[0].value;
        for (int i = 1; i < m_keys.Length; i++)
        {
            var b = m_keys[i];
            if (time > b.time) continue;
            var a = m_keys[i - 1];
            float span = b.time - a.time;
            // Keys (0, 0) and (2, 10) at time 0.5 give 2.5.
            return span <= 0f ? b.value : a.value + (b.value - a.value) * ((time - a.time) / span);
        }
        return m_keys[^1].value;
    }
}
