using Lanternfolk.Shell.Core;
using System.Buffers.Binary;
using System.Text;

namespace Lanternfolk.Shell.Tests.Core;

[Collection(KitConsoleCollection.Name)]
public sealed class UserDataConfigTests : IDisposable
{
    private const string Rel = "/User/lanternfolk_userdata.ini";
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string FilePath => _dir.Path + Rel;

    private UserDataConfig Load() => new(_dir.Path, Rel);

    private void WriteStored(string text, int? count = null, byte[]? tail = null)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var all = new byte[4 + bytes.Length + (tail?.Length ?? 0)];
        BinaryPrimitives.WriteInt32LittleEndian(all, count ?? bytes.Length);
        bytes.CopyTo(all, 4);
        tail?.CopyTo(all, 4 + bytes.Length);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllBytes(FilePath, all);
    }

    [Fact]
    public void DbPath_IsTheLowerCasedNameBelowUser() => Assert.Equal(Rel, UserDataConfig.dbPath);

    [Fact]
    public void Load_FirstOccurrenceWinsAndMalformedPiecesAreSkipped()
    {
        WriteStored("a:1,b:2,a:3,c,d:e:f");
        UserDataConfig c = Load();
        Assert.Equal([new("a", "1"), new KeyValuePair<string, string>("b", "2")], c.configDic.ToArray());
    }

    [Fact]
    public void FirstRun_CreatesAnEmptyFileAndHasNoSettings()
    {
        UserDataConfig c = Load();
        Assert.Empty(c.configDic);
        Assert.True(File.Exists(FilePath));
        Assert.Equal("", c.GetValue("missing"));
        Assert.Empty(c.configDic);
    }

    [Fact]
    public void ShorterSave_OverALongerOne_KeepsTheTailButReloadsOnlyTheNewText()
    {
        WriteStored("longkey:longvalue,other:thing");
        long before = new FileInfo(FilePath).Length;
        UserDataConfig c = Load();
        Assert.Equal("thing", c.GetValue("other"));
        c.configDic = new(StringComparer.Ordinal) { ["a"] = "1" };
        c.Save();

        byte[] bytes = File.ReadAllBytes(FilePath);
        Assert.Equal(before, bytes.Length);
        Assert.Equal(3, BinaryPrimitives.ReadInt32LittleEndian(bytes));
        Assert.Equal("a:1", Encoding.UTF8.GetString(bytes, 4, 3));
        Assert.Equal((byte)'g', bytes[7]);   // "longkey…" from the earlier save, never read

        UserDataConfig again = Load();
        Assert.Equal([new KeyValuePair<string, string>("a", "1")], again.configDic.ToArray());
    }

    [Fact]
    public void Save_KeepsInsertionOrderAndOverwritesInPlace()
    {
        UserDataConfig c = Load();
        c.SetConfig("z", "1");
        c.SetConfig("a", "2");
        c.SetConfig("z", "3");
        c.Save();
        Assert.Equal("z:3,a:2", Encoding.UTF8.GetString(File.ReadAllBytes(FilePath), 4, 7));
        Assert.Equal("3", Load().GetValue("z"));
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(-5)]
    [InlineData(40)]
    public void DamagedFile_LoadsEmptyWithALoggedError(int storedCount)
    {
        WriteStored("a:1", storedCount);
        using var log = new LogCapture();
        UserDataConfig c = Load();
        Assert.Empty(c.configDic);
        Assert.Contains(log.Errors, l => l.Contains(FilePath));
    }
}
