namespace Lanternfolk.Engine.UI;

/// <summary>
/// Springs an object's local position to <see cref="target"/> (used by scroll views to spring back
/// and to centre on a child). A panel on the object keeps its clip region still on screen while the
/// object moves, and the scroll view hears about the move.
/// </summary>
public sealed class SpringPanel : MonoBehaviour
{
    public delegate void OnFinished();

    public static SpringPanel? current;

    public Vector3 target = Vector3.zero;
    public float strength = 10f;
    public OnFinished? onFinished;

    private UIPanel? m_panel;
    private UIScrollView? m_drag;

    protected override void Start()
    {
        m_panel = gameObject.GetComponent<UIPanel>();
        m_drag = gameObject.GetComponent<UIScrollView>();
    }

    protected override void Update() => AdvanceTowardsPosition();

    private void AdvanceTowardsPosition()
    {
        float delta = Time.unscaledDeltaTime;
        bool trigger = false;
        var t = transform;
        Vector3 before = t.localPosition;
        Vector3 after = SpringLerp(before, target, strength, delta);
        if ((after - target).sqrMagnitude < 0.01f)
        {
            after = target;
            enabled = false;
            trigger = true;
        }
        t.localPosition = after;
        Vector3 offset = after - before;
        if (m_panel is not null && m_panel.clipping != UIDrawCall.Clipping.None)
            m_panel.clipOffset = new Vector2(m_panel.clipOffset.x - offset.x, m_panel.clipOffset.y - offset.y);
        m_drag?.UpdateScrollbars(false);
        if (trigger && onFinished is not null)
        {
            current = this;
            try { onFinished(); }
            catch (Exception e) { EngineLog.Exception(e); }
            finally { current = null; }
        }
    }

    /// <summary>Frame-rate independent spring: the share of the distance covered in <paramref name="deltaTime"/>.</summary>
    public static float SpringLerpFactor(float strength, float deltaTime)
    {
        int ms = Mathf.RoundToInt(deltaTime * 1000f);
        deltaTime = 0.001f * strength;
        float cumulative = 0f;
        for (int i = 0; i < ms; i++) cumulative = Mathf.Lerp(cumulative, 1f, deltaTime);
        return cumulative;
    }

    public static Vector3 SpringLerp(Vector3 from, Vector3 to, float strength, float deltaTime)
    {
        if (deltaTime > 1f) deltaTime = 1f;
        return Vector3.LerpUnclamped(from, to, SpringLerpFactor(strength, deltaTime));
    }

    public static float SpringLerp(float from, float to, float strength, float deltaTime)
    {
        if (deltaTime > 1f) deltaTime = 1f;
        return Mathf.LerpUnclamped(from, to, SpringLerpFactor(strength, deltaTime));
    }

    /// <summary>Starts (or retargets) the spring on <paramref name="go"/>.</summary>
    public static SpringPanel Begin(GameObject go, Vector3 pos, float strength)
    {
        var sp = go.GetComponent<SpringPanel>() ?? go.AddComponent<SpringPanel>();
        sp.target = pos;
        sp.strength = strength;
        sp.onFinished = null;
        sp.enabled = true;
        return sp;
    }

    /// <summary>Stops the spring on <paramref name="go"/>, if any.</summary>
    public static void Stop(GameObject go)
    {
        var sp = go.GetComponent<SpringPanel>();
        if (sp is not null && sp.enabled) sp.enabled = false;
    }
}
