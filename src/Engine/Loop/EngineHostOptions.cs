using Lanternfolk.Engine.Rendering;

namespace Lanternfolk.Engine.Loop;

public sealed class EngineHostOptions
{
    public RenderSettings render { get; init; } = new();

    /// <summary>Whether sound goes to the audio device (when there is one); otherwise it plays silently.</summary>
    public bool useAudioDevice { get; init; }

    /// <summary>
    /// When positive, every frame of <see cref="EngineHost.Run"/> lasts exactly this many seconds of
    /// engine time (real time included) and runs without waiting: deterministic runs without a window.
    /// </summary>
    public float fixedFrameTime { get; init; }

    /// <summary>
    /// With a fixed frame time: the least real time a frame of <see cref="EngineHost.Run"/> takes, so
    /// work that runs on real time (file reads, network) moves along while frames race ahead.
    /// </summary>
    public float minRealFrameSeconds { get; init; }
}
