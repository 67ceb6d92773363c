namespace Lanternfolk.Engine.Voice;

/// <summary>How the desktop voice service records and how long it waits.</summary>
public sealed class DesktopVoiceOptions
{
    /// <summary>
    /// The capture device recordings come from when it opens (an ALSA device name on Linux);
    /// empty: none, so recordings come from <see cref="captureFile"/>.
    /// </summary>
    public string captureDevice { get; init; } = "default";

    /// <summary>
    /// A WAV file recordings are taken from (its first seconds, as long as the recording ran),
    /// used when no capture device opens (machines without one, CI); empty: none.
    /// </summary>
    public string captureFile { get; init; } = "";

    /// <summary>The clock a recording's length is measured on; the engine's unscaled time by default.</summary>
    public Func<double>? clock { get; init; }

    /// <summary>Time limit of an upload or download given none (0 or less).</summary>
    public int defaultTimeoutMs { get; init; } = 60_000;

    /// <summary>Largest message file uploaded or downloaded, in bytes.</summary>
    public long maxFileBytes { get; init; } = 4 * 1024 * 1024;
}
