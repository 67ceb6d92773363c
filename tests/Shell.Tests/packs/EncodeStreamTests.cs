using Lanternfolk.Shell.Packs;

namespace Lanternfolk.Shell.Tests.Packs;

public class EncodeStreamTests
{
    private static readonly byte[] Payload = SampleData.Noise(200_003, seed: 31);

    public static TheoryData<string, bool> WritePaths()
    {
        var d = new TheoryData<string, bool>();
        foreach (bool useAsync in new[] { false, true })
            foreach (string p in new[] { "array", "span", "byte", "asyncArray", "asyncMemory", "beginEnd", "copyInto" })
                d.Add(p, useAsync);
        return d;
    }

    public static TheoryData<string, bool> ReadPaths()
    {
        var d = new TheoryData<string, bool>();
        foreach (bool useAsync in new[] { false, true })
            foreach (string p in new[] { "array", "span", "byte", "asyncArray", "asyncMemory", "beginEnd", "copyTo", "copyToAsync" })
                d.Add(p, useAsync);
        return d;
    }

    [Fact]
    public void KeyScramblesSomething() => Assert.NotEqual(0, EncodeStream.KEY);

    [Theory]
    [MemberData(nameof(WritePaths))]
    public async Task EveryWritePathStoresScrambledBytesAndKeepsTheCallersBuffer(string path, bool useAsync)
    {
        using var dir = new TempFolder();
        string file = dir["s.bin"];
        byte[] source = (byte[])Payload.Clone();
        await using (var s = new EncodeStream(file, FileMode.Create, FileAccess.Write, FileShare.None, 4096, useAsync))
        {
            switch (path)
            {
                case "array": s.Write(source, 0, source.Length); break;
                case "span": s.Write(source.AsSpan()); break;
                case "byte": foreach (byte b in source) s.WriteByte(b); break;
                case "asyncArray": await s.WriteAsync(source, 0, source.Length); break;
                case "asyncMemory": await s.WriteAsync(source.AsMemory()); break;
                case "beginEnd": s.EndWrite(s.BeginWrite(source, 0, source.Length, null, null)); break;
                case "copyInto": new MemoryStream(source).CopyTo(s); break;
            }
        }
        Assert.Equal(Payload, source);
        byte[] stored = File.ReadAllBytes(file);
        Assert.Equal(Payload.Select(b => (byte)(b ^ EncodeStream.KEY)).ToArray(), stored);
    }

    [Theory]
    [MemberData(nameof(ReadPaths))]
    public async Task EveryReadPathUnscramblesOnce(string path, bool useAsync)
    {
        using var dir = new TempFolder();
        string file = dir.Write("s.bin", Payload.Select(b => (byte)(b ^ EncodeStream.KEY)).ToArray());
        var got = new MemoryStream();
        await using (var s = new EncodeStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync))
        {
            var buf = new byte[7000];
            int n;
            switch (path)
            {
                case "array": while ((n = s.Read(buf, 0, buf.Length)) > 0) got.Write(buf, 0, n); break;
                case "span": while ((n = s.Read(buf.AsSpan())) > 0) got.Write(buf, 0, n); break;
                case "byte": while ((n = s.ReadByte()) >= 0) got.WriteByte((byte)n); break;
                case "asyncArray": while ((n = await s.ReadAsync(buf, 0, buf.Length)) > 0) got.Write(buf, 0, n); break;
                case "asyncMemory": while ((n = await s.ReadAsync(buf.AsMemory())) > 0) got.Write(buf, 0, n); break;
                case "beginEnd": while ((n = s.EndRead(s.BeginRead(buf, 0, buf.Length, null, null))) > 0) got.Write(buf, 0, n); break;
                case "copyTo": s.CopyTo(got); break;
                case "copyToAsync": await s.CopyToAsync(got); break;
            }
        }
        Assert.Equal(Payload, got.ToArray());
    }

    [Fact]
    public void ReadReturnsTheCountAndOnlyTouchesTheReadRange()
    {
        using var dir = new TempFolder();
        string file = dir.Write("s.bin", [(byte)(1 ^ EncodeStream.KEY), (byte)(2 ^ EncodeStream.KEY), (byte)(3 ^ EncodeStream.KEY)]);
        using var s = new EncodeStream(file, FileMode.Open);
        var buf = new byte[] { 9, 9, 9, 9, 9, 9 };
        Assert.Equal(3, s.Read(buf, 2, 4));
        Assert.Equal(new byte[] { 9, 9, 1, 2, 3, 9 }, buf);
    }

    [Fact]
    public void WrittenFileReadsBackThroughAnotherEncodeStream()
    {
        using var dir = new TempFolder();
        string file = dir["r.bin"];
        using (var w = new EncodeStream(file, FileMode.Create, FileAccess.Write)) w.Write(Payload);
        using var r = new EncodeStream(file, FileMode.Open, FileAccess.Read);
        var back = new byte[Payload.Length];
        r.ReadExactly(back);
        Assert.Equal(Payload, back);
    }

    [Fact]
    public void DoReadCombinesInPlaceAndReturnsTheSameArray()
    {
        byte[] a = [0, 1, 0xFF];
        byte[] r = EncodeStream.DoRead(a);
        Assert.Same(a, r);
        Assert.Equal(new byte[] { EncodeStream.KEY, (byte)(1 ^ EncodeStream.KEY), (byte)(0xFF ^ EncodeStream.KEY) }, a);
    }
}
