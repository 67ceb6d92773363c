using Lanternfolk.Engine.Audio;
using Lanternfolk.Engine.Rendering;

namespace Lanternfolk.Engine;

public sealed class EngineHostOptions
{
    public RenderSettings render { get; init; } = new();

    /// <summary>
    /// Opens the audio device (for example the Raylib one): the device, or null with the reason there
    /// is none. Without it, or when it gives none, sound plays silently with the same timing.
    /// </summary>
    public AudioDeviceOpener? openAudioDevice { get; init; }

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
