using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tween;

/// <summary>
/// Base of the toolkit's tweener components. A tweener moves a factor from 0 to 1 (or back) over
/// <see cref="duration"/> seconds after <see cref="delay"/>, shapes it by <see cref="method"/> and
/// <see cref="animationCurve"/>, and hands the result to <see cref="OnUpdate"/>. <see cref="Style.Once"/>
/// stops at the end, disables the component and runs <see cref="onFinished"/>; <see cref="Style.Loop"/> and
/// <see cref="Style.PingPong"/> run until stopped.
/// </summary>
public abstract class UITweener : MonoBehaviour
{
    public enum Method
    {
        Linear,
        EaseIn,
        EaseOut,
        EaseInOut,
        /// <summary>Bounces into the end value.</summary>
        BounceIn,
        /// <summary>Bounces away from the start value.</summary>
        BounceOut,
    }

    public enum Style
    {
        Once,
        Loop,
        PingPong,
    }

    /// <summary>The tweener whose finished callbacks are running.</summary>
    public static UITweener? current;

    public Method method = Method.Linear;
    public Style style = Style.Once;

    /// <summary>Applied to the factor after <see cref="method"/>; the default is the straight line.</summary>
    public AnimationCurve? animationCurve = DefaultCurve();

    /// <summary>Advance by real time, unaffected by <see cref="Time.timeScale"/>.</summary>
    public bool ignoreTimeScale = true;

    public float delay;
    public float duration = 1f;

    /// <summary>Makes the ease-in and ease-out methods steeper (the curve is applied twice).</summary>
    public bool steeperCurves;

    /// <summary>Lets several tweeners on one object be told apart.</summary>
    public int tweenGroup;

    /// <summary>Run when a <see cref="Style.Once"/> tween reaches its end in either direction.</summary>
    public List<EventDelegate> onFinished = new();

    private bool m_tweenStarted;
    private float m_elapsed;
    private float m_duration;
    private float m_amountPerDelta = 1000f;
    private float m_factor;

    /// <summary>Factor change per second: 1 / duration, negative while playing in reverse.</summary>
    public float amountPerDelta
    {
        get
        {
            if (duration == 0f) return 1000f;
            if (m_duration != duration)
            {
                m_duration = duration;
                m_amountPerDelta = MathF.Abs(1f / duration) * MathF.Sign(m_amountPerDelta == 0f ? 1f : m_amountPerDelta);
            }
            return m_amountPerDelta;
        }
    }

    /// <summary>The raw factor, 0 … 1 (before the easing).</summary>
    public float tweenFactor
    {
        get => m_factor;
        set => m_factor = Mathf.Clamp01(value);
    }

    public Direction direction => amountPerDelta < 0f ? Direction.Reverse : Direction.Forward;

    protected override void Start() => Step(0f);

    protected override void Update()
    {
        float delta = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        Step(delta);
    }

    /// <summary>Advances the tween by <paramref name="delta"/> seconds; time still inside the delay is used up first.</summary>
    private void Step(float delta)
    {
        if (!m_tweenStarted)
        {
            m_tweenStarted = true;
            m_elapsed = 0f;
        }
        if (m_elapsed < delay)
        {
            m_elapsed += delta;
            if (m_elapsed < delay) return;
            delta = m_elapsed - delay;
            m_elapsed = delay;
        }
        float apd = amountPerDelta;
        m_factor += duration == 0f ? (apd > 0f ? 1f : -1f) : apd * delta;

        if (style == Style.Loop)
        {
            if (m_factor > 1f) m_factor -= MathF.Floor(m_factor);
            else if (m_factor < 0f) m_factor -= MathF.Floor(m_factor);
        }
        else if (style == Style.PingPong)
        {
            if (m_factor > 1f)
            {
                m_factor = 1f - (m_factor - MathF.Floor(m_factor));
                m_amountPerDelta = -m_amountPerDelta;
            }
            else if (m_factor < 0f)
            {
                m_factor = -m_factor;
                m_factor -= MathF.Floor(m_factor);
                m_amountPerDelta = -m_amountPerDelta;
            }
        }

        if (style == Style.Once && (duration == 0f || m_factor > 1f || m_factor < 0f || (m_factor == 1f && apd > 0f) || (m_factor == 0f && apd < 0f && delta > 0f)))
        {
            m_factor = Mathf.Clamp01(m_factor);
            Sample(m_factor, true);
            enabled = false;
            if (!ReferenceEquals(current, this))
            {
                var before = current;
                current = this;
                EventDelegate.Execute(onFinished);
                current = before;
            }
        }
        else Sample(m_factor, false);
    }

    /// <summary>Applies the eased value of <paramref name="factor"/>.</summary>
    public void Sample(float factor, bool isFinished)
    {
        float val = Mathf.Clamp01(factor);
        switch (method)
        {
            case Method.EaseIn:
                val = 1f - MathF.Sin(0.5f * MathF.PI * (1f - val));
                if (steeperCurves) val *= val;
                break;
            case Method.EaseOut:
                val = MathF.Sin(0.5f * MathF.PI * val);
                if (steeperCurves) { val = 1f - val; val = 1f - val * val; }
                break;
            case Method.EaseInOut:
                const float pi2 = MathF.PI * 2f;
                val -= MathF.Sin(val * pi2) / pi2;
                if (steeperCurves)
                {
                    val = val * 2f - 1f;
                    float sign = MathF.Sign(val);
                    val = 1f - MathF.Abs(val);
                    val = 1f - val * val;
                    val = sign * val * 0.5f + 0.5f;
                }
                break;
            case Method.BounceIn:
                val = BounceLogic(val);
                break;
            case Method.BounceOut:
                val = 1f - BounceLogic(1f - val);
                break;
        }
        OnUpdate(animationCurve is not null ? animationCurve.Evaluate(val) : val, isFinished);
    }

    private static float BounceLogic(float val)
    {
        if (val < 0.363636f) val = 7.5625f * val * val;
        else if (val < 0.727272f) { val -= 0.545454f; val = 7.5625f * val * val + 0.75f; }
        else if (val < 0.90909f) { val -= 0.818181f; val = 7.5625f * val * val + 0.9375f; }
        else { val -= 0.9545454f; val = 7.5625f * val * val + 0.984375f; }
        return val;
    }

    /// <summary>Plays forward from the current factor.</summary>
    public void PlayForward() => Play(true);

    /// <summary>Plays backward from the current factor.</summary>
    public void PlayReverse() => Play(false);

    /// <summary>Plays in the given direction from the current factor; the current value is applied at once.</summary>
    public virtual void Play(bool forward)
    {
        m_amountPerDelta = MathF.Abs(amountPerDelta);
        if (!forward) m_amountPerDelta = -m_amountPerDelta;
        if (!enabled)
        {
            enabled = true;
            m_tweenStarted = false;
        }
        Step(0f);
    }

    /// <summary>Goes back to where the current direction begins (factor 0 forward, 1 in reverse) and applies it; the delay counts again.</summary>
    public void ResetToBeginning()
    {
        m_tweenStarted = false;
        m_factor = amountPerDelta < 0f ? 1f : 0f;
        Sample(m_factor, false);
    }

    /// <summary>Reverses the direction (forward when at the start) and keeps playing.</summary>
    public void Toggle()
    {
        if (m_factor > 0f) m_amountPerDelta = -amountPerDelta;
        else m_amountPerDelta = MathF.Abs(amountPerDelta);
        enabled = true;
    }

    /// <summary>Takes the target's current value as the start.</summary>
    public virtual void SetStartToCurrentValue() { }

    /// <summary>Takes the target's current value as the end.</summary>
    public virtual void SetEndToCurrentValue() { }

    /// <summary>Applies the shaped factor (0 … 1, outside it for overshooting curves) to the target.</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);

    /// <summary>
    /// Gets (or adds) the tweener of type <typeparamref name="T"/> on <paramref name="go"/> and sets it up to play once
    /// forward from the start: the given duration and delay, linear, previous finished callbacks cleared.
    /// </summary>
    public static T Begin<T>(GameObject go, float duration, float delay = 0f) where T : UITweener, new()
    {
        T? comp = go.GetComponent<T>();
        if (comp is not null && comp.tweenGroup != 0)
        {
            comp = null;
            foreach (var t in go.GetComponents<T>())
                if (t.tweenGroup == 0) { comp = t; break; }
        }
        if (comp is null)
        {
            comp = go.AddComponent<T>();
            if (comp is null) throw new InvalidOperationException("Unable to add " + typeof(T).Name + " to " + go.name);
        }
        comp.m_tweenStarted = false;
        comp.m_factor = 0f;
        comp.duration = duration;
        comp.m_duration = duration;
        comp.delay = delay;
        comp.m_amountPerDelta = duration > 0f ? MathF.Abs(1f / duration) : 1000f;
        comp.style = Style.Once;
        comp.method = Method.Linear;
        comp.animationCurve = DefaultCurve();
        comp.onFinished.Clear();
        comp.enabled = true;
        return comp;
    }

    private static AnimationCurve DefaultCurve() => new([new AnimationKey(0f, 0f), new AnimationKey(1f, 1f)]);

    // Callback list helpers, as widget scripts use them.
    public void SetOnFinished(EventDelegate.Callback del) => EventDelegate.Set(onFinished, del);
    public void AddOnFinished(EventDelegate.Callback del) => EventDelegate.Add(onFinished, del);
    public void RemoveOnFinished(EventDelegate del) => onFinished.Remove(del);
}
