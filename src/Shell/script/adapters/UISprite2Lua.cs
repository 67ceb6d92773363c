using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.Script;

/// <summary>One-call sprite changes for scripts; a missing sprite is ignored.</summary>
public class UISprite2Lua
{
    public static void SetSpriteName(UISprite? uiSprite, string? strSpriteName) { if (uiSprite) uiSprite!.spriteName = strSpriteName; }

    public static void SetSpriteName(Component? component, string? strSpriteName) => SetSpriteName(Widget2Lua.On<UISprite>(component), strSpriteName);

    public static string? GetSpriteName(UISprite? uiSprite) => uiSprite ? uiSprite!.spriteName : null;

    public static void SetColor(UISprite? uiSprite, float r, float g, float b, float a) { if (uiSprite) uiSprite!.color = new Color(r, g, b, a); }

    public static void SetAlpha(UISprite? uiSprite, float fAlpha) { if (uiSprite) uiSprite!.alpha = fAlpha; }

    public static void SetFillAmount(UISprite? uiSprite, float fFillAmount) { if (uiSprite) uiSprite!.fillAmount = fFillAmount; }

    public static void SetWidget(UISprite? uiSprite, int width, int height)
    {
        if (!uiSprite) return;
        uiSprite!.width = width;
        uiSprite.height = height;
    }

    public static void SetDepth(UISprite? uiSprite, int iDepth) { if (uiSprite) uiSprite!.depth = iDepth; }

    public static void SetDepth(GameObject? go, int iDepth) => SetDepth(Widget2Lua.On<UISprite>(go), iDepth);

    public static int GetDepth(GameObject? go) => Widget2Lua.On<UISprite>(go)?.depth ?? 0;
}
