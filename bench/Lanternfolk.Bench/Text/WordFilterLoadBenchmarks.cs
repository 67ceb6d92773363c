using BenchmarkDotNet.Attributes;
using Lanternfolk.Shell.Text;

namespace Lanternfolk.Bench.Text;

/// <summary>Building the index from the list text (split, sort, group, tree) at three list sizes.</summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class WordFilterLoadBenchmarks
{
    private string _list = "";
    private readonly FilterHelper _helper = new();

    [Params(10_000, 50_000, 100_000)]
    public int Words { get; set; }

    [GlobalSetup]
    public void Setup() => _list = WordFilterData.List(WordFilterData.Words(Words));

    [Benchmark]
    public int Load()
    {
        _helper.LoadDictionary(_list);
        return _helper.WordCount;
    }

    [Benchmark]
    public int AhoCorasickBuild() => new AhoCorasickMatcher(_list).GetHashCode();
}
