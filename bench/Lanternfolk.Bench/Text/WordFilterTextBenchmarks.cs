using BenchmarkDotNet.Attributes;
using Lanternfolk.Shell.Text;

namespace Lanternfolk.Bench.Text;

/// <summary>One 1,000,000-unit text per call, clean or dirty, 50k words, beside the Aho–Corasick yardstick.</summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class WordFilterTextBenchmarks
{
    private string _text = "";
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
        _text = WordFilterData.Text(new Random(7), 1_000_000, words, Dirty);
    }

    [Benchmark]
    public bool Contain() => IllegalWordsFilter.ContainIllegalWords(_text);

    [Benchmark]
    public int Mask() => IllegalWordsFilter.ReplaceIllegalWords(_text, "")!.Length;

    [Benchmark]
    public int Replace() => IllegalWordsFilter.ReplaceIllegalWords(_text, "**")!.Length;

    [Benchmark]
    public bool AhoCorasickContain() => _ac.Contains(_text);

    [Benchmark]
    public int AhoCorasickMask() => _ac.Mask(_text, '*').Length;
}
