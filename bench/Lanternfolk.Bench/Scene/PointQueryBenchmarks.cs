using BenchmarkDotNet.Attributes;
using LibVokPathFinding;
using SceneLib;

namespace Lanternfolk.Bench.Scene;

/// <summary>The per-frame point queries, 1024 random points per invocation.</summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class PointQueryBenchmarks
{
    private const int Points = 1024;

    [Params(1024, 2048)]
    public int Size;

    private AStarGrid _grid = null!;
    private SceneMapTerrainMgr _mgr = null!;
    private readonly float[] _x = new float[Points], _z = new float[Points];
    private HeightFieldCollider? _ground;

    private sealed class Source(byte[] walk) : ITerrainBytesSource
    {
        public byte[]? GetBytes(string assetPath) => assetPath == "Terrains/bench" ? walk : null;
    }

    [GlobalSetup]
    public void Setup()
    {
        var walk = BenchMaps.WalkFile(BenchMaps.Field(Size, 21));
        _grid = new AStarGrid(walk, null, null);
        _mgr = SceneMapTerrainMgr.GetInstance();
        _mgr.bytesSource = new Source(walk);
        _mgr.InitTerrain("bench", null, null);
        var rng = new Random(3);
        for (int i = 0; i < Points; i++)
        {
            _x[i] = (float)rng.NextDouble() * Size * 0.5f;
            _z[i] = (float)rng.NextDouble() * Size * 0.5f;
        }
        int n = 65;
        var heights = new float[n * n];
        for (int i = 0; i < heights.Length; i++) heights[i] = (i % n) * 0.01f + (i / n) * 0.02f;
        float spacing = Size * 0.5f / (n - 1);
        _ground = new HeightFieldCollider(new Vector3(0f, 0f, 0f), n, n, spacing, spacing, heights) { layer = SceneConst.PHY_LAYER_INDEX };
        Physics.AddCollider(_ground);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_ground != null) Physics.RemoveCollider(_ground);
        _mgr.Clear();
    }

    [Benchmark(OperationsPerInvoke = Points)]
    public int IsWalkable()
    {
        int n = 0;
        for (int i = 0; i < Points; i++) if (_grid.IsWalkable(_z[i], _x[i])) n++;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Points)]
    public int GetPointAreaId()
    {
        int n = 0;
        for (int i = 0; i < Points; i++) n += _grid.GetPointAreaId(_z[i], _x[i]);
        return n;
    }

    [Benchmark(OperationsPerInvoke = Points)]
    public int GetAblePosBy()
    {
        int n = 0;
        for (int i = 0; i < Points; i++) n += (int)_mgr.GetAblePosBy(_x[i], _z[i]).x;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Points)]
    public int IsBalkPathShort()
    {
        int n = 0;
        for (int i = 0; i < Points; i++) if (_grid.isBalkPath(_z[i], _x[i], _z[i] + 2f, _x[i] + 1.5f)) n++;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Points)]
    public float SampleTerrainPosition()
    {
        float y = 0;
        for (int i = 0; i < Points; i++)
        {
            _mgr.SampleTerrainPosition(_x[i], 0f, _z[i], out _, out float oy, out _);
            y += oy;
        }
        return y;
    }
}
