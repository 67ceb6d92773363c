using Lanternfolk.Engine.UI;

namespace Lanternfolk.Engine.Tween;

/// <summary>Tweens of the UI toolkit's widgets, panels, filled sprites, progress bars and texts.</summary>
public static class UIShortcutExtensions
{
    /// <summary>Fades a widget or panel.</summary>
    public static Tweener DOFade(this UIRect target, float endValue, float duration)
    {
        var t = DOTween.Make(TweenKind.RectAlpha, target, duration);
        t.m_end = new Vector4(endValue, 0f, 0f, 0f);
        return t;
    }

    public static Tweener DOColor(this UIWidget target, Color endValue, float duration)
    {
        var t = DOTween.Make(TweenKind.WidgetColor, target, duration);
        t.m_end = new Vector4(endValue.r, endValue.g, endValue.b, endValue.a);
        return t;
    }

    public static Tweener DOFillAmount(this UIBasicSprite target, float endValue, float duration)
    {
        var t = DOTween.Make(TweenKind.FillAmount, target, duration);
        t.m_end = new Vector4(Mathf.Clamp01(endValue), 0f, 0f, 0f);
        return t;
    }

    /// <summary>Tweens a slider's or progress bar's value.</summary>
    public static Tweener DOValue(this UIProgressBar target, float endValue, float duration, bool snapping = false)
    {
        var t = DOTween.Make(TweenKind.ProgressValue, target, duration);
        t.m_end = new Vector4(endValue, 0f, 0f, 0f);
        t.m_snapping = snapping;
        return t;
    }

    /// <summary>
    /// Types <paramref name="endValue"/> in over the duration, one visible character at a time. With rich text
    /// the markup tags are copied whole and not counted; scrambling fills the untyped rest with random characters.
    /// </summary>
    public static Tweener DOText(this IUIText target, string endValue, float duration, bool richTextEnabled = true,
        ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null)
    {
        var t = DOTween.Make(TweenKind.Text, target, duration);
        t.m_textEnd = endValue ?? "";
        t.m_richText = richTextEnabled;
        t.m_scramble = scrambleMode;
        t.m_scrambleChars = scrambleChars;
        t.m_ease = Ease.Linear;
        return t;
    }
}
