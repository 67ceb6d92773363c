namespace Lanternfolk.Engine.Tween;

/// <summary>
/// The easing equations (Robert Penner's set plus the flash curves), as fractions of the change:
/// 0 at the start, 1 at the end; back, elastic and flash curves may leave 0 … 1 on the way.
/// </summary>
public static class EaseManager
{
    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>The default overshoot of the back curves (10 % past the end) and amplitude of the elastic ones.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>The eased fraction at <paramref name="time"/> of <paramref name="duration"/> seconds.</summary>
    public static float Evaluate(Ease ease, float time, float duration, float overshootOrAmplitude = DefaultOvershoot, float period = 0f)
    {
        if (duration <= 0f) return ease == Ease.INTERNAL_Zero ? 0f : 1f;
        float t = time / duration;
        switch (ease)
        {
            case Ease.Linear:
            case Ease.Unset:
            case Ease.INTERNAL_Custom:
                return t;
            case Ease.INTERNAL_Zero:
                return 0f;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t;
                t -= 1f;
                return -0.5f * (t * (t - 2f) - 1f);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: t -= 1f; return t * t * t + 1f;
            case Ease.InOutCubic:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t + 2f);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: t -= 1f; return -(t * t * t * t - 1f);
            case Ease.InOutQuart:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t * t;
                t -= 2f;
                return -0.5f * (t * t * t * t - 2f);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: t -= 1f; return t * t * t * t * t + 1f;
            case Ease.InOutQuint:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t * t * t + 2f);
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                t *= 2f;
                if (t < 1f) return 0.5f * MathF.Pow(2f, 10f * (t - 1f));
                return 0.5f * (2f - MathF.Pow(2f, -10f * (t - 1f)));
            case Ease.InCirc: return -(MathF.Sqrt(MathF.Max(0f, 1f - t * t)) - 1f);
            case Ease.OutCirc: t -= 1f; return MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.InOutCirc:
                t *= 2f;
                if (t < 1f) return -0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - t * t)) - 1f);
                t -= 2f;
                return 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - t * t)) + 1f);
            case Ease.InElastic: return InElastic(t, overshootOrAmplitude, period);
            case Ease.OutElastic: return OutElastic(t, overshootOrAmplitude, period);
            case Ease.InOutElastic: return InOutElastic(t, overshootOrAmplitude, period);
            case Ease.InBack: return t * t * ((overshootOrAmplitude + 1f) * t - overshootOrAmplitude);
            case Ease.OutBack: t -= 1f; return t * t * ((overshootOrAmplitude + 1f) * t + overshootOrAmplitude) + 1f;
            case Ease.InOutBack:
            {
                float s = overshootOrAmplitude * 1.525f;
                t *= 2f;
                if (t < 1f) return 0.5f * (t * t * ((s + 1f) * t - s));
                t -= 2f;
                return 0.5f * (t * t * ((s + 1f) * t + s) + 2f);
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                if (t < 0.5f) return (1f - OutBounce(1f - t * 2f)) * 0.5f;
                return OutBounce(t * 2f - 1f) * 0.5f + 0.5f;
            case Ease.Flash:
            case Ease.InFlash:
            case Ease.OutFlash:
            case Ease.InOutFlash:
                return Flash(ease, t, overshootOrAmplitude, period);
            default:
                return t;
        }
    }

    private static float OutBounce(float t)
    {
        if (t < 1f / 2.75f) return 7.5625f * t * t;
        if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return 7.5625f * t * t + 0.75f; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return 7.5625f * t * t + 0.9375f; }
        t -= 2.625f / 2.75f;
        return 7.5625f * t * t + 0.984375f;
    }

    private static float InElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        if (period == 0f) period = 0.3f;
        float s;
        if (amplitude < 1f) { amplitude = 1f; s = period / 4f; }
        else s = period / TwoPi * MathF.Asin(1f / amplitude);
        t -= 1f;
        return -(amplitude * MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * TwoPi / period));
    }

    private static float OutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        if (period == 0f) period = 0.3f;
        float s;
        if (amplitude < 1f) { amplitude = 1f; s = period / 4f; }
        else s = period / TwoPi * MathF.Asin(1f / amplitude);
        return amplitude * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / period) + 1f;
    }

    private static float InOutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        if (period == 0f) period = 0.3f * 1.5f;
        float s;
        if (amplitude < 1f) { amplitude = 1f; s = period / 4f; }
        else s = period / TwoPi * MathF.Asin(1f / amplitude);
        t = t * 2f - 1f;
        if (t < 0f) return -0.5f * (amplitude * MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * TwoPi / period));
        return amplitude * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / period) * 0.5f + 1f;
    }

    /// <summary>
    /// Flashes: the value runs to the end and back <paramref name="flashes"/> times (rounded, at least 1), so an
    /// odd count ends at the end and an even count back at the start. A period above 0 fades the later
    /// flashes, below 0 fades the earlier ones. The in/out forms ease every single flash.
    /// </summary>
    private static float Flash(Ease ease, float t, float flashes, float period)
    {
        int n = Math.Max(1, (int)MathF.Round(flashes));
        if (t <= 0f) return 0f;
        if (t >= 1f) return (n & 1) == 1 ? 1f : 0f;
        float steps = t * n;
        int index = Math.Min(n - 1, (int)steps);
        float local = steps - index;
        switch (ease)
        {
            case Ease.InFlash: local *= local; break;
            case Ease.OutFlash: local = -local * (local - 2f); break;
            case Ease.InOutFlash: local = local < 0.5f ? 2f * local * local : 1f - 2f * (1f - local) * (1f - local); break;
        }
        float value = (index & 1) == 0 ? local : 1f - local;
        float p = Mathf.Clamp(period, -1f, 1f);
        if (p > 0f) value *= 1f - p * index / n;
        else if (p < 0f) value *= 1f + p * (n - 1 - index) / n;
        return value;
    }
}
