using System.Text;
using BenchmarkDotNet.Attributes;
using Lanternfolk.Shell.Resources;

namespace Lanternfolk.Bench.Resources;

// Every asset request of the game passes through the loader's records; scene and UI changes open
// hundreds of small bundles in a burst.
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class BundleLoaderBench
{
    private const int Records = 10_000;
    private const int Bundles = 1_000;
    private AssetLoadMgr _mgr = null!;
    private string[] _paths = [];
    private string[] _files = [];
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        AssetLoadMgr.useUpdate = true;
        _mgr = new AssetLoadMgr();
        _paths = new string[Records];
        for (int i = 0; i < Records; i++)
        {
            _paths[i] = "roles/bench_" + i.ToString("D5");
            _mgr.UpdateAsset(_paths[i], null, new TextAsset("x"), AssetType.role);
        }
        _dir = Path.Combine(Path.GetTempPath(), "lf-bench-bundles-" + Environment.ProcessId);
        Directory.CreateDirectory(_dir);
        _files = new string[Bundles];
        for (int i = 0; i < Bundles; i++)
        {
            _files[i] = Path.Combine(_dir, "b" + i.ToString("D4") + ".ravel3d");
            new AssetBundleBuilder().Add("asset_" + i + ".txt", AssetKind.Text, Encoding.UTF8.GetBytes("small bundle body " + i)).WriteTo(_files[i]);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    /// <summary>One get and one release of a loaded path, over 10,000 records.</summary>
    [Benchmark(OperationsPerInvoke = Records * 2)]
    public int GetRelease()
    {
        int found = 0;
        foreach (var p in _paths)
        {
            if (_mgr.GetAsset<TextAsset>(p) is not null) found++;
            _mgr.UnLoadAsset(p, true);
        }
        return found;
    }

    /// <summary>Opening 1,000 small bundle files (header and table), then closing them.</summary>
    [Benchmark]
    public int Open1000Bundles()
    {
        int names = 0;
        foreach (var f in _files)
        {
            var b = AssetBundle.LoadFromFile(f)!;
            names += b.GetAllAssetNames().Length;
            b.Unload(false);
        }
        return names;
    }

    /// <summary>Opening 1,000 small bundles and loading their one asset.</summary>
    [Benchmark]
    public int Open1000BundlesAndLoad()
    {
        int n = 0;
        foreach (var f in _files)
        {
            var b = AssetBundle.LoadFromFile(f)!;
            if (b.LoadAsset(b.GetAllAssetNames()[0]) is TextAsset) n++;
            b.Unload(true);
        }
        return n;
    }
}
