using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Lanternfolk.Engine.Threading;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Bench.Update;

/// <summary>
/// 200 content files of mixed sizes from one nginx: curl --parallel --parallel-max 8 against the
/// downloader (8 transfers, checked by size and MD5) with its main-thread queue drained as fast as
/// possible, and drained once per 16 ms frame of a running headless engine host. The frame runs
/// also measure the main thread: time and bytes allocated per frame while the download runs.
/// `native download-vs-curl [runs]`.
/// </summary>
[NativeComparison]
public static class DownloadVsCurl
{
    static DownloadVsCurl() => NativeComparisons.Register("download-vs-curl", Run);

    private const int Parallel = 8;

    private static int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        string work = Path.Combine(Path.GetTempPath(), "lf-bench-dl-" + Guid.NewGuid().ToString("N"));
        string root = Path.Combine(work, "served");
        try
        {
            var (paths, sizes, md5s, total) = MakeContent(root);
            using var nginx = new BenchNginx(root);
            MainThreadQueue.BindToCurrentThread();
            Console.WriteLine($"200 files, {total / 1e6:F1} MB, {Parallel} at once, nginx on {nginx.BaseUrl}, {runs} runs each");

            // One warm-up of each, not counted.
            Ours(nginx.BaseUrl, work, paths, sizes, md5s, 0);
            Curl(nginx.BaseUrl, work, paths);
            using var host = new EngineHost();
            IdleFrames(host, 30);
            var idle = IdleFrames(host, 120);
            OursInHost(host, nginx.BaseUrl, work, paths, sizes, md5s);

            var ours = new List<double>();
            var oursFrame = new List<double>();
            var curl = new List<double>();
            var frames = new FrameStats();
            for (int r = 0; r < runs; r++)
            {
                curl.Add(Curl(nginx.BaseUrl, work, paths));
                ours.Add(Ours(nginx.BaseUrl, work, paths, sizes, md5s, 0));
                var (s, f) = OursInHost(host, nginx.BaseUrl, work, paths, sizes, md5s);
                oursFrame.Add(s);
                frames.Add(f);
            }
            double mOurs = Median(ours), mCurl = Median(curl), mFrame = Median(oursFrame);
            Console.WriteLine();
            Console.WriteLine("| run | median s | MB/s | vs curl |");
            Console.WriteLine("|---|---:|---:|---:|");
            Console.WriteLine($"| curl --parallel --parallel-max {Parallel} | {mCurl:F3} | {total / 1e6 / mCurl:F0} | 1.00x |");
            Console.WriteLine($"| DownloadManager, loop draining continuously | {mOurs:F3} | {total / 1e6 / mOurs:F0} | {mCurl / mOurs:F2}x |");
            Console.WriteLine($"| DownloadManager, engine host, one frame per 16 ms | {mFrame:F3} | {total / 1e6 / mFrame:F0} | {mCurl / mFrame:F2}x |");
            Console.WriteLine();
            Console.WriteLine($"Main thread per frame of the engine host: the whole RunFrame, timed and its allocations on the main thread counted; {frames.Count} frames over {runs} runs, the call that starts the batch and the frame that ends it apart:");
            Console.WriteLine();
            Console.WriteLine("| frames | mean ms | max ms | mean B allocated | max B allocated |");
            Console.WriteLine("|---|---:|---:|---:|---:|");
            Console.WriteLine($"| idle host, no download | {idle.MeanMs:F4} | {idle.MaxMs:F4} | {idle.MeanBytes:F0} | {idle.MaxBytes} |");
            Console.WriteLine($"| during the download | {frames.MeanMs:F4} | {frames.MaxMs:F4} | {frames.MeanBytes:F0} | {frames.MaxBytes} |");
            Console.WriteLine($"| DownloadRes (starts the batch, before the first frame) | {frames.FirstMeanMs:F4} | {frames.FirstMaxMs:F4} | | |");
            Console.WriteLine($"| last frame (the batch completes: onLoaded, Clear) | {frames.LastMeanMs:F4} | {frames.LastMaxMs:F4} | {frames.LastMeanBytes:F0} | {frames.LastMaxBytes} |");
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    private static (List<string> Paths, Dictionary<string, string> Sizes, Dictionary<string, string> Md5s, long Total) MakeContent(string root)
    {
        var rng = new Random(20261223);
        var paths = new List<string>();
        var sizes = new Dictionary<string, string>();
        var md5s = new Dictionary<string, string>();
        long total = 0;
        for (int i = 0; i < 200; i++)
        {
            // 120 small (1-64 KB), 60 medium (64 KB-1 MB), 20 large (1-8 MB).
            int size = i < 120 ? rng.Next(1 << 10, 64 << 10) : i < 180 ? rng.Next(64 << 10, 1 << 20) : rng.Next(1 << 20, 8 << 20);
            string path = $"android/version9/g{i % 10}/res_{i:D3}.ravel3d";
            var data = new byte[size];
            rng.NextBytes(data);
            string full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, data);
            paths.Add(path);
            sizes[path] = size.ToString(CultureInfo.InvariantCulture);
            md5s[path] = Convert.ToHexStringLower(MD5.HashData(data));
            total += size;
        }
        return (paths, sizes, md5s, total);
    }

    private static double Ours(string baseUrl, string work, List<string> paths, Dictionary<string, string> sizes, Dictionary<string, string> md5s, int frameMs)
    {
        string target = Path.Combine(work, "ours") + "/";
        if (Directory.Exists(target)) Directory.Delete(target, true);
        Directory.CreateDirectory(target);
        VersionMgr.b_isLoadingPanelState = true;
        bool? done = null;
        string? error = null;
        var sw = Stopwatch.StartNew();
        DownloadManager.instance.DownloadRes(paths, sizes, baseUrl, target, null, (_, m) => error = m, ok => done = ok, Parallel, md5s);
        long busyTicks = 0;
        while (done is null && error is null)
        {
            long t0 = Stopwatch.GetTimestamp();
            if (MainThreadQueue.Drain() > 0) busyTicks += Stopwatch.GetTimestamp() - t0;
            if (frameMs > 0)
            {
                long next = (sw.ElapsedMilliseconds / frameMs + 1) * frameMs;
                int wait = (int)(next - sw.ElapsedMilliseconds);
                if (wait > 0) Thread.Sleep(wait);
            }
        }
        double s = sw.Elapsed.TotalSeconds;
        if (Environment.GetEnvironmentVariable("LF_BENCH_VERBOSE") == "1")
            Console.WriteLine($"  ours frame={frameMs}: {s:F3} s, main thread busy {busyTicks / (double)Stopwatch.Frequency:F3} s");
        if (error is not null) throw new InvalidOperationException("download failed: " + error);
        return s;
    }

    private const int FrameMs = 16;

    /// <summary>Main-thread cost of frames: time each RunFrame took and what it allocated on the main thread.</summary>
    private sealed class FrameStats
    {
        private readonly List<double> _ms = new();
        private readonly List<long> _bytes = new();
        private readonly List<double> _first = new();
        private readonly List<(double Ms, long Bytes)> _last = new();

        public int Count => _ms.Count;
        public double MeanMs => _ms.Count == 0 ? 0 : _ms.Average();
        public double MaxMs => _ms.Count == 0 ? 0 : _ms.Max();
        public double MeanBytes => _bytes.Count == 0 ? 0 : _bytes.Average();
        public long MaxBytes => _bytes.Count == 0 ? 0 : _bytes.Max();
        public double FirstMeanMs => _first.Count == 0 ? 0 : _first.Average();
        public double FirstMaxMs => _first.Count == 0 ? 0 : _first.Max();

        public void Frame(double ms, long bytes)
        {
            _ms.Add(ms);
            _bytes.Add(bytes);
        }

        public double LastMeanMs => _last.Count == 0 ? 0 : _last.Average(l => l.Ms);
        public double LastMaxMs => _last.Count == 0 ? 0 : _last.Max(l => l.Ms);
        public double LastMeanBytes => _last.Count == 0 ? 0 : _last.Average(l => l.Bytes);
        public long LastMaxBytes => _last.Count == 0 ? 0 : _last.Max(l => l.Bytes);

        public void First(double ms) => _first.Add(ms);

        /// <summary>Moves the latest frame to the frames that ended a batch.</summary>
        public void MarkLast()
        {
            if (_ms.Count == 0) return;
            _last.Add((_ms[^1], _bytes[^1]));
            _ms.RemoveAt(_ms.Count - 1);
            _bytes.RemoveAt(_bytes.Count - 1);
        }

        public void Add(FrameStats other)
        {
            _ms.AddRange(other._ms);
            _bytes.AddRange(other._bytes);
            _first.AddRange(other._first);
            _last.AddRange(other._last);
        }
    }

    private static FrameStats IdleFrames(EngineHost host, int count)
    {
        var stats = new FrameStats();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread(), t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            long t1 = Stopwatch.GetTimestamp(), a1 = GC.GetAllocatedBytesForCurrentThread();
            stats.Frame((t1 - t0) * 1000.0 / Stopwatch.Frequency, a1 - a0);
            WaitForNextFrame(sw);
        }
        return stats;
    }

    private static void WaitForNextFrame(Stopwatch sw)
    {
        long next = (sw.ElapsedMilliseconds / FrameMs + 1) * FrameMs;
        int wait = (int)(next - sw.ElapsedMilliseconds);
        if (wait > 0) Thread.Sleep(wait);
    }

    /// <summary>
    /// The download inside a running engine host: one RunFrame (which drains the main-thread queue
    /// once) every 16 ms. The batch starts on the main thread at the start of the first frame.
    /// </summary>
    private static (double Seconds, FrameStats Frames) OursInHost(EngineHost host, string baseUrl, string work, List<string> paths,
        Dictionary<string, string> sizes, Dictionary<string, string> md5s)
    {
        string target = Path.Combine(work, "ours") + "/";
        if (Directory.Exists(target)) Directory.Delete(target, true);
        Directory.CreateDirectory(target);
        VersionMgr.b_isLoadingPanelState = true;
        bool? done = null;
        string? error = null;
        var stats = new FrameStats();
        GC.Collect();
        var sw = Stopwatch.StartNew();
        long s0 = Stopwatch.GetTimestamp();
        long shown = 0;
        // What an update screen does with the progress: keep the latest figure.
        DownloadManager.instance.DownloadRes(paths, sizes, baseUrl, target, (d, _) => shown = d, (_, m) => error = m, ok => done = ok, Parallel, md5s);
        stats.First((Stopwatch.GetTimestamp() - s0) * 1000.0 / Stopwatch.Frequency);
        WaitForNextFrame(sw);
        while (done is null && error is null)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread(), t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            long t1 = Stopwatch.GetTimestamp(), a1 = GC.GetAllocatedBytesForCurrentThread();
            stats.Frame((t1 - t0) * 1000.0 / Stopwatch.Frequency, a1 - a0);
            if (Environment.GetEnvironmentVariable("LF_BENCH_VERBOSE") == "1") Console.WriteLine($"  frame {stats.Count}: {(t1 - t0) * 1000.0 / Stopwatch.Frequency:F3} ms, {a1 - a0} B");
            if (done is not null || error is not null) break;
            WaitForNextFrame(sw);
        }
        stats.MarkLast();
        double s = sw.Elapsed.TotalSeconds;
        if (error is not null) throw new InvalidOperationException("download failed: " + error);
        if (shown <= 0) throw new InvalidOperationException("no progress was reported");
        return (s, stats);
    }

    private static double Curl(string baseUrl, string work, List<string> paths)
    {
        string target = Path.Combine(work, "curl");
        if (Directory.Exists(target)) Directory.Delete(target, true);
        Directory.CreateDirectory(target);
        string config = Path.Combine(work, "curl.cfg");
        using (var w = new StreamWriter(config))
        {
            foreach (var p in paths)
            {
                w.WriteLine($"url = \"{baseUrl}{p}\"");
                w.WriteLine($"output = \"{Path.Combine(target, p)}\"");
            }
        }
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false };
        foreach (var a in new[] { "--silent", "--show-error", "--fail", "--create-dirs", "--parallel", "--parallel-max", Parallel.ToString(CultureInfo.InvariantCulture), "--config", config })
            psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p2 = Process.Start(psi)!;
        p2.WaitForExit();
        double s = sw.Elapsed.TotalSeconds;
        if (p2.ExitCode != 0) throw new InvalidOperationException("curl failed with " + p2.ExitCode);
        return s;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
