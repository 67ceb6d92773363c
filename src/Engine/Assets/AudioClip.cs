namespace Lanternfolk.Engine.Assets;

/// <summary>
/// Sound data as stored (a WAV or Ogg Vorbis file) with the facts read from its header. Decoding
/// and playback belong to the audio layer.
/// </summary>
public sealed class AudioClip : Object
{
    public AudioClip(byte[] data, AudioClipFormat format, int channels, int frequency, int samples)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        this.format = format;
        this.channels = channels;
        this.frequency = frequency;
        this.samples = samples;
    }

    public byte[] data { get; }
    public AudioClipFormat format { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Sample frames; 0 when the header does not tell (Ogg streams).</summary>
    public int samples { get; }

    /// <summary>Seconds; 0 when unknown.</summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;
}
