using BenchmarkDotNet.Attributes;
using Lanternfolk.Shell.Core;
using LibVokPathFinding;

namespace Lanternfolk.Bench.Scene;

/// <summary>
/// One path search on a loaded map (buffers already grown by a first search), with the close set
/// cleared after it as the terrain manager does; beside it the same search by a plain flat-array
/// yardstick with the same rules (<see cref="FlatReferenceAStar"/>), whose path must be the same.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class AStarBenchmarks
{
    [Params(1024, 2048)]
    public int Size;

    [Params("OpenField", "Maze", "Unreachable")]
    public string Map = "";

    private AStar _astar = null!;
    private FlatReferenceAStar _reference = null!;
    private readonly List<Vector3> _result = new(256);
    private readonly List<Vector3> _referenceResult = new(256);
    private float _sx, _sz, _ex, _ez;

    [GlobalSetup]
    public void Setup()
    {
        GLogger.level = LogLevel.OFF; // the failed search's error line is not what is measured
        bool[,] open;
        int s = Size;
        (int r, int c) from, to;
        switch (Map)
        {
            case "OpenField":
                open = BenchMaps.Field(s, 11);
                from = (s / 2 - 60, s / 2 - 90);
                to = (s / 2 + 60, s / 2 + 90);
                break;
            case "Maze":
                open = BenchMaps.Maze(s - (s + 1) % 2, 12);
                from = (s / 2 - 31, s / 2 - 31);
                to = (s / 2 + 31, s / 2 + 31);
                break;
            default:
                open = BenchMaps.Field(s, 13);
                from = (s / 2, s / 2);
                to = (s / 2 + 40, s / 2 + 40);
                BenchMaps.WallIn(open, to.r, to.c);
                break;
        }
        open[from.r, from.c] = true;
        open[to.r, to.c] = true;
        var grid = new AStarGrid(BenchMaps.WalkFile(open), null, null);
        _astar = new AStar(grid);
        _sx = from.c * 0.5f + 0.25f;
        _sz = from.r * 0.5f + 0.25f;
        _ex = to.c * 0.5f + 0.25f;
        _ez = to.r * 0.5f + 0.25f;
        _reference = new FlatReferenceAStar(grid);
        bool found = Search();
        bool referenceFound = Reference();
        if (found != referenceFound || !_result.SequenceEqual(_referenceResult) || _astar.lastExpansions != _reference.lastExpansions)
            throw new InvalidOperationException($"{Map} {Size}: the search and the yardstick disagree");
        Console.WriteLine($"// {Map} {Size}: found={found}, expansions={_astar.lastExpansions}, waypoints={_result.Count}, same as the yardstick");
        Search();
        Reference();
    }

    [Benchmark(Baseline = true)]
    public bool Reference()
    {
        _referenceResult.Clear();
        bool found = _reference.findPath(_sz, _sx, _ez, _ex, _referenceResult);
        _reference.Reset();
        return found;
    }

    [Benchmark]
    public bool Search()
    {
        _result.Clear();
        bool found = _astar.findPath(_sz, _sx, _ez, _ex, _result);
        _astar.Clear();
        return found;
    }
}
