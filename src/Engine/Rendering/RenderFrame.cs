namespace Lanternfolk.Engine.Rendering;

/// <summary>The ordered draw work of one frame, handed to the backend. Reused from frame to frame.</summary>
public sealed class RenderFrame
{
    private RenderPass[] m_passes = new RenderPass[8];
    private int m_passCount;

    private MeshDraw[] m_meshes = new MeshDraw[64];
    private int m_meshCount;

    public DrawList commands { get; } = new();

    /// <summary>3D draw work of every pass, in pass order.</summary>
    public int meshCount => m_meshCount;

    public ref readonly MeshDraw GetMesh(int index)
    {
        if ((uint)index >= (uint)m_meshCount) throw new ArgumentOutOfRangeException(nameof(index));
        return ref m_meshes[index];
    }

    public void AddMesh(in MeshDraw draw)
    {
        if (m_meshCount == m_meshes.Length) Array.Resize(ref m_meshes, m_meshes.Length * 2);
        m_meshes[m_meshCount++] = draw;
    }

    /// <summary>Drops the 3D work from <paramref name="count"/> on (work drawn elsewhere, such as into a render target).</summary>
    internal void TruncateMeshes(int count)
    {
        if (count >= m_meshCount) return;
        Array.Clear(m_meshes, count, m_meshCount - count);
        m_meshCount = count;
    }

    public SceneLighting lighting;

    public int width { get; private set; }
    public int height { get; private set; }

    public int passCount => m_passCount;

    public ref readonly RenderPass GetPass(int index)
    {
        if ((uint)index >= (uint)m_passCount) throw new ArgumentOutOfRangeException(nameof(index));
        return ref m_passes[index];
    }

    /// <summary>Where the backend should write this frame's image as PNG, when asked for.</summary>
    public string? screenshotPath { get; set; }

    /// <summary>Set by the backend: whether the screenshot was written, and why not.</summary>
    public bool screenshotWritten { get; set; }
    public string? screenshotError { get; set; }

    public void Begin(int w, int h)
    {
        width = w;
        height = h;
        m_passCount = 0;
        Array.Clear(m_meshes, 0, m_meshCount);
        m_meshCount = 0;
        lighting = default;
        commands.Clear();
        screenshotPath = null;
        screenshotWritten = false;
        screenshotError = null;
    }

    public void AddPass(in RenderPass pass)
    {
        if (m_passCount == m_passes.Length) Array.Resize(ref m_passes, m_passes.Length * 2);
        m_passes[m_passCount++] = pass;
    }
}
