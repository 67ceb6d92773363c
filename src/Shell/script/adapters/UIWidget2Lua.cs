using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.Script;

/// <summary>One-call changes of any widget.</summary>
public class UIWidget2Lua
{
    public static void SetAlpha(UIWidget? uiWidget, float value) { if (uiWidget) uiWidget!.alpha = value; }

    public static void SetPivot(UIWidget? uiWidget, int iPivot) { if (uiWidget) uiWidget!.pivot = (UIWidget.Pivot)iPivot; }

    public static void SetAnchorAbsolute(Component? component, int left, int bottom, int right, int top)
    {
        if (Widget2Lua.On<UIWidget>(component) is not { } w) return;
        if (w.leftAnchor.target is not null) w.leftAnchor.absolute = left;
        if (w.bottomAnchor.target is not null) w.bottomAnchor.absolute = bottom;
        if (w.rightAnchor.target is not null) w.rightAnchor.absolute = right;
        if (w.topAnchor.target is not null) w.topAnchor.absolute = top;
        w.ResetAndUpdateAnchors();
    }
}
