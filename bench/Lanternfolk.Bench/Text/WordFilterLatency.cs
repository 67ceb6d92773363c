using System.Diagnostics;
using Lanternfolk.Shell.Text;

namespace Lanternfolk.Bench.Text;

/// <summary>
/// Per-call latency percentiles, load time and retained index memory, which BenchmarkDotNet's
/// per-iteration statistics do not give. `-- native wordfilter [calls]`.
/// </summary>
[NativeComparison]
public static class WordFilterLatency
{
    static WordFilterLatency() => NativeComparisons.Register("wordfilter", Run);

    private static int Run(string[] args)
    {
        int calls = args.Length > 0 ? int.Parse(args[0]) : 20_000;
        bool warmed = false;
        Console.WriteLine("| words | load ms (median of 3) | index MB retained | case | contain p50 µs | contain p99 µs | mask p50 µs | mask p99 µs | AC contain p50 µs | AC contain p99 µs | AC mask p99 µs | contain B/call |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        // The first pass only warms the JIT; its rows are not printed.
        foreach (int n in new[] { 10_000, 10_000, 50_000, 100_000 })
        {
            bool print = n != 10_000 || warmed;
            warmed = true;
            var words = WordFilterData.Words(n);
            string list = WordFilterData.List(words);
            var loads = new double[3];
            for (int i = 0; i < loads.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                _ = new FilterHelper(list);
                loads[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            Array.Sort(loads);

            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            long before = GC.GetTotalMemory(true);
            var helper = new FilterHelper(list);
            long retained = GC.GetTotalMemory(true) - before;
            GC.KeepAlive(helper);

            IllegalWordsFilter.filter = helper;
            var ac = new AhoCorasickMatcher(list);
            foreach (bool dirty in new[] { false, true })
            {
                var lines = WordFilterData.ChatLines(2000, words, dirty, seed: 11);
                var contain = Time(lines, calls, s => IllegalWordsFilter.ContainIllegalWords(s));
                var mask = Time(lines, calls, s => IllegalWordsFilter.ReplaceIllegalWords(s, "") is null);
                var acContain = Time(lines, calls, ac.Contains);
                var acMask = Time(lines, calls, s => ac.Mask(s, '*') is null);
                foreach (string s in lines) IllegalWordsFilter.ContainIllegalWords(s);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                foreach (string s in lines) IllegalWordsFilter.ContainIllegalWords(s);
                double bytesPerCall = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)lines.Length;
                if (print) Console.WriteLine($"| {n} | {loads[1]:F1} | {retained / 1048576.0:F1} | chat {(dirty ? "dirty" : "clean")} | {contain.P50:F2} | {contain.P99:F2} | {mask.P50:F2} | {mask.P99:F2} | {acContain.P50:F2} | {acContain.P99:F2} | {acMask.P99:F2} | {bytesPerCall:F1} |");
            }
        }
        return 0;
    }

    private static (double P50, double P99) Time(string[] lines, int calls, Func<string, bool> f)
    {
        // Enough calls for the tiered JIT to settle before timing.
        for (int round = 0; round < 30; round++)
            for (int i = 0; i < lines.Length; i++) f(lines[i]);
        var us = new double[calls];
        for (int i = 0; i < calls; i++)
        {
            string s = lines[i % lines.Length];
            long t0 = Stopwatch.GetTimestamp();
            f(s);
            us[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(us);
        return (us[calls / 2], us[(int)(calls * 0.99)]);
    }
}
