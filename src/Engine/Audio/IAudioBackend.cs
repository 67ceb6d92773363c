namespace Lanternfolk.Engine.Audio;

/// <summary>
/// What makes sound: starts, adjusts and stops voices (one playing clip each). Timing and state
/// live in the audio sources; a backend only sounds what they decide, so a device and the silent
/// backend answer every question about playback alike.
/// </summary>
public interface IAudioBackend : IDisposable
{
    string name { get; }

    /// <summary>Whether sound reaches a device.</summary>
    bool hasDevice { get; }

    /// <summary>Starts <paramref name="clip"/> at <paramref name="offsetSeconds"/>; answers a voice number above 0, or 0 when it cannot play.</summary>
    int Start(AudioClip clip, float gain, bool loop, float offsetSeconds);

    void SetGain(int voice, float gain);

    void Stop(int voice);

    /// <summary>Once a frame: keeps streams and loops going.</summary>
    void Update();
}
