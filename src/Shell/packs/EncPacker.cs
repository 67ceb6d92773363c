using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Lanternfolk.Shell.Packs;

/// <summary>
/// XXTEA in place over a byte range, in whole little-endian words, with the content build's own
/// round constant: the cipher of encrypted script packages. Trailing bytes that do not fill a
/// word, and ranges shorter than two words, are left as they are.
/// </summary>
public static class EncPacker
{
    /// <summary>The round constant; a build setting that must match the content build.</summary>
    public static readonly uint DELTA = ShellSettings.packageDelta;

    /// <summary>Encrypts or decrypts <paramref name="iLength"/> bytes from <paramref name="iStartIndex"/> in place.</summary>
    public static bool DoEnc(byte[] inOut, int iStartIndex, int iLength, uint[] k, bool bIsEnc)
    {
        if (iLength < 8) return true;
        if (k.Length < 4) throw new ArgumentException("the key needs four words", nameof(k));
        int words = iLength >> 2;
        if (BitConverter.IsLittleEndian)
        {
            // The bytes already are the words: work on them where they lie.
            Span<uint> v = MemoryMarshal.Cast<byte, uint>(inOut.AsSpan(iStartIndex, words << 2));
            Run(v, k, bIsEnc);
            return true;
        }
        uint[] w = GetUintArray(inOut, iLength, iStartIndex);
        Run(w, k, bIsEnc);
        Put(w, inOut, iStartIndex);
        return true;
    }

    /// <summary>floor(length / 4) little-endian words read from byte <paramref name="indexer"/> on.</summary>
    public static uint[] GetUintArray(byte[] cmd, int length, int indexer)
    {
        uint[] result = new uint[length >> 2];
        for (int i = 0; i < result.Length; i++)
            result[i] = BinaryPrimitives.ReadUInt32LittleEndian(cmd.AsSpan(indexer + (i << 2)));
        return result;
    }

    /// <summary>Writes the words back as little-endian bytes from byte <paramref name="iStartIndex"/> on.</summary>
    public static void Put(uint[] newValue, byte[] buffer, int iStartIndex)
    {
        for (int i = 0; i < newValue.Length; i++)
            BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(iStartIndex + (i << 2)), newValue[i]);
    }

    private static void Run(Span<uint> v, uint[] k, bool encrypt)
    {
        if (encrypt) XXTEABlock.Encrypt(v, k, DELTA);
        else XXTEABlock.Decrypt(v, k, DELTA);
    }
}
