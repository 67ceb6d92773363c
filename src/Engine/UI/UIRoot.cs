namespace Lanternfolk.Engine.UI;

/// <summary>
/// Top of a UI tree: scales its children so that <see cref="activeHeight"/> UI units span the screen
/// height. A flexible root uses the screen's pixel height clamped to
/// [<see cref="minimumHeight"/>, <see cref="maximumHeight"/>]; a constrained root keeps the design
/// size (<see cref="manualWidth"/> × <see cref="manualHeight"/>) fitting by height, width or both.
/// </summary>
public sealed class UIRoot : MonoBehaviour
{
    public enum Scaling
    {
        Flexible,
        Constrained,
        ConstrainedOnMobiles,
    }

    /// <summary>The UI layer: UI objects live on it and the UI camera draws only it.</summary>
    public const int UILayer = 5;

    public static readonly List<UIRoot> list = new();

    public Scaling scalingStyle = Scaling.Constrained;
    public int manualWidth = 1280;
    public int manualHeight = 720;
    public int minimumHeight = 320;
    public int maximumHeight = 1536;
    public bool fitWidth;
    public bool fitHeight = true;

    /// <summary>The style in effect on this platform (constrained-on-mobiles is flexible on desktops).</summary>
    public Scaling activeScaling =>
        scalingStyle == Scaling.ConstrainedOnMobiles ? (Application.isMobilePlatform ? Scaling.Constrained : Scaling.Flexible) : scalingStyle;

    /// <summary>How many UI units the screen is high.</summary>
    public int activeHeight
    {
        get
        {
            int sh = Math.Max(1, Screen.height), sw = Math.Max(1, Screen.width);
            if (activeScaling == Scaling.Flexible)
                return Math.Clamp(sh, minimumHeight, Math.Max(minimumHeight, maximumHeight));
            float screenAspect = sw / (float)sh, designAspect = manualWidth / (float)Math.Max(1, manualHeight);
            if (fitWidth && fitHeight)
                return screenAspect < designAspect ? Mathf.RoundToInt(manualWidth / screenAspect) : manualHeight;
            if (fitWidth) return Mathf.RoundToInt(manualWidth / screenAspect);
            return manualHeight;
        }
    }

    /// <summary>UI units per screen pixel.</summary>
    public float pixelSizeAdjustment => GetPixelSizeAdjustment(Screen.height);

    public float GetPixelSizeAdjustment(int height) => height <= 0 ? 1f : activeHeight / (float)height;

    /// <summary>UI units per pixel of the first root, or 1 without one.</summary>
    public static float GetPixelSizeAdjustment(GameObject go)
    {
        for (Transform? t = go.transform; t is not null; t = t.parent)
        {
            var r = t.gameObject.GetComponent<UIRoot>();
            if (r is not null) return r.pixelSizeAdjustment;
        }
        return 1f;
    }

    /// <summary>
    /// A root object "UIRoot" with its camera child "Camera": orthographic over the UI layer, drawn
    /// after scene cameras without clearing, and an event camera on it.
    /// </summary>
    public static UIRoot Create(int designWidth = 1280, int designHeight = 720, Scaling scaling = Scaling.Constrained)
    {
        var go = new GameObject("UIRoot") { layer = UILayer };
        var root = go.AddComponent<UIRoot>();
        root.scalingStyle = scaling;
        root.manualWidth = designWidth;
        root.manualHeight = designHeight;
        root.UpdateScale();
        var camGo = new GameObject("Camera") { layer = UILayer };
        camGo.transform.SetParent(go.transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 1f;
        cam.cullingMask = 1 << UILayer;
        cam.clearFlags = CameraClearFlags.Depth;
        cam.depth = 1f;
        cam.nearClipPlane = -10f;
        cam.farClipPlane = 10f;
        camGo.AddComponent<UICamera>();
        return root;
    }

    /// <summary>Sets the scale so that the active height fills the screen (the UI camera's view is 2 units high).</summary>
    public void UpdateScale()
    {
        float s = 2f / Math.Max(1, activeHeight);
        var t = transform;
        Vector3 ls = t.localScale;
        if (MathF.Abs(ls.x - s) > 1e-9f || MathF.Abs(ls.y - s) > 1e-9f || MathF.Abs(ls.z - s) > 1e-9f)
            t.localScale = new Vector3(s, s, s);
    }

    protected override void Awake() => UpdateScale();

    protected override void OnEnable()
    {
        if (!list.Contains(this)) list.Add(this);
        UpdateScale();
    }

    protected override void OnDisable() => list.Remove(this);

    protected override void Update() => UpdateScale();
}
