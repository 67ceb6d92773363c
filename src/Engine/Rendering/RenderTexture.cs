namespace Lanternfolk.Engine.Rendering;

/// <summary>
/// An off-screen render target: size, depth-buffer bits, colour format, filtering and addressing.
/// Its image lives in memory (RGBA, 8 bits a channel) from <see cref="Create"/> until
/// <see cref="Release"/> or destruction; every backend keeps it there.
/// </summary>
public sealed class RenderTexture : Object
{
    private Color32[]? m_image;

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

    /// <summary>Whether the size is rounded up to powers of two when the target is made.</summary>
    public bool isPowerOfTwo { get; set; }

    /// <summary>Width and height of the image the target holds once made.</summary>
    public (int width, int height) allocatedSize => isPowerOfTwo ? (NextPowerOfTwo(width), NextPowerOfTwo(height)) : (width, height);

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
    public void Release() => m_image = null;

    /// <summary>The target's pixels, rows from the top down; made on first use.</summary>
    public Color32[] GetPixels()
    {
        if (IsDestroyed) throw new InvalidOperationException("The render target has been destroyed.");
        Create();
        return m_image!;
    }

    internal override void DestroyCore()
    {
        m_image = null;
        base.DestroyCore();
    }

    private static int NextPowerOfTwo(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }
}
