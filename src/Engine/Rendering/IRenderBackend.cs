namespace Lanternfolk.Engine.Rendering;

/// <summary>
/// What the frame loop drives: a window (or none), its input, and the execution of each frame's draw work.
/// </summary>
public interface IRenderBackend : IDisposable
{
    string name { get; }

    /// <summary>No window and no GPU.</summary>
    bool isHeadless { get; }

    int width { get; }
    int height { get; }

    /// <summary>Whether the backend itself paces frames to <see cref="Time.targetFrameRate"/>.</summary>
    bool pacesFrames { get; }

    void Open(RenderSettings settings);

    /// <summary>Frame step 2: fills the frame's input state (keys, pointer, text, window events).</summary>
    void PollInput(InputState input);

    /// <summary>Frame step 9: executes the draw work, writes the screenshot if asked, and presents.</summary>
    void Render(RenderFrame frame);

    void SetTargetFrameRate(int fps);

    /// <summary>The program asked for another surface size; the new size shows in <see cref="width"/>/<see cref="height"/> once applied.</summary>
    void RequestSize(int width, int height, bool fullScreen);
}
