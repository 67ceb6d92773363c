using System.Buffers.Binary;
using System.Text;
using Lanternfolk.Shell.Packs;

namespace Lanternfolk.Shell.Tests.Packs;

public class UpkPackFolderTests
{
    private static readonly char Sep = Path.DirectorySeparatorChar;

    [Fact]
    public void PackWithoutFunctionIsByteExact()
    {
        using var dir = new TempFolder();
        dir.Write("res/a.txt", "abc"u8.ToArray());

        int size = UpkPackFolder.Pack(dir["res"], dir["p.upk"], null);

        byte[] expected = [0x00, 1, 0, 0, 0, 6, (byte)Sep, (byte)'a', (byte)'.', (byte)'t', (byte)'x', (byte)'t', 3, 0, 0, 0, (byte)'a', (byte)'b', (byte)'c'];
        Assert.Equal(expected, File.ReadAllBytes(dir["p.upk"]));
        Assert.Equal(expected.Length, size);
    }

    [Fact]
    public void PackWithFunctionSetsTheFlagAndStoresTheUncompressedSize()
    {
        using var dir = new TempFolder();
        dir.Write("res/a.txt", "abc"u8.ToArray());

        int size = UpkPackFolder.Pack(dir["res"], dir["out/deeper/p.upk"], null, _ => [0xAA, 0xBB]);

        byte[] expected = [0x01, 1, 0, 0, 0, 6, (byte)Sep, (byte)'a', (byte)'.', (byte)'t', (byte)'x', (byte)'t', 2, 0, 0, 0, 0xAA, 0xBB, 3, 0, 0, 0];
        Assert.Equal(expected, File.ReadAllBytes(dir["out/deeper/p.upk"]));
        Assert.Equal(expected.Length, size);
    }

    [Fact]
    public void PackAndUnpackPrintTheirLinesToTheEngineLog()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        dir.Write("res/a.txt", new byte[4321]);
        dir.Write("res/skip.meta", [1]);

        UpkPackFolder.Pack(dir["res"], dir["p.upk"], [".meta", ".bak"], b => b[..1234]);
        long size = new FileInfo(dir["p.upk"]).Length;
        UpkPackFolder.Unpack(dir["p.upk"], dir["out"], null, null);
        UpkPackFolder.Unpack2(dir["p.upk"], dir["out2"], null, null);

        string[] lines = log.Lines;
        Assert.Contains($"[info] Pack:folderpath={dir["res"]},upkfilepath={dir["p.upk"]},excludes=.meta,.bak", lines);
        Assert.Contains($"[info] Pack sources size=4321,files size=1234,upk size={size},count=1", lines);
        Assert.Contains($"[info] Unpack:upkfilepath={dir["p.upk"]},outputpath={dir["out"]},deCompressFunc=", lines);
        Assert.Contains("[info] Unpack upk size=1234,extra size=4321", lines);
        Assert.Contains($"[info] Unpack2:upkfilepath={dir["p.upk"]},outputpath={dir["out2"]},deCompressFunc=", lines);
        Assert.Contains("[info] Unpack2 upk size=1234,extra size=4321", lines);
    }

    [Fact]
    public void FolderWhoseFilesAreAllExcludedGivesZeroAndNoPack()
    {
        using var dir = new TempFolder();
        dir.Write("res/a.meta", [1]);
        dir.Write("res/sub/b.meta", [2]);
        Assert.Equal(0, UpkPackFolder.Pack(dir["res"], dir["p.upk"], [".meta"]));
        Assert.False(File.Exists(dir["p.upk"]));
        Assert.Equal(0, UpkPackFolder.Pack2(dir["res"], dir["p2.upk"], [".meta"]));
        Assert.False(File.Exists(dir["p2.upk"]));
    }

    [Fact]
    public void ExcludesCompareExtensionsExactly()
    {
        using var dir = new TempFolder();
        dir.Write("res/a.meta", [1]);
        dir.Write("res/b.META", [2]);
        dir.Write("res/c.txt", [3]);
        UpkPackFolder.Pack(dir["res"], dir["p.upk"], [".meta"]);
        var names = new List<string>();
        UpkPackFolder.Unpack(dir["p.upk"], dir["out"], null, null, names);
        Assert.Equal(new[] { Sep + "b.META", Sep + "c.txt" }, names.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void FolderPathRecurringInsideTheTreeIsStrippedOnlyFromTheFront()
    {
        using var dir = new TempFolder();
        string folder = dir["d"];
        string inner = folder.TrimStart(Sep);
        dir.Write(Path.Combine("d", inner, "x.txt"), [7]);

        UpkPackFolder.Pack(folder, dir["p.upk"], null);
        var names = new List<string>();
        UpkPackFolder.Unpack(dir["p.upk"], dir["out"], null, null, names);

        Assert.Equal([Sep + Path.Combine(inner, "x.txt")], names);
        Assert.Equal([7], File.ReadAllBytes(Path.Combine(dir["out"], inner, "x.txt")));
    }

    [Fact]
    public void UnpackWritesTheTreeAndReportsProgressBeforeEachEntry()
    {
        using var dir = new TempFolder();
        dir.Write("res/a.txt", "abc"u8.ToArray());
        dir.Write("res/sub/b.bin", new byte[10]);
        UpkPackFolder.Pack(dir["res"], dir["p.upk"], null);
        long total = new FileInfo(dir["p.upk"]).Length;

        var reports = new List<(long, long)>();
        UpkPackFolder.Unpack(dir["p.upk"], dir["out"], (a, b) => reports.Add((a, b)), null);

        Assert.Equal("abc"u8.ToArray(), File.ReadAllBytes(dir["out/a.txt"]));
        Assert.Equal(new byte[10], File.ReadAllBytes(dir["out/sub/b.bin"]));
        Assert.Equal(3, reports.Count);
        Assert.Equal((0L, total), reports[0]);
        Assert.Contains(reports[1].Item1, new long[] { 3, 10 });
        Assert.Equal((total, total), reports[2]);
    }

    [Fact]
    public void WithoutOverwriteExistingFilesStayButAreStillListed()
    {
        using var dir = new TempFolder();
        dir.Write("res/a.txt", "abc"u8.ToArray());
        dir.Write("res/b.txt", "new"u8.ToArray());
        UpkPackFolder.Pack(dir["res"], dir["p.upk"], null);
        dir.Write("out/a.txt", "old"u8.ToArray());

        var names = new List<string>();
        var reports = new List<(long, long)>();
        UpkPackFolder.Unpack(dir["p.upk"], dir["out"], (a, b) => reports.Add((a, b)), null, names, isOver: false);

        Assert.Equal("old"u8.ToArray(), File.ReadAllBytes(dir["out/a.txt"]));
        Assert.Equal("new"u8.ToArray(), File.ReadAllBytes(dir["out/b.txt"]));
        Assert.Equal(2, names.Count);
        Assert.Equal(3, reports.Count);
    }

    [Fact]
    public void CompressedPackUnpackedWithoutFunctionWritesTheStoredBytes()
    {
        using var dir = new TempFolder();
        byte[] data = SampleData.Text(5000);
        dir.Write("res/a.txt", data);
        UpkPackFolder.Pack(dir["res"], dir["p.upk"], null, LZ4Tool.Compress);
        UpkPackFolder.Unpack(dir["p.upk"], dir["out"], null, null);
        Assert.Equal(LZ4Tool.Compress(data), File.ReadAllBytes(dir["out/a.txt"]));
    }

    [Fact]
    public void Lz4PackRoundTripsThroughTheGrowingWorkBuffer()
    {
        using var dir = new TempFolder();
        var files = new Dictionary<string, byte[]>
        {
            ["res/small.txt"] = SampleData.Text(100),
            ["res/empty.bin"] = [],
            ["res/sub/big.bin"] = SampleData.Text(6 << 20, seed: 8),
            ["res/sub/deep/noise.bin"] = SampleData.Noise(70_000),
        };
        foreach (var (k, v) in files) dir.Write(k, v);

        UpkPackFolder.Pack(dir["res"], dir["p.upk"], null, LZ4Tool.Compress);
        UpkPackFolder.Unpack(dir["p.upk"], dir["out"], null, LZ4Tool.DeCompress, sleep: true);

        foreach (var (k, v) in files)
            Assert.Equal(v, File.ReadAllBytes(dir["out" + k[3..]]));
    }

    [Fact]
    public void Pack2WithFunctionStoresSizesThatUnpack2ReadsBack()
    {
        using var dir = new TempFolder();
        byte[] a = SampleData.Text(20_000), b = SampleData.Text(333, seed: 5);
        dir.Write("res/a.txt", a);
        dir.Write("res/sub/b.txt", b);

        UpkPackFolder.Pack2(dir["res"], dir["p.upk"], null, LZMATool.Compress);

        // Each entry ends with the source file's length.
        var sizes = ReadEntries(File.ReadAllBytes(dir["p.upk"])).Select(e => e.Size).Order().ToArray();
        Assert.Equal(new int?[] { b.Length, a.Length }, sizes);

        var names = new List<string>();
        UpkPackFolder.Unpack2(dir["p.upk"], dir["out"], null, LZMATool.DeCompress, names);
        Assert.Equal(a, File.ReadAllBytes(dir["out/a.txt"]));
        Assert.Equal(b, File.ReadAllBytes(dir["out/sub/b.txt"]));
        Assert.Equal(2, names.Count);
    }

    [Fact]
    public void Unpack2WithoutFunctionWritesStoredBytes()
    {
        using var dir = new TempFolder();
        dir.Write("res/a.txt", "abc"u8.ToArray());
        UpkPackFolder.Pack2(dir["res"], dir["p.upk"], null);
        var reports = new List<(long, long)>();
        UpkPackFolder.Unpack2(dir["p.upk"], dir["out"], (x, y) => reports.Add((x, y)), null);
        Assert.Equal("abc"u8.ToArray(), File.ReadAllBytes(dir["out/a.txt"]));
        long total = new FileInfo(dir["p.upk"]).Length;
        Assert.Equal([(0L, total), (total, total)], reports);
    }

    [Fact]
    public void NonPositiveCountUnpacksNothingButStillReportsTheEnd()
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir["p.upk"], new PackBuilder().Bool(false).Int(-5).ToArray());
        var reports = new List<(long, long)>();
        UpkPackFolder.Unpack(dir["p.upk"], dir["out"], (a, b) => reports.Add((a, b)), null);
        Assert.Equal([(5L, 5L)], reports);
        Assert.False(Directory.Exists(dir["out"]) && Directory.EnumerateFileSystemEntries(dir["out"]).Any());
    }

    public static TheoryData<string> HostileNames => new()
    {
        "/../evil.txt",
        "\\..\\evil.txt",
        "/sub/../../evil.txt",
        "/sub/../sneaky.txt",
        "/sub/../../../evil.txt",
        "..",
        "evil.txt",
        "//server/share/evil.txt",
        "C:/evil.txt",
        "/C:/evil.txt",
        "/ok\0.txt",
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void NamesLeavingTheOutputFolderAreRefused(string hostile)
    {
        using var dir = new TempFolder();
        byte[] pack = new PackBuilder().Bool(false).Int(2)
            .Entry("/good.txt", [1, 2, 3])
            .Entry(hostile, [6, 6, 6])
            .ToArray();
        File.WriteAllBytes(dir["p.upk"], pack);

        // Deep enough that every climb in the table still lands inside the temp folder, where it would be seen.
        Assert.Throws<InvalidDataException>(() => UpkPackFolder.Unpack(dir["p.upk"], dir["a/b/out"], null, null));
        Assert.Equal(["a/b/out/good.txt", "p.upk"], dir.Files());

        Assert.Throws<InvalidDataException>(() => UpkPackFolder.Unpack2(dir["p.upk"], dir["a/b/out2"], null, (d, p) => File.WriteAllBytes(p, d)));
        Assert.Equal(["a/b/out/good.txt", "a/b/out2/good.txt", "p.upk"], dir.Files());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryTruncationIsAnErrorAndNeverLeavesAShortFile(bool compressed)
    {
        using var dir = new TempFolder();
        byte[] a = SampleData.Text(40), b = SampleData.Text(25, seed: 3);
        dir.Write("res/a.txt", a);
        dir.Write("res/b.txt", b);
        UpkPackFolder.Pack(dir["res"], dir["full.upk"], null, compressed ? LZ4Tool.Compress : null);
        byte[] full = File.ReadAllBytes(dir["full.upk"]);
        var originals = new Dictionary<string, byte[]> { ["a.txt"] = a, ["b.txt"] = b };

        for (int cut = 0; cut < full.Length; cut++)
        {
            string output = dir["out" + cut];
            File.WriteAllBytes(dir["cut.upk"], full[..cut]);
            Assert.Throws<InvalidDataException>(() => UpkPackFolder.Unpack(dir["cut.upk"], output, null, LZ4Tool.DeCompress));
            if (!Directory.Exists(output)) continue;
            foreach (string f in Directory.GetFiles(output))
                Assert.Equal(originals[Path.GetFileName(f)], File.ReadAllBytes(f));
        }
    }

    public static TheoryData<string, byte[]> LyingLengths => new()
    {
        { "data longer than the pack", new PackBuilder().Bool(false).Int(1).Name("/a.txt").Int(1000).Raw([1, 2, 3]).ToArray() },
        { "negative data length", new PackBuilder().Bool(false).Int(1).Name("/a.txt").Int(-1).Raw([1, 2, 3]).ToArray() },
        { "name longer than the pack", new PackBuilder().Bool(false).Int(1).Raw([0xFF, 0xFF, 0xFF, 0x7F]).Raw("/a"u8.ToArray()).ToArray() },
        { "negative size", new PackBuilder().Bool(true).Int(1).Entry("/a.txt", [1]).Int(-7).ToArray() },
        { "size missing", new PackBuilder().Bool(true).Int(1).Entry("/a.txt", [1]).ToArray() },
    };

    [Theory]
    [MemberData(nameof(LyingLengths))]
    public void LengthsAreBoundedByWhatThePackHolds(string why, byte[] pack)
    {
        Assert.False(string.IsNullOrEmpty(why));
        using var dir = new TempFolder();
        File.WriteAllBytes(dir["p.upk"], pack);
        Assert.Throws<InvalidDataException>(() => UpkPackFolder.Unpack(dir["p.upk"], dir["out"], null, (d, s, buf) => d.CopyTo(buf, 0)));
        Assert.Equal(["p.upk"], dir.Files());
    }

    [Theory]
    [InlineData(10, UpkPackFolder.MaxEntrySize + 1)]
    [InlineData(0, int.MaxValue)]
    public void SizesBeyondTheCeilingAreRefusedBeforeTheBufferGrows(int stored, int claimed)
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir["p.upk"], new PackBuilder().Bool(true).Int(1).Entry("/a.bin", new byte[stored]).Int(claimed).ToArray());
        int calls = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var ex = Assert.Throws<InvalidDataException>(() =>
            UpkPackFolder.Unpack(dir["p.upk"], dir["out"], null, (d, s, buf) => { calls++; throw new InvalidOperationException("decoder reached"); }));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.Contains("a.bin", ex.Message);
        Assert.Equal(0, calls);
        Assert.False(File.Exists(dir["out/a.bin"]));
    }

    [Fact]
    public void LzmaPackOfZerosFarBeyondAnyFixedRatioUnpacks()
    {
        using var dir = new TempFolder();
        byte[] zeros = new byte[2 << 20];
        dir.Write("res/zeros.bin", zeros);
        UpkPackFolder.Pack(dir["res"], dir["p.upk"], null, LZMATool.Compress);
        var entry = ReadEntries(File.ReadAllBytes(dir["p.upk"])).Single();
        Assert.True(entry.Size > entry.Data.Length * 1000L, $"ratio {entry.Size / (double)entry.Data.Length}");

        UpkPackFolder.Unpack(dir["p.upk"], dir["out"], null, (d, size, buf) => LZMATool.DeCompress(d).CopyTo(buf, 0));
        Assert.Equal(zeros, File.ReadAllBytes(dir["out/zeros.bin"]));
    }

    /// <summary>Builds the link, or reports why this system cannot (the test then fails rather than passing unseen).</summary>
    private static void Link(string link, string target, bool directory)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        if (directory) Directory.CreateSymbolicLink(link, target);
        else File.CreateSymbolicLink(link, target);
    }

    public static TheoryData<string, string, string, bool> PlantedLinks => new()
    {
        // entry name, link below the output folder, what it points to (below the temp folder), is a folder
        { "/link/evil.txt", "link", "outside", true },
        { "/file.txt", "file.txt", "outside/victim.txt", false },
        { "/a/b/c/evil.txt", "a/b", "outside", true },
        { "/dangling.txt", "dangling.txt", "outside/not-there.txt", false },
    };

    [Theory]
    [MemberData(nameof(PlantedLinks))]
    public void LinksAlreadyInTheOutputFolderAreNeverWrittenThrough(string entry, string link, string target, bool directory)
    {
        using var dir = new TempFolder();
        dir.Write("outside/victim.txt", "keep"u8.ToArray());
        Link(dir["out/" + link], dir[target], directory);
        Link(dir["out2/" + link], dir[target], directory);
        File.WriteAllBytes(dir["p.upk"], new PackBuilder().Bool(false).Int(2).Entry("/good.txt", [1]).Entry(entry, [6, 6, 6]).ToArray());

        var ex = Assert.Throws<InvalidDataException>(() => UpkPackFolder.Unpack(dir["p.upk"], dir["out"], null, null));
        Assert.Contains("symbolic link", ex.Message);
        int calls = 0;
        Assert.Throws<InvalidDataException>(() => UpkPackFolder.Unpack2(dir["p.upk"], dir["out2"], null, (d, p) => { calls++; File.WriteAllBytes(p, d); }));

        Assert.Equal(["outside/victim.txt"], dir.Files("outside"));
        Assert.Equal("keep"u8.ToArray(), File.ReadAllBytes(dir["outside/victim.txt"]));
        Assert.Equal([1], File.ReadAllBytes(dir["out/good.txt"]));
        Assert.Equal(1, calls);
    }

    public static TheoryData<string, string> NamesThatAreNoFile => new()
    {
        { "", "is empty" },
        { "/", "is empty" },
        { "/sub/", "names a folder" },
        { "\\sub\\", "names a folder" },
        { "/sub", "names an existing folder" },
        { "/" + new string('x', 300) + ".txt", "longer than 255 bytes" },
        { "/" + string.Concat(Enumerable.Repeat("d/", 2100)) + "x", "longer than 4096 bytes" },
    };

    [Theory]
    [MemberData(nameof(NamesThatAreNoFile))]
    public void NamesThatCannotBeAFileAreTheDocumentedError(string name, string reason)
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir["out/sub"]);
        File.WriteAllBytes(dir["p.upk"], new PackBuilder().Bool(false).Int(1).Entry(name, [1, 2]).ToArray());
        var ex = Assert.Throws<InvalidDataException>(() => UpkPackFolder.Unpack(dir["p.upk"], dir["out"], null, null));
        Assert.Contains(reason, ex.Message);
        Assert.Empty(dir.Files("out"));
    }

    [Fact]
    public void Lz4AtItsHighestRatioStillUnpacks()
    {
        using var dir = new TempFolder();
        byte[] zeros = new byte[3 << 20], one = [7];
        dir.Write("res/zeros.bin", zeros);
        dir.Write("res/one.bin", one);
        UpkPackFolder.Pack(dir["res"], dir["p.upk"], null, LZ4Tool.Compress);
        var entry = ReadEntries(File.ReadAllBytes(dir["p.upk"])).Single(e => e.Name.EndsWith("zeros.bin", StringComparison.Ordinal));
        Assert.True(entry.Size > entry.Data.Length * 250L, $"ratio {entry.Size / (double)entry.Data.Length}");

        UpkPackFolder.Unpack(dir["p.upk"], dir["out"], null, LZ4Tool.DeCompress);
        Assert.Equal(zeros, File.ReadAllBytes(dir["out/zeros.bin"]));
        Assert.Equal(one, File.ReadAllBytes(dir["out/one.bin"]));
    }

    private static IEnumerable<(string Name, byte[] Data, int? Size)> ReadEntries(byte[] pack)
    {
        var r = new BinaryReader(new MemoryStream(pack), Encoding.UTF8);
        bool compressed = r.ReadBoolean();
        int count = r.ReadInt32();
        var list = new List<(string, byte[], int?)>();
        for (int i = 0; i < count; i++)
        {
            string name = r.ReadString();
            byte[] data = r.ReadBytes(r.ReadInt32());
            list.Add((name, data, compressed ? r.ReadInt32() : null));
        }
        Assert.Equal(pack.Length, r.BaseStream.Position);
        return list;
    }

    /// <summary>Hand-made packs, including ones no packer would write.</summary>
    private sealed class PackBuilder
    {
        private readonly MemoryStream _ms = new();

        public PackBuilder Bool(bool v) { _ms.WriteByte(v ? (byte)1 : (byte)0); return this; }

        public PackBuilder Int(int v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            _ms.Write(b);
            return this;
        }

        public PackBuilder Name(string s)
        {
            byte[] utf8 = Encoding.UTF8.GetBytes(s);
            uint n = (uint)utf8.Length;
            while (n >= 0x80) { _ms.WriteByte((byte)(n | 0x80)); n >>= 7; }
            _ms.WriteByte((byte)n);
            _ms.Write(utf8);
            return this;
        }

        public PackBuilder Raw(byte[] bytes) { _ms.Write(bytes); return this; }

        public PackBuilder Entry(string name, byte[] data) => Name(name).Int(data.Length).Raw(data);

        public byte[] ToArray() => _ms.ToArray();
    }
}
