using System.Buffers.Binary;
using System.Globalization;

namespace Lanternfolk.Shell.Packs;

/// <summary>
/// XXTEA over whole byte arrays with a trailing length word and the published round constant:
/// the cipher of single encrypted scripts.
/// </summary>
public static class XXTEACode
{
    private const uint Delta = 0x9E3779B9;

    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        if (data.Length == 0) return data;
        return ToByteArray(Encrypt(ToUInt32Array(data, true), KeyWords(key)), false);
    }

    /// <summary>
    /// The plaintext, whose length is the last decrypted word. A length the data cannot hold
    /// means a wrong key or damaged data: <see cref="InvalidDataException"/>, no partial result.
    /// </summary>
    public static byte[] Decrypt(byte[] data, byte[] key)
    {
        if (data.Length == 0) return data;
        return ToByteArray(Decrypt(ToUInt32Array(data, false), KeyWords(key)), true);
    }

    public static uint[] Encrypt(uint[] v, uint[] k)
    {
        XXTEABlock.Encrypt(v, FourWords(k), Delta);
        return v;
    }

    public static uint[] Decrypt(uint[] v, uint[] k)
    {
        XXTEABlock.Decrypt(v, FourWords(k), Delta);
        return v;
    }

    /// <summary>Little-endian words, the last zero-filled; with <paramref name="includeLength"/> one more word holding the byte count.</summary>
    public static uint[] ToUInt32Array(byte[] data, bool includeLength)
    {
        int words = (data.Length + 3) >> 2;
        uint[] result = new uint[includeLength ? words + 1 : words];
        int whole = data.Length >> 2;
        for (int i = 0; i < whole; i++) result[i] = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(i << 2));
        for (int i = whole << 2; i < data.Length; i++) result[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        if (includeLength) result[words] = (uint)data.Length;
        return result;
    }

    /// <summary>
    /// Words to little-endian bytes; with <paramref name="includeLength"/> only the first L bytes,
    /// L being the last word. L must lie in what m data words can hold, 4m − 3 … 4m (0 when there
    /// are none).
    /// </summary>
    public static byte[] ToByteArray(uint[] data, bool includeLength)
    {
        int n = data.Length << 2;
        if (includeLength)
        {
            if (data.Length == 0) throw new InvalidDataException("XXTEA: no length word");
            int m = data.Length - 1;
            int length = (int)data[^1];
            int max = m << 2;
            int min = Math.Max(0, max - 3);
            if (length < min || length > max)
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                    "XXTEA: stored length {0} does not fit {1} data words (expected {2}..{3}); wrong key or damaged data",
                    length, m, min, max));
            n = length;
        }
        byte[] result = new byte[n];
        int whole = n >> 2;
        for (int i = 0; i < whole; i++) BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(i << 2), data[i]);
        for (int i = whole << 2; i < n; i++) result[i] = (byte)(data[i >> 2] >> ((i & 3) << 3));
        return result;
    }

    // Keys shorter than 16 bytes act as if zero-padded; bytes beyond 16 take no part.
    private static uint[] KeyWords(byte[] key)
    {
        byte[] padded = new byte[16];
        key.AsSpan(0, Math.Min(16, key.Length)).CopyTo(padded);
        return ToUInt32Array(padded, false);
    }

    private static uint[] FourWords(uint[] k)
    {
        if (k.Length >= 4) return k;
        uint[] padded = new uint[4];
        k.CopyTo(padded, 0);
        return padded;
    }
}
