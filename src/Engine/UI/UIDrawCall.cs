using Lanternfolk.Engine.Rendering;

namespace Lanternfolk.Engine.UI;

/// <summary>
/// A run of consecutive widgets of one panel that share a texture, sent to the backend as one batch.
/// Panels keep and reuse these between frames.
/// </summary>
public sealed class UIDrawCall
{
    public enum Clipping
    {
        None = 0,
        /// <summary>Clips like <see cref="SoftClip"/> (no mask textures here).</summary>
        TextureMask = 1,
        /// <summary>A hard edge: everything outside the region is cut.</summary>
        HardClip = 2,
        SoftClip = 3,
        /// <summary>Keeps content within the region for scroll views but draws all of it.</summary>
        ConstrainButDontClip = 4,
    }

    internal DrawCommand[] m_quads = new DrawCommand[16];
    internal int m_quadCount;

    public UIPanel? panel { get; internal set; }

    /// <summary>The texture of every quad in this call; null for untextured fills.</summary>
    public Texture2D? mainTexture { get; internal set; }

    /// <summary>Assigned when the panel's render queues are assigned; higher draws later.</summary>
    public int renderQueue { get; set; }

    /// <summary>Widgets drawn by this call, and the depth range they cover.</summary>
    public int widgetCount { get; internal set; }
    public int depthStart { get; internal set; }
    public int depthEnd { get; internal set; }

    public int quadCount => m_quadCount;

    public ref readonly DrawCommand GetQuad(int index) => ref m_quads[index];

    /// <summary>The layer of the widgets this call draws (a call holds widgets of one layer).</summary>
    public int layer { get; internal set; }

    internal void Begin(UIPanel p, Texture2D? tex, int depth, int layer)
    {
        panel = p;
        this.layer = layer;
        mainTexture = tex;
        m_quadCount = 0;
        widgetCount = 0;
        depthStart = depthEnd = depth;
    }

    internal void Add(in DrawCommand quad)
    {
        if (m_quadCount == m_quads.Length) Array.Resize(ref m_quads, m_quadCount * 2);
        m_quads[m_quadCount++] = quad;
    }

    internal void Release()
    {
        Array.Clear(m_quads, 0, m_quadCount);
        m_quadCount = 0;
        mainTexture = null;
    }
}
