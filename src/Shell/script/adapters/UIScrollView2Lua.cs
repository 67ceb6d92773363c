using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.Script;

/// <summary>Re-pivots a scroll view's content; each answers whether anything changed.</summary>
public class UIScrollView2Lua
{
    public static bool SetContentPivotToTop(UIScrollView? sv) => SetPivot(sv, UIWidget.Pivot.Top);
    public static bool SetContentPivotToBottom(UIScrollView? sv) => SetPivot(sv, UIWidget.Pivot.Bottom);
    public static bool SetContentPivotToLeft(UIScrollView? sv) => SetPivot(sv, UIWidget.Pivot.Left);
    public static bool SetContentPivotToCenter(UIScrollView? sv) => SetPivot(sv, UIWidget.Pivot.Center);

    private static bool SetPivot(UIScrollView? sv, UIWidget.Pivot pivot)
    {
        if (!sv || sv!.contentPivot == pivot) return false;
        sv.DisableSpring();
        sv.contentPivot = pivot;
        sv.ResetPosition();
        return true;
    }
}
