using System.Text;
using Lanternfolk.Shell.Packs;

namespace Lanternfolk.Shell.Tests.Packs;

public sealed class XXTEACodeTests
{
    private static readonly byte[] Key = Encoding.UTF8.GetBytes("1234567890");

    [Fact]
    public void PublicVector()
    {
        byte[] plain = Encoding.UTF8.GetBytes("Hello World! 你好，中国！");
        byte[] cipher = XXTEACode.Encrypt(plain, Key);
        Assert.Equal("QncB1C0rHQoZ1eRiPM4dsZtRi9pNrp7sqvX76cFXvrrIHXL6", Convert.ToBase64String(cipher));
        Assert.Equal(plain, XXTEACode.Decrypt(cipher, Key));
    }

    [Theory]
    [InlineData(1, 8)]
    [InlineData(4, 8)]
    [InlineData(5, 12)]
    [InlineData(8, 12)]
    [InlineData(9, 16)]
    public void CipherSize_IsWholeWordsPlusALengthWord(int plainLength, int cipherLength) =>
        Assert.Equal(cipherLength, XXTEACode.Encrypt(new byte[plainLength], Key).Length);

    [Fact]
    public void Empty_StaysEmpty()
    {
        Assert.Empty(XXTEACode.Encrypt([], Key));
        Assert.Empty(XXTEACode.Decrypt([], Key));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(64)]
    [InlineData(1001)]
    public void RoundTrip(int length)
    {
        byte[] plain = new byte[length];
        new Random(length).NextBytes(plain);
        byte[] cipher = XXTEACode.Encrypt(plain, Key);
        Assert.NotEqual(plain, cipher.AsSpan(0, length).ToArray());
        Assert.Equal(plain, XXTEACode.Decrypt(cipher, Key));
    }

    [Fact]
    public void Key_OnlyTheFirst16BytesCountAndShortKeysAreZeroPadded()
    {
        byte[] plain = Encoding.UTF8.GetBytes("local x = 1 return x");
        byte[] k16 = Encoding.ASCII.GetBytes("0123456789abcdef");
        byte[] k32 = Encoding.ASCII.GetBytes("0123456789abcdefGHIJKLMNOPQRSTUV");
        Assert.Equal(XXTEACode.Encrypt(plain, k16), XXTEACode.Encrypt(plain, k32));

        byte[] shortKey = [1, 2, 3];
        byte[] padded = [1, 2, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        Assert.Equal(XXTEACode.Encrypt(plain, padded), XXTEACode.Encrypt(plain, shortKey));
        Assert.NotEqual(XXTEACode.Encrypt(plain, k16), XXTEACode.Encrypt(plain, shortKey));
    }

    [Fact]
    public void WrongKey_FailsClearlyRatherThanReturningAPrefix()
    {
        byte[] cipher = XXTEACode.Encrypt(Encoding.UTF8.GetBytes("print('secret script')"), Key);
        Assert.Throws<InvalidDataException>(() => XXTEACode.Decrypt(cipher, Encoding.UTF8.GetBytes("another key")));
    }

    [Theory]
    [InlineData(new uint[] { 0x11, 0x22, 13 }, false)]   // two data words hold at most 8 bytes
    [InlineData(new uint[] { 0x11, 0x22, 4 }, false)]    // and at least 5
    [InlineData(new uint[] { 0x11, 0x22, 0xFFFFFFFF }, false)]
    [InlineData(new uint[] { 0x11, 0x22, 5 }, true)]
    [InlineData(new uint[] { 0x11, 0x22, 8 }, true)]
    [InlineData(new uint[] { 0 }, true)]
    [InlineData(new uint[] { 3 }, false)]
    public void ToByteArray_AcceptsOnlyALengthTheWordsCanHold(uint[] words, bool valid)
    {
        if (valid) Assert.Equal((int)words[^1], XXTEACode.ToByteArray(words, true).Length);
        else Assert.Throws<InvalidDataException>(() => XXTEACode.ToByteArray(words, true));
    }

    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0 }, 0)]
    [InlineData(new byte[] { 0 }, 0)]
    [InlineData(new byte[] { 2, 0 }, -1)]
    public void Decrypt_OfOneWord_ReadsThatWordAsTheLength(byte[] data, int expectedLength)
    {
        if (expectedLength >= 0) Assert.Equal(expectedLength, XXTEACode.Decrypt(data, Key).Length);
        else Assert.Throws<InvalidDataException>(() => XXTEACode.Decrypt(data, Key));
    }

    [Fact]
    public void WordConversions_AreLittleEndianWithOptionalLength()
    {
        Assert.Equal([0x04030201u, 0x05u, 5u], XXTEACode.ToUInt32Array([1, 2, 3, 4, 5], true));
        Assert.Equal([0x04030201u, 0x05u], XXTEACode.ToUInt32Array([1, 2, 3, 4, 5], false));
        Assert.Equal([1, 2, 3, 4, 5, 0, 0, 0], XXTEACode.ToByteArray([0x04030201u, 0x05u], false));
    }

    [Fact]
    public void WordForm_WorksInPlaceAndLeavesASingleWordAlone()
    {
        uint[] v = [1, 2, 3];
        uint[] k = [9, 8, 7, 6];
        Assert.Same(v, XXTEACode.Encrypt(v, k));
        Assert.NotEqual([1u, 2u, 3u], v);
        XXTEACode.Decrypt(v, k);
        Assert.Equal([1u, 2u, 3u], v);
        uint[] one = [42];
        XXTEACode.Encrypt(one, k);
        Assert.Equal([42u], one);
    }
}
