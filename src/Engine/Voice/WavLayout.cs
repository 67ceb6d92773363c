namespace Lanternfolk.Engine.Voice;

/// <summary>Where a WAV file's sound is and how it is laid out.</summary>
public readonly record struct WavLayout(int formatTag, int channels, int sampleRate, int blockAlign, int bitsPerSample, int dataOffset, int dataLength)
{
    /// <summary>Sample frames in the data chunk.</summary>
    public int frames => blockAlign > 0 ? dataLength / blockAlign : 0;

    public double seconds => sampleRate > 0 ? (double)frames / sampleRate : 0;
}
