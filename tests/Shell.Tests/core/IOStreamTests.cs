using Lanternfolk.Shell.Core;
namespace Lanternfolk.Shell.Tests.Core;

public sealed class IOStreamTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private IOStream Open(string rel = "/s/data.bin") => IOStream.OpenStream(_dir.Path, rel, FileMode.OpenOrCreate)!;

    [Fact]
    public void OpenStream_CreatesFolderAndFileAndAppendsTheRelativePath()
    {
        using IOStream s = Open("/deep/er/f.bin");
        Assert.Equal(_dir.Path + "/deep/er/f.bin", s.GetPath());
        Assert.True(File.Exists(s.path));
    }

    [Fact]
    public void TypedValues_RoundTripLittleEndian()
    {
        using (IOStream s = Open())
        {
            s.WriteBool(true);
            s.WriteInt(-2);
            s.WriteFloat(1.5f);
            s.WriteString("中x");
            s.WriteString("raw", withLen: false);
            s.Flush();
        }
        byte[] bytes = File.ReadAllBytes(_dir["s/data.bin"]);
        Assert.Equal(new byte[] { 1, 0xFE, 0xFF, 0xFF, 0xFF, 0, 0, 0xC0, 0x3F, 4, 0, 0, 0, 0xE4, 0xB8, 0xAD, 0x78, 0x72, 0x61, 0x77 }, bytes);

        using IOStream r = Open();
        Assert.True(r.ReadBool());
        Assert.Equal(-2, r.ReadInt());
        Assert.Equal(1.5f, r.ReadFloat());
        Assert.Equal("中x", r.ReadString());
    }

    [Fact]
    public void Guard_ComparesWithTotalLengthAndShortReadsZeroFill()
    {
        File.WriteAllBytes(_dir["g4"], [7, 0, 0, 0]);
        using (IOStream s = IOStream.OpenStream(_dir.Path, "/g4", FileMode.OpenOrCreate)!)
        {
            Assert.Equal(0, s.ReadInt());
            Assert.Equal(0, s.fileStream.Position);
        }
        File.WriteAllBytes(_dir["g6"], [1, 2, 3, 4, 5, 6]);
        using IOStream t = IOStream.OpenStream(_dir.Path, "/g6", FileMode.OpenOrCreate)!;
        t.fileStream.Position = 4;
        Assert.Equal(0x0605, t.ReadInt());
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F, 0x61 })]   // count far beyond the file
    [InlineData(new byte[] { 3, 0, 0, 0, 0x61, 0x62 })]         // one byte short
    [InlineData(new byte[] { 0xFE, 0xFF, 0xFF, 0xFF, 0x61 })]   // negative count
    public void ReadString_RejectsACountTheFileCannotHold(byte[] content)
    {
        File.WriteAllBytes(_dir["bad"], content);
        using IOStream s = IOStream.OpenStream(_dir.Path, "/bad", FileMode.OpenOrCreate)!;
        Assert.Throws<InvalidDataException>(() => s.ReadString());
    }

    [Fact]
    public void ReadAll_IsAWholeLengthBufferFilledFromThePosition()
    {
        File.WriteAllBytes(_dir["all"], [1, 2, 3]);
        using IOStream s = IOStream.OpenStream(_dir.Path, "/all", FileMode.OpenOrCreate)!;
        s.fileStream.Position = 1;
        Assert.Equal([2, 3, 0], s.ReadAll());

        s.fileStream.Position = 0;
        IAsyncResult pending = s.BeginReadAll(out byte[] data);
        Assert.Equal(3, s.fileStream.EndRead(pending));
        Assert.Equal([1, 2, 3], data);
    }

    [Fact]
    public void OpenStream_Failure_IsNull()
    {
        File.WriteAllText(_dir["file"], "");
        Assert.Null(IOStream.OpenStream(_dir.Path, "/file/under-a-file", FileMode.OpenOrCreate));
    }
}
