namespace Lanternfolk.Engine.Rendering.Headless;

/// <summary>
/// No window, no GPU: keeps the frame bookkeeping (passes, draw calls, frames presented), takes input
/// from a <see cref="ScriptedInput"/>, and, unless switched off, executes the draw work on a CPU image
/// so screenshots show the frame's fills and images (not its text).
/// </summary>
public sealed class HeadlessBackend : IRenderBackend
{
    private readonly bool m_rasterize;
    private readonly bool m_sizeGiven;
    private int m_width = 1280, m_height = 720;

    /// <summary>A surface of the given size, or (when none is given) of the size the host's settings ask for.</summary>
    public HeadlessBackend(int? width = null, int? height = null, bool rasterize = true)
    {
        if (width is not null && height is not null)
        {
            m_width = Math.Max(1, width.Value);
            m_height = Math.Max(1, height.Value);
            m_sizeGiven = true;
        }
        m_rasterize = rasterize;
    }

    public string name => "headless";
    public bool isHeadless => true;
    public int width => m_width;
    public int height => m_height;
    public bool pacesFrames => false;

    /// <summary>Queue input here; the next frame's input step applies it.</summary>
    public ScriptedInput input { get; } = new();

    public SoftwareCanvas canvas { get; } = new();

    public int framesRendered { get; private set; }
    public int lastPassCount { get; private set; }
    public int lastDrawCount { get; private set; }

    /// <summary>Draw calls the last frame needed (neighbouring commands with one texture and clip batch together).</summary>
    public int lastDrawCallCount { get; private set; }
    public int targetFrameRate { get; private set; } = -1;

    /// <summary>3D draw items of the last frame (a whole static batch counts once) and the triangles they hold.</summary>
    public int lastMeshDrawCount { get; private set; }
    public int lastTriangleCount { get; private set; }

    public void Open(RenderSettings settings)
    {
        if (m_sizeGiven) return;
        m_width = Math.Max(1, settings.width);
        m_height = Math.Max(1, settings.height);
    }

    /// <summary>Changes the surface size, as a resized window would.</summary>
    public void Resize(int w, int h)
    {
        m_width = Math.Max(1, w);
        m_height = Math.Max(1, h);
    }

    public void PollInput(InputState state) => input.Poll(state);

    public void Render(RenderFrame frame)
    {
        framesRendered++;
        lastPassCount = frame.passCount;
        lastDrawCount = frame.commands.Count;
        int calls = 0;
        for (int p = 0; p < frame.passCount; p++)
        {
            ref readonly RenderPass pass = ref frame.GetPass(p);
            calls += frame.commands.CountDrawCalls(pass.firstCommand, pass.commandCount);
        }
        int tris = 0;
        for (int i = 0; i < frame.meshCount; i++) tris += frame.GetMesh(i).mesh.triangleCount;
        lastMeshDrawCount = frame.meshCount;
        lastTriangleCount = tris;
        lastDrawCallCount = calls + frame.meshCount;
        if (m_rasterize) canvas.Execute(frame);
        if (frame.screenshotPath is null) return;
        try
        {
            if (!m_rasterize) canvas.Resize(frame.width, frame.height);
            PngWriter.Write(frame.screenshotPath, canvas.ToRgba(), canvas.width, canvas.height);
            frame.screenshotWritten = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            frame.screenshotError = e.Message;
        }
    }

    public void SetTargetFrameRate(int fps) => targetFrameRate = fps;

    public void RequestSize(int w, int h, bool fullScreen) => Resize(w, h);

    public void Dispose() { }
}
