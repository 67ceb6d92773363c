using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.Script;

/// <summary>One-call label changes for scripts; a missing label is ignored.</summary>
public class UILabel2Lua
{
    public static void SetText(UILabel? uiLabel, string? strText) { if (uiLabel) uiLabel!.text = strText ?? ""; }

    public static void SetColor(UILabel? uiLabel, float r, float g, float b, float a) { if (uiLabel) uiLabel!.color = new Color(r, g, b, a); }

    public static void SetAlpha(UILabel? uiLabel, float fAlpha) { if (uiLabel) uiLabel!.alpha = fAlpha; }

    public static void SetTopColor(UILabel? uiLabel, int r, int g, int b, int a) { if (uiLabel) uiLabel!.gradientTop = Widget2Lua.Color255(r, g, b, a); }

    public static void SetBottomColor(UILabel? uiLabel, int r, int g, int b, int a) { if (uiLabel) uiLabel!.gradientBottom = Widget2Lua.Color255(r, g, b, a); }

    public static void SetEffect(UILabel? uiLabel, int r, int g, int b, int a) { if (uiLabel) uiLabel!.effectColor = Widget2Lua.Color255(r, g, b, a); }

    public static void SetAlignment(UILabel? uiLabel, int enumType) { if (uiLabel) uiLabel!.alignment = (Engine.Text.TextAlignment)enumType; }

    public static void SetOutline(UILabel? uiLabel, float x, float y)
    {
        if (!uiLabel || uiLabel!.effectStyle == UILabel.Effect.None) return;
        if ((int)uiLabel.effectStyle == 4) uiLabel.effectDistance2 = new Vector2(x, y);
        else uiLabel.effectDistance = new Vector2(x, y);
    }

    public static void SetShadow(UILabel? uiLabel, float x, float y)
    {
        if (uiLabel && uiLabel!.effectStyle != UILabel.Effect.None) uiLabel.effectDistance = new Vector2(x, y);
    }

    public static void CopyText(string? text) { if (!string.IsNullOrEmpty(text)) UIClipboard.text = text; }
}
