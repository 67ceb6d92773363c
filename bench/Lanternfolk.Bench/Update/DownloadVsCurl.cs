using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Lanternfolk.Engine.Threading;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Bench.Update;

/// <summary>
/// 200 content files of mixed sizes from one nginx: the downloader (8 transfers, checked by size
/// and MD5, frame loop draining as fast as it can) against curl --parallel --parallel-max 8.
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

            var ours = new List<double>();
            var oursFrame = new List<double>();
            var curl = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                curl.Add(Curl(nginx.BaseUrl, work, paths));
                ours.Add(Ours(nginx.BaseUrl, work, paths, sizes, md5s, 0));
                oursFrame.Add(Ours(nginx.BaseUrl, work, paths, sizes, md5s, 16));
            }
            double mOurs = Median(ours), mCurl = Median(curl), mFrame = Median(oursFrame);
            Console.WriteLine();
            Console.WriteLine("| run | median s | MB/s | vs curl |");
            Console.WriteLine("|---|---:|---:|---:|");
            Console.WriteLine($"| curl --parallel --parallel-max {Parallel} | {mCurl:F3} | {total / 1e6 / mCurl:F0} | 1.00x |");
            Console.WriteLine($"| DownloadManager, loop draining continuously | {mOurs:F3} | {total / 1e6 / mOurs:F0} | {mCurl / mOurs:F2}x |");
            Console.WriteLine($"| DownloadManager, one drain per 16 ms frame | {mFrame:F3} | {total / 1e6 / mFrame:F0} | {mCurl / mFrame:F2}x |");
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
