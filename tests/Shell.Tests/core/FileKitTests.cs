/*
 * Exercises the FileKit helpers on real files below a temporary folder: listing by pattern,
 * copying, moving, renaming, deleting, and reading and writing bytes or text. Paths are formed
 * through _dir, whose Write creates a file and returns its path. Most of the failures tried here
 * come back as false, null, zero or an empty array, some with a log line, while CopyFolderTo lets
 * an IOException through. Tests that read the log look for particular lines in a LogCapture and do
 * not compare the whole log.
 */
using Lanternfolk.Shell.Core;
namespace Lanternfolk.Shell.Tests.Core;

[Collection(KitConsoleCollection.Name)]
public sealed class FileKitTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, each InlineData row included, so files from one
    /// case are not seen by the next.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// When the path is a file, the pattern is not a wildcard expression: "*" accepts it, and other
    /// patterns are searched for as plain text, so ".txt" is found in one.txt and ".png" is not.
    /// </summary>
    [Theory]
    [InlineData("*", true)]
    [InlineData(".txt", true)]
    [InlineData(".png", false)]
    public void GetAllFilePaths_OfAFile_GivesItWhenPatternIsStarOrSubstring(string pattern, bool listed)
    {
        string f = _dir.Write("one.txt", "x");
        Assert.Equal(listed ? [f] : Array.Empty<string>(), FileKit.GetAllFilePaths(f, pattern));
    }

    [Fact]
    public void GetAllFilePaths_PatternList_ListsEachMatchOnceInPatternOrder()
    {
        _dir.Write("a.jpg", "");
        _dir.Write("sub/b.png", "");
        _dir.Write("c.png", "");
        _dir.Write("d.txt", "");

        // Patterns are separated by "|" and run from left to right. The repeated "*.png" must add
        // nothing, which leaves b.png and c.png, then a.jpg.
        string[] found = FileKit.GetAllFilePaths(_dir.Path, "*.png|*.jpg|*.png");

        Assert.Equal(3, found.Length);
        Assert.Equal(found.Length, found.Distinct().Count());
        // The order of the two .png files depends on the file system, so only their ending is
        // checked.
        Assert.All(found[..2], p => Assert.EndsWith(".png", p));
        Assert.EndsWith("a.jpg", found[2]);
        // The default search goes into subfolders; this option leaves out sub/b.png, so c.png is
        // the single match.
        Assert.Single(FileKit.GetAllFilePaths(_dir.Path, "*.png", SearchOption.TopDirectoryOnly));
        Assert.Empty(FileKit.GetAllFilePaths(_dir["missing"]));
    }

    [Fact]
    public void GetAllFilePaths_OfSeveralPaths_ConcatenatesKeepingDuplicates()
    {
        string f = _dir.Write("x/a.lua", "");
        // Folder x yields the file and the file yields itself. Duplicates are dropped within the
        // pattern list of one path, not across several paths.
        Assert.Equal([f, f], FileKit.GetAllFilePaths([_dir["x"], f]));
    }

    [Fact]
    public void DeleteDirectory_Missing_IsFalseAndLogsNothing()
    {
        using var log = new LogCapture();
        string missing = _dir["gone"];
        Assert.False(FileKit.DeleteDirectory(missing));
        // Searching for this path, and not for an empty log, lets unrelated lines pass.
        Assert.DoesNotContain(log.Lines, l => l.Contains(missing));
    }

    [Fact]
    public void DeleteDirectory_RemovesTree()
    {
        _dir.Write("t/a", "1");
        _dir.Write("t/s/b", "2");
        Assert.True(FileKit.DeleteDirectory(_dir["t"]));
        Assert.False(Directory.Exists(_dir["t"]));
    }

    [Fact]
    public void CopyAndMove_OfMissingSource_AreTrueAndChangeNothing()
    {
        string dest = _dir["out/dest.bin"];
        // True here means that nothing went wrong, not that dest exists. The missing "out" folder
        // shows that a missing source is noticed before the destination folder is made.
        Assert.True(FileKit.Copy(_dir["nope"], dest));
        Assert.True(FileKit.Move(_dir["nope"], dest));
        Assert.False(Directory.Exists(_dir["out"]));
    }

    [Fact]
    public void Copy_CreatesTheDestinationFolder()
    {
        string src = _dir.Write("s.txt", "abc");
        Assert.True(FileKit.Copy(src, _dir["deep/er/d.txt"]));
        Assert.Equal("abc", File.ReadAllText(_dir["deep/er/d.txt"]));
    }

    [Fact]
    public void CreateDirectory_MakesOnlyTheFolderPart()
    {
        // The last segment is taken as a file name, so a/b/c.txt creates a/b and nothing called
        // c.txt.
        Assert.NotNull(FileKit.CreateDirectory(_dir["a/b/c.txt"]));
        Assert.True(Directory.Exists(_dir["a/b"]));
        Assert.False(Directory.Exists(_dir["a/b/c.txt"]));
        // Null also comes back when the folder is already there or the path has no folder part, so
        // a caller cannot read it as a failure.
        Assert.Null(FileKit.CreateDirectory(_dir["a/b/d.txt"]));
        Assert.Null(FileKit.CreateDirectory("c.txt"));
        Assert.False(Directory.Exists("c.txt"));
    }

    [Fact]
    public void MoveFolderTo_KeepsOneBackupGenerationAndDeletesTheSource()
    {
        _dir.Write("dst/x.dat", "old");
        _dir.Write("dst/x.dat.bak", "older");
        _dir.Write("src/x.dat", "new");
        _dir.Write("src/sub/y.dat", "y");

        // The existing x.dat ("old") becomes x.dat.bak, pushing out "older", and then the source's
        // "new" takes its place. y.dat has no counterpart in dst and is simply moved.
        FileKit.MoveFolderTo(_dir["src"], _dir["dst"]);

        Assert.Equal("new", File.ReadAllText(_dir["dst/x.dat"]));
        Assert.Equal("old", File.ReadAllText(_dir["dst/x.dat.bak"]));
        Assert.Equal("y", File.ReadAllText(_dir["dst/sub/y.dat"]));
        Assert.False(Directory.Exists(_dir["src"]));
    }

    [Fact]
    public void CopyFolderTo_RaisesOnAnExistingFile()
    {
        _dir.Write("src/a", "1");
        _dir.Write("src/s/b", "2");
        FileKit.CopyFolderTo(_dir["src"], _dir["dst"]);
        Assert.Equal("2", File.ReadAllText(_dir["dst/s/b"]));
        // The second copy meets the files left by the first. ThrowsAny also accepts types derived
        // from IOException.
        Assert.ThrowsAny<IOException>(() => FileKit.CopyFolderTo(_dir["src"], _dir["dst"]));
    }

    [Fact]
    public void ReplaceExt_RenamesBelowRootAndReplacesWhatIsInTheWay()
    {
        _dir.Write("r/a.tmp", "a");
        _dir.Write("r/a.dat", "stale");
        _dir.Write("r/s/b.tmp", "b");
        // Extensions are passed without the dot. The stale a.dat occupies the target name and has
        // to give way to the content of a.tmp.
        FileKit.ReplaceExt(_dir["r"], "tmp", "dat");
        Assert.Equal("a", File.ReadAllText(_dir["r/a.dat"]));
        Assert.Equal("b", File.ReadAllText(_dir["r/s/b.dat"]));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void WriteBytesToFile_AppendsByDefaultAndReplacesOnRequest()
    {
        string p = _dir["w/data.bin"];
        // The "w" folder does not exist yet, so the first append has to create both the folder and
        // the file.
        Assert.True(FileKit.WriteBytesToFile(p, [1, 2]));
        Assert.True(FileKit.WriteBytesToFile(p, [3]));
        Assert.Equal([1, 2, 3], FileKit.ReadBytesFromFile(p));
        Assert.True(FileKit.WriteBytesToFile(p, [9], append: false));
        Assert.Equal([9], FileKit.ReadBytesFromFile(p));
        Assert.Equal(1, FileKit.GetFileSize(p));
    }

    [Fact]
    public void BadArguments_AreLoggedAndGiveNeutralResults()
    {
        using var log = new LogCapture();
        // An empty path and null bytes are both turned down before a file is created, as the last
        // check on "x" confirms.
        Assert.False(FileKit.WriteBytesToFile("", [1]));
        Assert.False(FileKit.WriteBytesToFile(_dir["x"], null!));
        Assert.Null(FileKit.ReadBytesFromFile(""));
        Assert.Null(FileKit.ReadAllText(""));
        Assert.Contains("[error] FileKit.writeBytesToFile(),args Error", log.Lines);
        Assert.Contains("[error] FileKit.readBytesFromFile(),args Error", log.Lines);
        Assert.Contains("[error] FileKit.readAllText(),args Error", log.Lines);
        Assert.False(File.Exists(_dir["x"]));
    }

    [Fact]
    public void WriteAllText_EmptyContentsStillWritesAnEmptyFile()
    {
        using var log = new LogCapture();
        string p = _dir["t/empty.txt"];
        Assert.True(FileKit.WriteAllText(p, ""));
        // Empty contents are logged as an argument error, but the write still goes ahead and
        // returns true, so this log line does not mean that the file is missing.
        Assert.Contains("[error] FileKit.WriteAllText(),args Error", log.Lines);
        Assert.Equal(0, new FileInfo(p).Length);
    }

    [Fact]
    public void Text_IsUtf8WithoutBomAndReadingSkipsABom()
    {
        string p = _dir["t/a.txt"];
        Assert.True(FileKit.WriteAllText(p, "你好"));
        Assert.True(FileKit.WriteAllText(p, "!", append: true));
        // The two characters take three UTF-8 bytes each and "!" takes one. These seven bytes show
        // no byte order mark at the start and none added by the append.
        Assert.Equal([0xE4, 0xBD, 0xA0, 0xE5, 0xA5, 0xBD, 0x21], File.ReadAllBytes(p));

        string bom = _dir["t/bom.txt"];
        File.WriteAllBytes(bom, [0xEF, 0xBB, 0xBF, 0x61]);
        Assert.Equal("a", FileKit.ReadAllText(bom));
    }

    [Fact]
    public void Missing_GivesNullOrZero()
    {
        string p = _dir["none"];
        Assert.Null(FileKit.ReadBytesFromFile(p));
        Assert.Null(FileKit.ReadAllText(p));
        Assert.Equal(0, FileKit.GetFileSize(p));
        // GetFileInfo returns an object even for a missing file, so callers must ask Exists and
        // not test for null.
        Assert.False(FileKit.GetFileInfo(p)!.Exists);
        Assert.False(FileKit.IsExistFile(p));
        // No assertion follows: the test passes if deleting a missing file does not throw.
        FileKit.DeleteFile(p);
    }

    /// <summary>
    /// The answer depends on a URL scheme and not on a rooted path, so /data/x gives false although
    /// it is absolute on disk.
    /// </summary>
    [Theory]
    [InlineData("http://cdn/x", true)]
    [InlineData("file:///data/x", true)]
    [InlineData("/data/x", false)]
    [InlineData("C:\\x", false)]
    public void IsAbsolutePath_MeansAUrl(string path, bool expected) => Assert.Equal(expected, FileKit.IsAbsolutePath(path));
}
