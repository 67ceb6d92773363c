using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.UI;

/// <summary>Scales a full-screen background so it covers a screen of any aspect ratio, cut on one axis.</summary>
public sealed class WidgetBgStretch : MonoBehaviour
{
    private static UIRoot? uiRoot;
    [NonSerialized] private UIWidget? widget;

    protected override void Start()
    {
        widget = GetComponent<UIWidget>();
        if (uiRoot is null || uiRoot.IsDestroyed) uiRoot = UIRoot.list.Count > 0 ? UIRoot.list[0] : null;
        if (uiRoot is null || widget is null) return;
        var (w, h) = CoverSize(uiRoot.manualWidth, uiRoot.manualHeight, Screen.width, Screen.height);
        widget.SetDimensions(w, h);
    }

    /// <summary>The design size stretched by the ratio of the screen's aspect to the design's.</summary>
    public static (int width, int height) CoverSize(int mw, int mh, int screenW, int screenH)
    {
        if ((long)screenH * mw == (long)screenW * mh || screenH == 0 || mh == 0) return (mw, mh);
        double c = ((double)screenW / screenH) / ((double)mw / mh);
        return c > 1 ? ((int)(mw * c), (int)(mh * c)) : ((int)(mw / c), (int)(mh / c));
    }
}
