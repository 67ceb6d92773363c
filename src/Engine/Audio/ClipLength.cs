using System.Buffers.Binary;

namespace Lanternfolk.Engine.Audio;

/// <summary>
/// A clip's playing time in seconds. WAV headers tell it; an Ogg stream's last page carries the
/// position of its final sample, read here once per clip.
/// </summary>
public static class ClipLength
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AudioClip, StrongBox> s_cache = new();

    private sealed class StrongBox(double value) { public readonly double value = value; }

    public static double Seconds(AudioClip clip)
    {
        if (clip.length > 0f) return (double)clip.samples / clip.frequency;
        if (clip.format != AudioClipFormat.Ogg || clip.frequency <= 0) return 0;
        return s_cache.GetValue(clip, static c => new StrongBox(OggSamples(c.data) / (double)c.frequency)).value;
    }

    /// <summary>The granule position of the last complete Ogg page: the number of sample frames in the stream.</summary>
    internal static long OggSamples(byte[] b)
    {
        // Pages start with "OggS"; the granule position is the 64-bit value 6 bytes in.
        for (int i = b.Length - 27; i >= 0; i--)
        {
            if (b[i] != (byte)'O' || b[i + 1] != (byte)'g' || b[i + 2] != (byte)'g' || b[i + 3] != (byte)'S') continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(i + 6));
            if (granule > 0) return granule;
        }
        return 0;
    }
}
