using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Lanternfolk.Shell.Packs;

namespace Lanternfolk.Bench.Packs;

/// <summary>
/// LZ4 and LZMA throughput of the codec wrappers beside the `lz4` and `xz` command-line tools,
/// on one 16 MiB file. Run: `dotnet run -c Release --project bench/Lanternfolk.Bench -- native codecs [file]`.
/// </summary>
/// <remarks>
/// LZ4 is compared in memory on both sides (`lz4 -b1` is the tool's own in-memory benchmark);
/// LZMA decoding is compared with `xz --format=lzma -t`, which decodes the file and discards the
/// output, against our in-memory decode of the same stream. MB is 10^6 bytes, as the tools print it.
/// </remarks>
[NativeComparison]
public static partial class CodecsNativeComparison
{
    private const int FileSize = 16 << 20;

    static CodecsNativeComparison() => NativeComparisons.Register("codecs", Run);

    private static int Run(string[] args)
    {
        string work = Path.Combine(Path.GetTempPath(), "lf-bench-codecs-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            string sample = "mixed";
            string? file = null;
            bool lz4Only = false;
            for (int i = 0; i < args.Length; i++)
            {
                if (args[i] == "--sample" && i + 1 < args.Length) sample = args[++i];
                else if (args[i] == "--lz4-only") lz4Only = true;
                else file = args[i];
            }
            if (file is null)
            {
                file = Path.Combine(work, sample + ".bin");
                File.WriteAllBytes(file, sample switch
                {
                    "mixed" => MixedSample(FileSize),
                    "text" => TextSample(FileSize),
                    _ => throw new ArgumentException("samples: mixed, text"),
                });
            }
            byte[] data = File.ReadAllBytes(file);
            var rows = new List<string[]>();

            // ---- LZ4 ----
            byte[] block = LZ4Tool.Compress(data);
            var buffer = new byte[data.Length];
            WarmUp(data, block);
            // The codec alone, without the wrapper, shows what the wrapper costs; the two are timed
            // in alternating rounds so that neither gains from running later.
            var scratch = new byte[K4os.Compression.LZ4.LZ4Codec.MaximumOutputSize(data.Length)];
            var (ourLz4C, rawLz4C) = Pair(data.Length, 10, () => LZ4Tool.Compress(data), () => K4os.Compression.LZ4.LZ4Codec.Encode(data, scratch));
            var (ourLz4D, rawLz4D) = Pair(data.Length, 20, () => LZ4Tool.DeCompress(block, data.Length, buffer), () => K4os.Compression.LZ4.LZ4Codec.Decode(block, buffer));
            LZ4Tool.DeCompress(block, data.Length, buffer);
            if (!buffer.AsSpan().SequenceEqual(data)) throw new InvalidOperationException("LZ4 round trip failed");
            var (cliRatio, cliLz4C, cliLz4D) = Lz4Bench(file);
            double ourRatio = (double)data.Length / block.Length;
            rows.Add(["LZ4 compress (in memory)", F(ourLz4C), F(cliLz4C), R(ourLz4C / cliLz4C), $"ratio {ourRatio:F3} vs {cliRatio:F3}"]);
            rows.Add(["LZ4 decompress (in memory)", F(ourLz4D), F(cliLz4D), R(ourLz4D / cliLz4D), ""]);
            rows.Add(["LZ4 codec alone, compress", F(rawLz4C), F(cliLz4C), R(rawLz4C / cliLz4C), "K4os without the wrapper"]);
            rows.Add(["LZ4 codec alone, decompress", F(rawLz4D), F(cliLz4D), R(rawLz4D / cliLz4D), "K4os without the wrapper"]);

            // ---- LZMA ----
            if (lz4Only) goto report;
            var sw = Stopwatch.StartNew();
            byte[] lzma = LZMATool.Compress(data);
            double ourLzmaC = data.Length / sw.Elapsed.TotalSeconds / 1e6;
            string alonePath = Path.Combine(work, "sample.lzma");
            File.WriteAllBytes(alonePath, Widen(lzma));
            double ourLzmaD = Throughput(data.Length, 3, () => LZMATool.DeCompress(lzma));
            if (!LZMATool.DeCompress(lzma).AsSpan().SequenceEqual(data)) throw new InvalidOperationException("LZMA round trip failed");
            double xzD = data.Length / BestSeconds(3, () => RunTool("xz", "--format=lzma", "-t", alonePath)) / 1e6;
            string xzOut = Path.Combine(work, "xz.lzma");
            double xzC = data.Length / BestSeconds(1, () => RunTool("sh", "-c", $"xz --format=lzma -c '{file}' > '{xzOut}'")) / 1e6;
            rows.Add(["LZMA decompress", F(ourLzmaD), F(xzD), R(ourLzmaD / xzD), "same stream; xz -t"]);
            rows.Add(["LZMA compress (one run)", F(ourLzmaC), F(xzC), R(ourLzmaC / xzC),
                $"ours 4 MiB dict, fb 32, bt4: {lzma.Length} B; xz -6: {new FileInfo(xzOut).Length} B"]);

        report:
            Console.WriteLine($"Input: {file}, {data.Length} bytes; {Environment.ProcessorCount} CPUs; {RuntimeVersion()}; {ToolVersion("lz4", "--version")}; {ToolVersion("xz", "--version")}");
            Console.WriteLine();
            Console.WriteLine("| Operation | Ours MB/s | Native MB/s | Ours/native | Notes |");
            Console.WriteLine("|---|---|---|---|---|");
            foreach (var r in rows) Console.WriteLine("| " + string.Join(" | ", r) + " |");
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Enough calls on small slices for the runtime to move the codec's loops to fully optimised
    /// code before anything is timed (a handful of 16 MiB calls would time the first tier).
    /// </summary>
    private static void WarmUp(byte[] data, byte[] block)
    {
        byte[] slice = data[..(256 << 10)];
        byte[] sliceBlock = LZ4Tool.Compress(slice);
        var target = new byte[slice.Length];
        for (int i = 0; i < 60; i++)
        {
            LZ4Tool.Compress(slice);
            LZ4Tool.DeCompress(sliceBlock, slice.Length, target);
        }
        Thread.Sleep(500);
        for (int i = 0; i < 60; i++)
        {
            LZ4Tool.Compress(slice);
            LZ4Tool.DeCompress(sliceBlock, slice.Length, target);
        }
        LZ4Tool.DeCompress(block, data.Length, new byte[data.Length]);
    }

    /// <summary>Best of alternating timed rounds of two operations; MB/s each.</summary>
    private static (double A, double B) Pair(long bytes, int rounds, Action a, Action b)
    {
        double bestA = double.MaxValue, bestB = double.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            bestA = Math.Min(bestA, BestSeconds(1, a));
            bestB = Math.Min(bestB, BestSeconds(1, b));
        }
        return (bytes / bestA / 1e6, bytes / bestB / 1e6);
    }

    /// <summary>Best of several timed rounds after a warm-up; MB/s.</summary>
    private static double Throughput(long bytes, int rounds, Action op)
    {
        op();
        op();
        return bytes / BestSeconds(rounds, op) / 1e6;
    }

    private static double BestSeconds(int rounds, Action op)
    {
        double best = double.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            op();
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }
        return best;
    }

    private static (double Ratio, double Compress, double Decompress) Lz4Bench(string file)
    {
        string output = RunTool("lz4", "-b1", "-i5", file);
        var matches = Lz4BenchLine().Matches(output);
        if (matches.Count == 0) throw new InvalidOperationException("unexpected lz4 -b output: " + output);
        var m = matches[^1];
        return (P(m.Groups[1].Value), P(m.Groups[2].Value), P(m.Groups[3].Value));
    }

    [GeneratedRegex(@"\(([\d.]+)\),\s*([\d.]+) MB/s\s*,\s*([\d.]+) MB/s")]
    private static partial Regex Lz4BenchLine();

    /// <summary>Runs a tool to completion; returns stdout and stderr together.</summary>
    private static string RunTool(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string outText = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed: {err.Result}");
        return outText + err.Result;
    }

    private static string ToolVersion(string tool, string arg)
    {
        string v = RunTool(tool, arg).Trim('*', ' ', '\n', '\r');
        return v.Split('\n')[0].Trim('*', ' ');
    }

    private static string RuntimeVersion() => ".NET " + Environment.Version;

    /// <summary>Our 4-byte size field widened to the 8 bytes of the stand-alone layout.</summary>
    private static byte[] Widen(byte[] ours)
    {
        var alone = new byte[ours.Length + 4];
        ours.AsSpan(0, 5).CopyTo(alone);
        BinaryPrimitives.WriteInt64LittleEndian(alone.AsSpan(5), BinaryPrimitives.ReadInt32LittleEndian(ours.AsSpan(5)));
        ours.AsSpan(9).CopyTo(alone.AsSpan(13));
        return alone;
    }

    /// <summary>
    /// Deterministic stand-in for a content file: script-like text, binary records (vertex-like
    /// little-endian floats with small steps) and incompressible runs (already compressed
    /// images), in runs of a few KiB, about 45/35/20 by volume.
    /// </summary>
    private static byte[] MixedSample(int size)
    {
        var rnd = new Random(20261223);
        byte[] text = TextSample(size, rnd);
        var data = new byte[size];
        int p = 0, t = 0;
        while (p < size)
        {
            int n = Math.Min(rnd.Next(2048, 16384), size - p);
            int kind = rnd.Next(100);
            if (kind < 45)
            {
                Array.Copy(text, t, data, p, n);
                t = (t + n) % (size - 16384);
            }
            else if (kind < 80)
            {
                float x = rnd.Next(100), y = rnd.Next(100), z = rnd.Next(100);
                for (int i = 0; i + 12 <= n; i += 12)
                {
                    x += (float)Math.Round(rnd.NextDouble() - 0.5, 2);
                    y += (float)Math.Round(rnd.NextDouble() - 0.5, 2);
                    z += 0.25f;
                    BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(p + i), x);
                    BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(p + i + 4), y);
                    BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(p + i + 8), z);
                }
            }
            else
            {
                rnd.NextBytes(data.AsSpan(p, n));
            }
            p += n;
        }
        return data;
    }

    /// <summary>Script-like text over a small vocabulary of keywords, names and numbers.</summary>
    private static byte[] TextSample(int size) => TextSample(size, new Random(20261224));

    private static byte[] TextSample(int size, Random rnd)
    {
        string[] keywords = ["local", "function", "end", "if", "then", "else", "return", "for", "in", "pairs", "nil", "true", "false", "self", "=", "==", "(", ")", ",", "."];
        var names = Enumerable.Range(0, 600).Select(_ => new string(Enumerable.Range(0, rnd.Next(3, 12)).Select(_ => (char)('a' + rnd.Next(26))).ToArray())).ToArray();
        var sb = new StringBuilder(size + 64);
        while (sb.Length < size)
        {
            int r = rnd.Next(10);
            sb.Append(r < 4 ? keywords[rnd.Next(keywords.Length)] : r < 9 ? names[rnd.Next(names.Length)] : rnd.Next(100000).ToString(CultureInfo.InvariantCulture));
            sb.Append(rnd.Next(8) == 0 ? "\n" + new string(' ', 4 * rnd.Next(4)) : " ");
        }
        return Encoding.ASCII.GetBytes(sb.ToString(0, size));
    }

    private static string F(double v) => v.ToString("F1", CultureInfo.InvariantCulture);

    private static string R(double v) => v.ToString("F2", CultureInfo.InvariantCulture) + "x";

    private static double P(string s) => double.Parse(s, CultureInfo.InvariantCulture);
}
