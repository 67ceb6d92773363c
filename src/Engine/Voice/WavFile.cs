using System.Buffers.Binary;

namespace Lanternfolk.Engine.Voice;

/// <summary>Reads the layout of a WAV file and writes plain PCM ones (what recordings are stored as).</summary>
public static class WavFile
{
    /// <summary>Finds the format and data chunks; false for anything that is not a usable WAV file.</summary>
    public static bool TryRead(ReadOnlySpan<byte> b, out WavLayout layout)
    {
        layout = default;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) return false;
        int pos = 12, tag = 0, channels = 0, rate = 0, align = 0, bits = 0;
        bool haveFormat = false;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b[(pos + 4)..]);
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + size > b.Length) return false;
                tag = BinaryPrimitives.ReadUInt16LittleEndian(b[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 2)..]);
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(b[(body + 4)..]));
                align = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 12)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 14)..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat || channels <= 0 || rate <= 0 || align <= 0) return false;
                // A data chunk cut short (a recorder that stopped without fixing the header) holds what is there.
                int length = (int)Math.Min(size, b.Length - body);
                layout = new WavLayout(tag, channels, rate, align, bits, body, length - length % align);
                return true;
            }
            long next = body + size + (size & 1);
            if (next > b.Length) return false;
            pos = (int)next;
        }
        return false;
    }

    /// <summary>A WAV file holding <paramref name="data"/> in the format of <paramref name="format"/>.</summary>
    public static byte[] Write(in WavLayout format, ReadOnlySpan<byte> data)
    {
        var b = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + data.Length));
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), (ushort)format.formatTag);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)format.channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)format.sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), (uint)(format.sampleRate * format.blockAlign));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)format.blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), (ushort)format.bitsPerSample);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)data.Length);
        data.CopyTo(b.AsSpan(44));
        return b;
    }

    /// <summary>Seconds of sound in the file at <paramref name="path"/>; 0 when it is missing or not a WAV file.</summary>
    public static double Seconds(string path)
    {
        try
        {
            return File.Exists(path) && TryRead(File.ReadAllBytes(path), out var layout) ? layout.seconds : 0;
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }
}
