namespace Lanternfolk.Engine.Rendering;

/// <summary>
/// An off-screen render target: size, depth-buffer bits, colour format, filtering and addressing.
/// Its image lives in memory (RGBA, 8 bits a channel, whatever the format asks) from
/// <see cref="Create"/> until <see cref="Release"/> or destruction; every backend keeps it there, and
/// cameras, blits and <see cref="GL"/> quads draw into it on the CPU.
/// </summary>
public sealed class RenderTexture : Object
{
    private Color32[]? m_image;
    private float[]? m_depthBuffer;
    private Texture2D? m_display;

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Render target size must be positive.");
        if (depth is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depth), "Depth buffer bits must be 0, 16, 24 or 32.");
        this.width = width;
        this.height = height;
        this.depth = depth;
        this.format = format;
    }

    public int width { get; }
    public int height { get; }

    /// <summary>Bits of the depth buffer (0 for none).</summary>
    public int depth { get; }

    public RenderTextureFormat format { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Anti-aliasing samples asked for (1, 2, 4 or 8); kept for callers, the CPU image has one sample a pixel.</summary>
    public int antiAliasing
    {
        get => m_antiAliasing;
        set => m_antiAliasing = value is 1 or 2 or 4 or 8 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Anti-aliasing samples must be 1, 2, 4 or 8.");
    }
    private int m_antiAliasing = 1;

    /// <summary>Whether the size is rounded up to powers of two when the target is made.</summary>
    public bool isPowerOfTwo { get; set; }

    /// <summary>Width and height of the image the target holds once made.</summary>
    public (int width, int height) allocatedSize => isPowerOfTwo ? (NextPowerOfTwo(width), NextPowerOfTwo(height)) : (width, height);

    /// <summary>Whether the target came from <see cref="GetTemporary"/> and has not been given back.</summary>
    public bool isTemporary { get; internal set; }

    public bool IsCreated() => m_image is not null;

    /// <summary>Allocates the image now (else it is made on first use); true when the target exists afterwards.</summary>
    public bool Create()
    {
        if (IsDestroyed) return false;
        if (m_image is null)
        {
            var (w, h) = allocatedSize;
            m_image = new Color32[w * h];
        }
        return true;
    }

    /// <summary>Frees the image; the target can be made again with <see cref="Create"/>.</summary>
    public void Release()
    {
        m_image = null;
        m_depthBuffer = null;
        m_display = null;
    }

    /// <summary>The target's pixels, rows from the top down; made on first use.</summary>
    public Color32[] GetPixels()
    {
        if (IsDestroyed) throw new InvalidOperationException("The render target has been destroyed.");
        Create();
        return m_image!;
    }

    /// <summary>A pixel by target coordinates from the bottom-left corner (as textures count them).</summary>
    public Color32 GetPixel32(int x, int y)
    {
        var (w, h) = allocatedSize;
        x = Math.Clamp(x, 0, w - 1);
        y = Math.Clamp(y, 0, h - 1);
        return GetPixels()[(h - 1 - y) * w + x];
    }

    /// <summary>
    /// The target's image as a texture that interface pictures, screen quads and materials can show.
    /// It shares the target's pixels and follows every draw into the target.
    /// </summary>
    public Texture2D displayTexture
    {
        get
        {
            var px = GetPixels();
            if (m_display is null || !ReferenceEquals(m_display.TopDownPixels, px))
            {
                var (w, h) = allocatedSize;
                m_display = new Texture2D(w, h, px) { name = name, filterMode = filterMode, wrapMode = wrapMode };
            }
            return m_display;
        }
    }

    /// <summary>Depth of each pixel (distance in front of the camera that drew it), made with the image.</summary>
    internal float[] DepthBuffer()
    {
        var px = GetPixels();
        if (m_depthBuffer is null || m_depthBuffer.Length != px.Length)
        {
            m_depthBuffer = new float[px.Length];
            Array.Fill(m_depthBuffer, float.PositiveInfinity);
        }
        return m_depthBuffer;
    }

    /// <summary>Tells whoever shows the image (the backends' uploaded copies) that it changed.</summary>
    internal void MarkChanged() => m_display?.Apply();

    internal override void DestroyCore()
    {
        Release();
        if (ReferenceEquals(s_active, this)) s_active = null;
        base.DestroyCore();
    }

    private static int NextPowerOfTwo(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }

    // ---- the active target and the pool of temporary targets ----

    private static RenderTexture? s_active;

    /// <summary>The target <see cref="GL"/> quads draw into; null means the current camera's picture or the screen.</summary>
    public static RenderTexture? active
    {
        get => s_active is { IsDestroyed: false } ? s_active : null;
        set => s_active = value;
    }

    /// <summary>
    /// A target from the pool of temporary targets (a new one when none of that shape is free). Give
    /// it back with <see cref="ReleaseTemporary"/>; its old picture may still be in it.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0,
        RenderTextureFormat format = RenderTextureFormat.Default, int antiAliasing = 1) =>
        RenderTexturePool.Get(width, height, depthBuffer, format, antiAliasing);

    /// <summary>Gives a temporary target back to the pool; a target that is not a temporary one is left alone (logged).</summary>
    public static void ReleaseTemporary(RenderTexture? temp) => RenderTexturePool.Return(temp);

    internal static void ResetStatics()
    {
        s_active = null;
        RenderTexturePool.Clear();
    }
}
