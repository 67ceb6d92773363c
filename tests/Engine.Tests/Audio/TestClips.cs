using System.Buffers.Binary;

namespace Lanternfolk.Engine.Tests.Audio;

/// <summary>Small clips of known length: silent 16-bit mono WAV and a minimal Ogg stream.</summary>
internal static class TestClips
{
    public const int Rate = 8000;

    public static byte[] WavBytes(float seconds)
    {
        int samples = (int)(seconds * Rate), data = samples * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        return b;
    }

    public static AudioClip Wav(float seconds, string name = "clip") =>
        new(WavBytes(seconds), AudioClipFormat.Wav, 1, Rate, (int)(seconds * Rate)) { name = name };

    /// <summary>An identification page and a last page whose granule position says <paramref name="samples"/> frames at <paramref name="rate"/>.</summary>
    public static byte[] OggBytes(int rate, long samples)
    {
        var ms = new MemoryStream();
        void Page(long granule, byte[] packet)
        {
            var h = new byte[28];
            "OggS"u8.CopyTo(h);
            BinaryPrimitives.WriteInt64LittleEndian(h.AsSpan(6), granule);
            h[26] = 1;
            h[27] = (byte)packet.Length;
            ms.Write(h);
            ms.Write(packet);
        }
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        Page(0, id);
        Page(samples / 2, new byte[40]);
        Page(samples, new byte[40]);
        return ms.ToArray();
    }
}
