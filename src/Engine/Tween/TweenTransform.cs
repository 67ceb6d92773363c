namespace Lanternfolk.Engine.Tween;

/// <summary>
/// Tweens the object's world position, rotation and local scale from one transform's to another's.
/// Without <see cref="from"/> it starts from where the object stood when the tween first ran.
/// </summary>
public class TweenTransform : UITweener
{
    public Transform? from;
    public Transform? to;

    /// <summary>Re-parent the object under <see cref="to"/> when the tween finishes forward.</summary>
    public bool parentWhenFinished;

    private bool m_haveStart;
    private Vector3 m_pos, m_scale;
    private Quaternion m_rot;

    protected override void OnUpdate(float factor, bool isFinished)
    {
        if (to is null || to.IsDestroyed) return;
        var t = transform;
        if (from is null || from.IsDestroyed)
        {
            if (!m_haveStart)
            {
                m_haveStart = true;
                m_pos = t.position;
                m_rot = t.rotation;
                m_scale = t.localScale;
            }
            t.position = m_pos * (1f - factor) + to.position * factor;
            t.localScale = m_scale * (1f - factor) + to.localScale * factor;
            t.rotation = Quaternion.SlerpUnclamped(m_rot, to.rotation, factor);
        }
        else
        {
            t.position = from.position * (1f - factor) + to.position * factor;
            t.localScale = from.localScale * (1f - factor) + to.localScale * factor;
            t.rotation = Quaternion.SlerpUnclamped(from.rotation, to.rotation, factor);
        }
        if (parentWhenFinished && isFinished && factor >= 1f) t.SetParent(to, true);
    }

    public static TweenTransform Begin(GameObject go, float duration, Transform to) => Begin(go, duration, null, to);

    public static TweenTransform Begin(GameObject go, float duration, Transform? from, Transform to)
    {
        var comp = Begin<TweenTransform>(go, duration);
        comp.from = from;
        comp.to = to;
        comp.m_haveStart = false;
        if (duration <= 0f)
        {
            comp.Sample(1f, true);
            comp.enabled = false;
        }
        return comp;
    }
}
