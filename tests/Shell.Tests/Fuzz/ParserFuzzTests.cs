using System.Text;
using Lanternfolk.Shell.Net;
using Lanternfolk.Shell.Packs;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Tests.Packs;
using Lanternfolk.Shell.Update;
using Lanternfolk.Tests.Fuzz;

namespace Lanternfolk.Shell.Tests.Fuzz;

/// <summary>
/// Every parser of outside input, fed seeded mutations of real inputs: a result or the
/// parser's documented error, within a bound on allocation and time per call.
/// </summary>
public sealed class ParserFuzzTests
{
    private static byte[] Png(int w, int h, byte shade)
    {
        var t = new Texture2D(w, h);
        t.Fill(new Color(shade / 255f, 0.5f, 0.25f, 1));
        t.SetPixel(0, 0, new Color(1, 1, 1, 1));
        return t.EncodeToPNG();
    }

    [Fact]
    public void Bundles()
    {
        var corpus = new List<byte[]>
        {
            new AssetBundleBuilder().Add("notes.txt", AssetKind.Text, SampleData.Text(600)).Add("a.png", AssetKind.Texture, Png(8, 4, 10)).ToArray(),
            new AssetBundleBuilder().Add("cfg.json", AssetKind.Data, "{\"a\":[1,2,{\"b\":null}]}"u8.ToArray()).Add("t.txt", AssetKind.Text, [1, 2, 3]).ToArray(),
            new AssetBundleBuilder { level = K4os.Compression.LZ4.LZ4Level.L00_FAST }.Add("big.txt", AssetKind.Text, new byte[3000]).ToArray(),
        };
        new Fuzzer { Seed = 21, MaxAllocatedBytes = 32 << 20 }.Run(corpus, data =>
        {
            if (!AssetBundle.TryLoadFromMemory(data, out var bundle, out _)) return;
            foreach (var name in bundle!.GetAllAssetNames()) bundle.LoadAsset(name);
            bundle.Unload(true);
        });
    }

    [Fact]
    public void Images()
    {
        var corpus = new List<byte[]> { Png(8, 4, 10), Png(1, 1, 200), Png(33, 17, 90) };
        new Fuzzer { Seed = 22, MaxAllocatedBytes = 32 << 20 }.Run(corpus, data => new Texture2D(1, 1).LoadImage(data));
    }

    [Fact]
    public void Packs()
    {
        using var dir = new TempFolder();
        dir.Write("res/a.txt", SampleData.Text(300));
        dir.Write("res/sub/b.bin", SampleData.Noise(90));
        dir.Write("res/sub/deep/c.txt", new byte[700]);
        UpkPackFolder.Pack(dir["res"], dir["plain.upk"], null);
        UpkPackFolder.Pack(dir["res"], dir["lz4.upk"], null, LZ4Tool.Compress);
        var corpus = new List<byte[]> { File.ReadAllBytes(dir["plain.upk"]), File.ReadAllBytes(dir["lz4.upk"]) };
        int round = 0;
        new Fuzzer { Seed = 31, Rounds = 600, MaxAllocatedBytes = 8 << 20, Documented = [typeof(InvalidDataException), typeof(IOException)] }.Run(corpus, data =>
        {
            string pack = dir["in.upk"], output = dir["out" + round++];
            File.WriteAllBytes(pack, data);
            try { UpkPackFolder.Unpack(pack, output, null, LZ4Tool.DeCompress, null, true, false, maxEntrySize: 1 << 20); }
            finally { if (Directory.Exists(output)) Directory.Delete(output, true); }
        });
    }

    [Fact]
    public void PacksDecodedByTheirOwnFunction()
    {
        using var dir = new TempFolder();
        dir.Write("res/a.txt", SampleData.Text(500));
        dir.Write("res/sub/b.txt", SampleData.Text(80, seed: 4));
        UpkPackFolder.Pack2(dir["res"], dir["lzma.upk"], null, LZMATool.Compress);
        var corpus = new List<byte[]> { File.ReadAllBytes(dir["lzma.upk"]) };
        int round = 0;
        new Fuzzer { Seed = 32, Rounds = 600, MaxAllocatedBytes = 16 << 20, Documented = [typeof(InvalidDataException), typeof(IOException)] }.Run(corpus, data =>
        {
            string pack = dir["in.upk"], output = dir["out" + round++];
            File.WriteAllBytes(pack, data);
            try { UpkPackFolder.Unpack2(pack, output, null, LZMATool.DeCompress); }
            finally { if (Directory.Exists(output)) Directory.Delete(output, true); }
        });
    }

    [Fact]
    public void Lz4Blocks()
    {
        const int size = 3000;
        var corpus = new List<byte[]> { LZ4Tool.Compress(SampleData.Text(size)), LZ4Tool.Compress(new byte[size]), LZ4Tool.Compress(SampleData.Noise(size)) };
        new Fuzzer { Seed = 41, MaxAllocatedBytes = 1 << 20, Documented = [typeof(InvalidDataException)] }.Run(corpus, data =>
        {
            LZ4Tool.DeCompress(data, size);
            LZ4Tool.DeCompress(data, size, new byte[size + 16]);
        });
    }

    [Fact]
    public void LzmaStreams()
    {
        var corpus = new List<byte[]> { LZMATool.Compress(SampleData.Text(2000)), LZMATool.Compress(new byte[5000]), LZMATool.Compress([]) };
        new Fuzzer { Seed = 42, Rounds = 1500, MaxAllocatedBytes = 64 << 20, Documented = [typeof(InvalidDataException)] }.Run(corpus, data => LZMATool.DeCompress(data));
    }

    [Fact]
    public void VersionRecordsAndLists()
    {
        var corpus = new List<byte[]>
        {
            "android;3;1.2;5:1024:0,6:2048:1,7;1.2.7;\nhost = \"h\"\nversionURL=a=b\nresUpdateURL=\"http://x/\""u8.ToArray(),
            ";12;roles/male_00,ui/main"u8.ToArray(),
            "a:x:10,b:y:20,a:z:30"u8.ToArray(),
            ";a,b,c/d.ravel3d;"u8.ToArray(),
        };
        // Each skipped entry's error line carries a captured stack; a few of them fit the bound.
        new Fuzzer { Seed = 51, Rounds = 1500, MaxAllocatedBytes = 4 << 20 }.Run(corpus, data =>
        {
            string text = Encoding.UTF8.GetString(data);
            Expect<FormatException>(() => new VersionInfo().SetData(text));
            Expect<FormatException>(() => ResConst.GetVersionNumFromVersionData(text));
            Expect<FormatException>(() => ResConst.GetUpdateResVersionList(text));
            ResConst.VerToDic(text, 0, 1);
            ResConst.VerToDic(text, 0, 2);
            ResConst.GetComFileList(text);
        });
    }

    [Fact]
    public void ReceivedFrames()
    {
        static byte[] Frame(short id, short sub, int seq, byte[] body)
        {
            var f = new byte[18 + body.Length];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)(16 + body.Length));
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(2), id);
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(f.AsSpan(4), sub);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(6), seq);
            body.CopyTo(f, 18);
            return f;
        }
        var corpus = new List<byte[]>
        {
            Frame(1, 2, 5, [1, 2, 3]).Concat(Frame(1, 2, 4, [])).Concat(Frame(-1, 7, 0, new byte[300])).ToArray(),
            Frame(258, 3, 2, new byte[1000]),
        };
        // Every poll that finds a frame still incomplete logs an error line with a captured stack,
        // so the bound covers the polls of one input (pieces of at least 64 bytes) as well.
        new Fuzzer { Seed = 61, Rounds = 2000, MaxAllocatedBytes = 6 << 20 }.Run(corpus, data =>
        {
            var buffer = new NetMsgBuffer((_, _) => { });
            // The first byte picks how the bytes arrive: in pieces of 64 to 575 bytes.
            var source = new ChunkedSource(data, data.Length == 0 ? 64 : 64 + data[0] * 2);
            for (int polls = 0; source.Available > 0 && polls < 10_000; polls++)
                if (!buffer.TryGetData(ref source)) break;
        });
    }

    private static void Expect<T>(Action call) where T : Exception
    {
        try { call(); }
        catch (T) { }
    }

    /// <summary>Bytes that arrive a piece at a time: each poll sees only what has arrived so far.</summary>
    private struct ChunkedSource(byte[] data, int chunk) : INetByteSource
    {
        private int _pos;
        private int _arrived = Math.Min(chunk, data.Length);

        public readonly int Available => _arrived - _pos;

        public int Read(Span<byte> buffer)
        {
            int n = Math.Min(buffer.Length, Available);
            data.AsSpan(_pos, n).CopyTo(buffer);
            _pos += n;
            // The next piece arrives once everything that had arrived is read.
            if (_pos == _arrived) _arrived = Math.Min(data.Length, _arrived + chunk);
            return n;
        }
    }
}
