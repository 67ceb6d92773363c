namespace Lanternfolk.Engine.UI;

/// <summary>Clears the toolkit's process-wide lists when a new engine host starts.</summary>
internal static class UIStatics
{
    internal static void Reset()
    {
        UIPanel.ResetAll();
        UIWidget.ResetAll();
        UIRoot.list.Clear();
        UICamera.ResetAll();
        UIScrollView.ResetAll();
        UISpin.ResetAll();
        Collider.s_all.Clear();
        Collider2D.s_all.Clear();
    }
}
