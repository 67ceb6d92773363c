using BenchmarkDotNet.Attributes;
using Lanternfolk.Shell.Text;

namespace Lanternfolk.Bench.Text;

/// <summary>
/// Chat lines (20–200 units) through the filter's public entry points against the Aho–Corasick
/// yardstick on the same 50k-word list; 1000 different lines per invocation, reported per line.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class WordFilterChatBenchmarks
{
    private const int Lines = 1000;
    private string[] _lines = [];
    private AhoCorasickMatcher _ac = null!;

    [Params(false, true)]
    public bool Dirty { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var words = WordFilterData.Words(50_000);
        string list = WordFilterData.List(words);
        IllegalWordsFilter.filter = new FilterHelper(list);
        _ac = new AhoCorasickMatcher(list);
        _lines = WordFilterData.ChatLines(Lines, words, Dirty, seed: 7);
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public int Contain()
    {
        int hits = 0;
        foreach (string s in _lines) if (IllegalWordsFilter.ContainIllegalWords(s)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public int Mask()
    {
        int len = 0;
        foreach (string s in _lines) len += IllegalWordsFilter.ReplaceIllegalWords(s, "")!.Length;
        return len;
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public int AhoCorasickContain()
    {
        int hits = 0;
        foreach (string s in _lines) if (_ac.Contains(s)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public int AhoCorasickMask()
    {
        int len = 0;
        foreach (string s in _lines) len += _ac.Mask(s, '*').Length;
        return len;
    }
}
