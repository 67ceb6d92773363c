namespace Lanternfolk.Engine.Rendering;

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

    /// <summary>Which depth pictures the camera is asked to produce (kept for the effects that read them).</summary>
    public DepthTextureMode depthTextureMode { get; set; }

    /// <summary>Viewport in screen fractions (0..1), origin bottom-left.</summary>
    public Rect rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// The render target the camera draws into instead of the screen; its viewport and aspect then
    /// follow the target's size. Cameras with a target render before the screen's in depth order too.
    /// </summary>
    public RenderTexture? targetTexture
    {
        get => m_target is { IsDestroyed: false } ? m_target : null;
        set => m_target = value;
    }
    private RenderTexture? m_target;

    public RenderingPath renderingPath { get; set; } = RenderingPath.UsePlayerSettings;

    /// <summary>Viewport in pixels of the target (or the screen), origin bottom-left.</summary>
    public Rect pixelRect
    {
        get
        {
            Rect r = rect;
            var (w, h) = SurfaceSize();
            return new Rect(r.x * w, r.y * h, r.width * w, r.height * h);
        }
        set
        {
            var (w, h) = SurfaceSize();
            rect = new Rect(value.x / w, value.y / h, value.width / w, value.height / h);
        }
    }

    private (float w, float h) SurfaceSize()
    {
        if (targetTexture is { } t) return (t.width, t.height);
        return (Math.Max(1, Screen.width), Math.Max(1, Screen.height));
    }

    /// <summary>The shader every renderer is drawn with while set (see <see cref="SetReplacementShader"/>).</summary>
    internal Shader? replacementShader { get; private set; }
    internal string? replacementTag { get; private set; }

    /// <summary>
    /// Draws every renderer with <paramref name="shader"/>'s surface program from now on; with a tag,
    /// only renderers whose own shader has the same value for that tag as the replacement shader.
    /// </summary>
    public void SetReplacementShader(Shader shader, string replacementTag)
    {
        replacementShader = shader;
        this.replacementTag = replacementTag;
    }

    public void ResetReplacementShader()
    {
        replacementShader = null;
        replacementTag = null;
    }

    /// <summary>
    /// Renders the camera now, with its notices and image effects, into its target (without one,
    /// into the screen's picture of this frame). The camera need not be enabled.
    /// </summary>
    public void Render() => FrameBuilder.RenderNow(this, null, null);

    /// <summary>Renders the camera now with a replacement shader for this render only (see <see cref="SetReplacementShader"/>).</summary>
    public void RenderWithShader(Shader shader, string replacementTag)
    {
        ArgumentNullException.ThrowIfNull(shader);
        FrameBuilder.RenderNow(this, shader, replacementTag ?? "");
    }

    /// <summary>Takes every setting of another camera (projection, planes, clearing, layers, depth, viewport, target, placement).</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        depth = other.depth;
        clearFlags = other.clearFlags;
        backgroundColor = other.backgroundColor;
        cullingMask = other.cullingMask;
        orthographic = other.orthographic;
        orthographicSize = other.orthographicSize;
        fieldOfView = other.fieldOfView;
        nearClipPlane = other.nearClipPlane;
        farClipPlane = other.farClipPlane;
        depthTextureMode = other.depthTextureMode;
        rect = other.rect;
        m_aspect = other.m_aspect;
        targetTexture = other.targetTexture;
        renderingPath = other.renderingPath;
        replacementShader = other.replacementShader;
        replacementTag = other.replacementTag;
        transform.position = other.transform.position;
        transform.rotation = other.transform.rotation;
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;

    /// <summary>Viewport width over height, unless set (until <see cref="ResetAspect"/>).</summary>
    public float aspect
    {
        get
        {
            if (m_aspect is { } a) return a;
            Rect pr = pixelRect;
            return pr.height > 0f ? pr.width / pr.height : 1f;
        }
        set => m_aspect = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Aspect must be positive.");
    }
    private float? m_aspect;

    /// <summary>The aspect follows the viewport again.</summary>
    public void ResetAspect() => m_aspect = null;

    // Points: screen in pixels from the bottom-left corner, viewport in 0..1 of the camera's rect;
    // z is the distance in front of the camera along its forward axis, in world units.

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Transform t = transform;
        Vector3 local = Quaternion.Inverse(t.rotation) * (world - t.position);
        float halfH = HalfHeightAt(local.z), halfW = halfH * aspect;
        if (halfH == 0f) return new Vector3(0.5f, 0.5f, local.z);
        return new Vector3(0.5f + local.x / (2f * halfW), 0.5f + local.y / (2f * halfH), local.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Transform t = transform;
        float halfH = HalfHeightAt(viewport.z), halfW = halfH * aspect;
        var local = new Vector3((viewport.x - 0.5f) * 2f * halfW, (viewport.y - 0.5f) * 2f * halfH, viewport.z);
        return t.position + t.rotation * local;
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        Rect pr = pixelRect;
        return new Vector3(pr.width > 0f ? (screen.x - pr.x) / pr.width : 0f, pr.height > 0f ? (screen.y - pr.y) / pr.height : 0f, screen.z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        Rect pr = pixelRect;
        return new Vector3(pr.x + viewport.x * pr.width, pr.y + viewport.y * pr.height, viewport.z);
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        Vector3 near = ViewportToWorldPoint(new Vector3(viewport.x, viewport.y, nearClipPlane));
        Vector3 dir = orthographic ? transform.forward : near - transform.position;
        return new Ray(near, dir);
    }

    private float HalfHeightAt(float distance) =>
        orthographic ? orthographicSize : distance * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);

    /// <summary>Called before any camera picks what it draws, before it draws, and after it drew.</summary>
    public static event Action<Camera>? onPreCull;
    public static event Action<Camera>? onPreRender;
    public static event Action<Camera>? onPostRender;

    internal static void RaisePreCull(Camera c) => Raise(onPreCull, c);
    internal static void RaisePreRender(Camera c) => Raise(onPreRender, c);
    internal static void RaisePostRender(Camera c) => Raise(onPostRender, c);

    private static void Raise(Action<Camera>? handlers, Camera c)
    {
        try { handlers?.Invoke(c); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal static void ResetEvents()
    {
        onPreCull = null;
        onPreRender = null;
        onPostRender = null;
    }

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
