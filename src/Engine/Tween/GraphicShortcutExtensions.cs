namespace Lanternfolk.Engine.Tween;

/// <summary>Tweens of the engine's 2D graphics (screen quads) tint.</summary>
public static class GraphicShortcutExtensions
{
    public static Tweener DOFade(this Graphic target, float endValue, float duration)
    {
        var t = DOTween.Make(TweenKind.GraphicAlpha, target, duration);
        t.m_end = new Vector4(endValue, 0f, 0f, 0f);
        return t;
    }

    public static Tweener DOColor(this Graphic target, Color endValue, float duration)
    {
        var t = DOTween.Make(TweenKind.GraphicColor, target, duration);
        t.m_end = new Vector4(endValue.r, endValue.g, endValue.b, endValue.a);
        return t;
    }
}
