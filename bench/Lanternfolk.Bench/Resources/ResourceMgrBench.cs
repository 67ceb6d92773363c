using System.Text;
using BenchmarkDotNet.Attributes;
using Lanternfolk.Shell.Resources;
using Lanternfolk.ContentBuilder;

namespace Lanternfolk.Bench.Resources;

// Effects, damage numbers and list items are taken from and returned to the instance pools many
// times a second; every start and restart reads all script packages.
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class ResourceMgrBench
{
    private const int Cycles = 1_000;
    private const int ScriptsPerPackage = 40;
    private EngineHost _host = null!;
    private string _dir = "";
    private string _oldCache = "";

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _host = new EngineHost();
        _dir = Path.Combine(Path.GetTempPath(), "lf-bench-resmgr-" + Environment.ProcessId);
        string src = Path.Combine(_dir, "src"), outDir = Path.Combine(_dir, "out");
        var body = new StringBuilder();
        for (int l = 0; l < 100; l++) body.Append("local v").Append(l).Append(" = { name = 'line ").Append(l).Append("', value = ").Append(l * 3).Append(" }\n");
        foreach (var folder in ResConst.lua_res_encrypt.Keys)
        {
            for (int i = 0; i < ScriptsPerPackage; i++)
            {
                string file = Path.Combine(src, folder, "S" + folder.GetHashCode().ToString("x8") + "_" + i + ".lua");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, body.ToString());
            }
        }
        Directory.CreateDirectory(Path.Combine(src, "prefabs"));
        File.WriteAllText(Path.Combine(src, "prefabs", "bench_spark.prefab"), "{\"root\":{\"name\":\"bench_spark\",\"children\":[{\"name\":\"glow\"}]}}");
        new ContentBuild(new BuilderOptions { source = src, output = outDir, log = TextWriter.Null }).Run();

        _oldCache = ResConst.localCacheURL;
        ResConst.localCacheURL = Path.Combine(outDir, ContentBuild.BundlesDir) + "/";
        AssetLoadMgr.useUpdate = true;
        ResourceMgr.Clear();
        ResourceMgr.Recycle(ResourceMgr.Get("prefabs", "bench_spark"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ResourceMgr.Clear();
        ResConst.localCacheURL = _oldCache;
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>One pooled Get with a parent pose and one Recycle back into the pool.</summary>
    [Benchmark(OperationsPerInvoke = Cycles)]
    public int PooledGetRecycle()
    {
        int n = 0;
        for (int i = 0; i < Cycles; i++)
        {
            var go = ResourceMgr.Get("prefabs", "bench_spark", null, Vector3.one, Quaternion.identity, Vector3.one);
            if (go is not null) n++;
            ResourceMgr.Recycle(go);
        }
        return n;
    }

    /// <summary>Reading all 19 script packages (12 of them encrypted), 40 scripts of 4 KB each, into the script table.</summary>
    [Benchmark]
    public int LoadAllScriptPackages()
    {
        ResourceMgr.s_luaByteTable = null;
        ResourceMgr.InitLua();
        int n = ResourceMgr.s_luaByteTable!.Count;
        // Each read counts one hold on every package; give them back so the records stay as they were.
        foreach (var folder in ResConst.lua_res_encrypt.Keys)
        {
            string last = folder.TrimEnd('/');
            last = last[(last.LastIndexOf('/') + 1)..];
            ResourceMgr.Recycle(folder + last);
        }
        return n;
    }
}
