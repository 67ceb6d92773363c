namespace Lanternfolk.Engine;

/// <summary>
/// Renders the graphics whose layer is in its culling mask. Cameras render in depth order (lower
/// first); each clears its viewport as its clear flags say.
/// </summary>
public sealed class Camera : Behaviour
{
    public float depth { get; set; }
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);
    public int cullingMask { get; set; } = -1;
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;

    /// <summary>Viewport in screen fractions (0..1), origin bottom-left.</summary>
    public Rect rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Viewport in pixels, origin bottom-left.</summary>
    public Rect pixelRect
    {
        get
        {
            Rect r = rect;
            return new Rect(r.x * Screen.width, r.y * Screen.height, r.width * Screen.width, r.height * Screen.height);
        }
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;

    /// <summary>Called after any camera renders.</summary>
    public static event Action<Camera>? onPostRender;

    internal static void RaisePostRender(Camera c)
    {
        try { onPostRender?.Invoke(c); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal static void ResetEvents() => onPostRender = null;

    /// <summary>The first live camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in World.s_cameras)
                if (c.isActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    public static int allCamerasCount
    {
        get
        {
            int n = 0;
            foreach (var c in World.s_cameras) if (c.isActiveAndEnabled) n++;
            return n;
        }
    }

    public static Camera[] allCameras => World.s_cameras.Where(c => c.isActiveAndEnabled).ToArray();
}
