using Lanternfolk.Engine.Voice;

namespace Lanternfolk.Engine.Tests.Voice;

public sealed class WavFileTests
{
    private static readonly WavLayout Mono16 = new(1, 1, 8000, 2, 16, 44, 0);

    [Fact]
    public void A_written_file_reads_back_with_its_layout_and_sound()
    {
        byte[] pcm = Enumerable.Range(0, 1600).Select(i => (byte)i).ToArray();
        byte[] file = WavFile.Write(Mono16, pcm);
        Assert.True(WavFile.TryRead(file, out var l));
        Assert.Equal((1, 8000, 2, 16, 44, 1600, 800), (l.channels, l.sampleRate, l.blockAlign, l.bitsPerSample, l.dataOffset, l.dataLength, l.frames));
        Assert.Equal(0.1, l.seconds, 6);
        Assert.Equal(pcm, file.AsSpan(l.dataOffset, l.dataLength).ToArray());
    }

    [Fact]
    public void A_data_chunk_cut_short_holds_the_whole_frames_that_are_there()
    {
        byte[] file = WavFile.Write(Mono16, new byte[100]);
        Assert.True(WavFile.TryRead(file.AsSpan(0, 44 + 51), out var l));
        Assert.Equal(50, l.dataLength);
    }

    public static TheoryData<byte[]> NotWav => new()
    {
        Array.Empty<byte>(),
        "RIFF\0\0\0\0WAVX"u8.ToArray(),
        "OggS\0\0\0\0\0\0\0\0\0\0"u8.ToArray(),
        // a data chunk before any format chunk
        "RIFF\0\0\0\0WAVEdata\u0004\0\0\0\0\0\0\0"u8.ToArray(),
        // a format chunk that claims more bytes than the file has
        "RIFF\0\0\0\0WAVEfmt \u00ff\0\0\0\u0001\0"u8.ToArray(),
    };

    [Theory]
    [MemberData(nameof(NotWav))]
    public void Anything_else_is_refused(byte[] data) => Assert.False(WavFile.TryRead(data, out _));
}
