using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Packs;

namespace Lanternfolk.Shell.Tests.Packs;

public sealed class EncPackerTests
{
    private static readonly uint[] Key = [0x01234567, 0x89ABCDEF, 0xFEDCBA98, 0x76543210];

    private static byte[] Bytes(int n, int seed = 1)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(7)]
    public void ShortRanges_AreLeftAlone(int length)
    {
        byte[] data = Bytes(length);
        byte[] copy = (byte[])data.Clone();
        Assert.True(EncPacker.DoEnc(data, 0, length, Key, true));
        Assert.Equal(copy, data);
    }

    [Fact]
    public void TailBytes_AndBytesOutsideTheRange_AreLeftAlone()
    {
        byte[] data = Bytes(16);
        byte[] copy = (byte[])data.Clone();
        Assert.True(EncPacker.DoEnc(data, 3, 10, Key, true));
        Assert.Equal(copy[..3], data[..3]);
        Assert.NotEqual(copy[3..11], data[3..11]);
        Assert.Equal(copy[11..], data[11..]);
    }

    [Theory]
    [InlineData(8, 0)]
    [InlineData(10, 0)]
    [InlineData(100, 5)]
    [InlineData(4099, 1)]
    public void EncryptThenDecrypt_Restores(int length, int start)
    {
        byte[] data = Bytes(start + length + 3, length);
        byte[] copy = (byte[])data.Clone();
        EncPacker.DoEnc(data, start, length, Key, true);
        Assert.NotEqual(copy, data);
        EncPacker.DoEnc(data, start, length, Key, false);
        Assert.Equal(copy, data);
    }

    [Fact]
    public void MatchesTheWordFormWithTheBuildConstant()
    {
        byte[] data = Bytes(40);
        uint[] words = EncPacker.GetUintArray(data, 40, 0);
        ReferenceEncrypt(words, Key, EncPacker.DELTA);
        EncPacker.DoEnc(data, 0, 40, Key, true);
        Assert.Equal(words, EncPacker.GetUintArray(data, 40, 0));
    }

    [Fact]
    public void Delta_IsTheBuildSettingAndNotThePublishedConstant()
    {
        Assert.Equal(ShellSettings.packageDelta, EncPacker.DELTA);
        Assert.NotEqual(0x9E3779B9u, EncPacker.DELTA);
        Assert.NotEqual(0u, EncPacker.DELTA);
    }

    [Fact]
    public void GetUintArrayAndPut_AreLittleEndianWholeWords()
    {
        byte[] data = [9, 1, 2, 3, 4, 5, 6, 7, 8, 0xAA];
        uint[] w = EncPacker.GetUintArray(data, 9, 1);
        Assert.Equal([0x04030201u, 0x08070605u], w);
        byte[] target = new byte[10];
        EncPacker.Put(w, target, 1);
        Assert.Equal(new byte[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 0 }, target);
    }

    [Fact]
    public void AShortKey_IsTheCallersError() =>
        Assert.Throws<ArgumentException>(() => EncPacker.DoEnc(new byte[8], 0, 8, [1, 2, 3], true));

    [Theory]
    [InlineData(0x80000000u, 2)]   // 32 rounds × 2^31 wraps to zero before any round
    [InlineData(0x40000000u, 3)]   // of 23 rounds, the running sum reaches zero after 3
    [InlineData(0x7F4A7C15u, 5)]
    public void Decryption_RunsEveryRoundWhateverTheConstant(uint delta, int words)
    {
        uint[] v = Enumerable.Range(1, words).Select(i => (uint)i * 0x01010101u).ToArray();
        uint[] copy = (uint[])v.Clone();
        XXTEABlock.Encrypt(v, Key, delta);
        Assert.NotEqual(copy, v);
        XXTEABlock.Decrypt(v, Key, delta);
        Assert.Equal(copy, v);
    }

    // The block algorithm as the cipher's authors wrote it, for cross-checking.
    private static void ReferenceEncrypt(uint[] v, uint[] k, uint delta)
    {
        int n = v.Length;
        uint z = v[n - 1], y, sum = 0;
        for (int q = 6 + 52 / n; q > 0; q--)
        {
            sum += delta;
            uint e = (sum >> 2) & 3;
            for (int p = 0; p < n; p++)
            {
                y = v[(p + 1) % n];
                uint mx = (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));
                z = v[p] += mx;
            }
        }
    }
}
