/*
 * Shifts the anchors of a screen's edge widgets by a margin that keeps them off the notch. Awake
 * looks up the bars by name, then each OnEnable runs StarAutoAdaptation, which asks
 * GetWidgetOffset for one margin and passes it through Offset to the bars of the affected edge.
 * The margin is the notch size in pixels, scaled to UI units, plus the model's extra. That extra
 * and the UI root are cached in statics shared by all instances, while the notch is measured again
 * each time.
 */
using System.Globalization;
using Lanternfolk.Engine.UI;

namespace Lanternfolk.Shell.UI;

/// <summary>
/// Moves a screen's edge bars away from a display notch or cut-out, by the safe area the device
/// reports plus a model-specific margin, each time the screen is enabled.
/// </summary>
public sealed class WidgetAdaptation : MonoBehaviour
{
    private static int? s_addNotchOffset;
    private static UIRoot? uiRoot;

    [NonSerialized] public UIWidget? img_trsLeft, img_trsRight, img_trsTop, img_trsBottom,
        img_trsBottomLeft, img_trsBottomRight, img_trsTopLeft, img_trsTopRight;

    /// <summary>Extra margin in UI units: phones with a rounded-corner display need 24, others 1.</summary>
    public static int addNotchOffset => s_addNotchOffset ??= NotchOffsetFor(SystemInfo.deviceModel);

    /// <summary>24 for a model "iPhone" + major number above 14 (e.g. "iPhone15,2"), else 1.</summary>
    public static int NotchOffsetFor(string? model)
    {
        const string prefix = "iPhone";
        if (model is null || !model.StartsWith(prefix, StringComparison.Ordinal)) return 1;
        // Only the digits before the comma count: "iPhone15,2" gives 15 and so 24, while
        // "iPhone14,7" gives 14 and so 1. An empty or non-numeric rest fails to parse and also
        // gives 1.
        var rest = model.AsSpan(prefix.Length);
        int comma = rest.IndexOf(',');
        if (comma >= 0) rest = rest[..comma];
        return int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int major) && major > 14 ? 24 : 1;
    }

    /// <summary>The notch size in pixels, read from the screen's cut-outs and safe area on every call.</summary>
    public static int notchSupportOffset
    {
        get
        {
            var safe = Screen.safeArea;
            var cut = Screen.cutouts;
            float r = 0f;
            // These flags tell which rotations are allowed, and portrait is tested first, so a
            // screen allowing both measures height. StarAutoAdaptation tests in the same order,
            // which keeps the measured size and the moved edge in step.
            if (Screen.autorotateToPortrait || Screen.autorotateToPortraitUpsideDown)
            {
                // The first cut-out wins over the safe area, which is consulted only when no
                // cut-out is reported.
                if (cut.Length > 0) r = cut[0].height;
                else if (MathF.Round(safe.height) == Screen.height) r = 0f;
                else r = Screen.autorotateToPortrait ? safe.yMin : Screen.height - safe.yMax;
            }
            else if (Screen.autorotateToLandscapeLeft || Screen.autorotateToLandscapeRight)
            {
                if (cut.Length > 0) r = cut[0].width;
                else if (MathF.Round(safe.width) == Screen.width) r = 0f;
                else r = Screen.autorotateToLandscapeLeft ? safe.xMin : Screen.width - safe.xMax;
            }
            return (int)MathF.Round(r);
        }
    }

    /// <summary>The notch margin in UI units.</summary>
    public static int GetWidgetOffset()
    {
        if (uiRoot is null || uiRoot.IsDestroyed) uiRoot = UIRoot.list.Count > 0 ? UIRoot.list[0] : null;
        int notch = notchSupportOffset;
        // Without a root there is no scale, so the raw pixel size is returned, without the model's
        // extra.
        if (uiRoot is null) return notch;
        float h = Screen.height;
        if (uiRoot.activeScaling == UIRoot.Scaling.Flexible) h = Math.Clamp(h, uiRoot.minimumHeight, uiRoot.maximumHeight);
        if (h <= 0f) return notch + addNotchOffset;
        // With an active height of 720, h of 1440 and a notch of 90 pixels, this gives 45 plus the
        // extra.
        return (int)MathF.Round(uiRoot.activeHeight * notch / h) + addNotchOffset;
    }

    internal static void ForgetCachedValues() { s_addNotchOffset = null; uiRoot = null; }

    protected override void Awake()
    {
        img_trsLeft = Bar("trsLeft"); img_trsRight = Bar("trsRight");
        img_trsTop = Bar("trsTop"); img_trsBottom = Bar("trsBottom");
        img_trsBottomLeft = Bar("trsBottomLeft"); img_trsBottomRight = Bar("trsBottomRight");
        img_trsTopLeft = Bar("trsTopLeft"); img_trsTopRight = Bar("trsTopRight");
    }

    private UIWidget? Bar(string name) => transform.Find(name)?.GetComponent<UIWidget>();

    protected override void OnEnable() => StarAutoAdaptation();

    public void StarAutoAdaptation()
    {
        int o = GetWidgetOffset();
        // For o = 30 the top bars get bottom -31 and top -29. The values depend on o alone, so
        // enabling the screen repeatedly does not add up.
        if (Screen.autorotateToPortrait)
            foreach (var w in new[] { img_trsTop, img_trsTopLeft, img_trsTopRight }) Offset(w, -1, -o - 1, 1, 1 - o);
        else if (Screen.autorotateToPortraitUpsideDown)
            foreach (var w in new[] { img_trsBottom, img_trsBottomLeft, img_trsBottomRight }) Offset(w, -1, o - 1, 1, o + 1);
        else if (Screen.autorotateToLandscapeLeft || Screen.autorotateToLandscapeRight)
        {
            foreach (var w in new[] { img_trsRight, img_trsBottomRight, img_trsTopRight }) Offset(w, 1 - o, -1, -o - 1, 1);
            foreach (var w in new[] { img_trsLeft, img_trsBottomLeft, img_trsTopLeft }) Offset(w, o - 1, -1, o + 1, 1);
        }
    }

    private static void Offset(UIWidget? w, int left, int bottom, int right, int top)
    {
        // Bars that a screen lacks stay null after Awake and are skipped here.
        if (w is not null && !w.IsDestroyed) UIWidget2Lua.SetAnchorAbsolute(w, left, bottom, right, top);
    }
}
