using System.Text;
using BenchmarkDotNet.Attributes;
using Lanternfolk.Lua;
using Lanternfolk.Shell.Script;

namespace Lanternfolk.Bench.Lua;

/// <summary>
/// One frame of a script that sets the positions of 1,000 transforms, in the forms a script
/// author can write: a vector value (a Lua table per call), a read-modify-write with vector
/// arithmetic, the number form of the transform, and the utility library's number form.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 8)]
[MemoryDiagnoser]
public class ScriptTransformBenchmarks
{
    private const string Script = """
        local objs, trs = {}, {}
        function Setup(n)
          for i = 1, n do local go = GameObject("o" .. i); objs[i] = go; trs[i] = go.transform end
        end
        function ByVector(f)
          local V = Vector3.New
          for i = 1, #trs do trs[i].localPosition = V(i, f, 0) end
        end
        function ByArithmetic(f)
          local d = Vector3.New(0, 0.001, 0)
          for i = 1, #trs do local t = trs[i]; t.localPosition = t.localPosition + d end
        end
        function ByNumbers(f)
          for i = 1, #trs do trs[i]:SetLocalPosition(i, f, 0) end
        end
        function ByUtility(f)
          local set = CommonUtils.SetLocalPos
          for i = 1, #objs do set(objs[i], i, f, 0) end
        end
        """;

    private EngineHost _host = null!;
    private VokLuaClient _client = null!;
    private LuaFunctionRef _vector = null!, _arith = null!, _numbers = null!, _utility = null!;
    private int _frame;

    [Params(1000)]
    public int Transforms { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        LuaLoadFile.ScriptReader = name => name == "Main.lua" ? Encoding.UTF8.GetBytes(Script) : name == "Common/Global.lua" ? Array.Empty<byte>() : null;
        _host = new EngineHost();
        _client = new GameObject("GameControl").AddComponent<VokLuaClient>();
        var s = _client.State!;
        using (var setup = s.GetFunction("Setup")!) setup.Call(Transforms);
        _vector = s.GetFunction("ByVector")!;
        _arith = s.GetFunction("ByArithmetic")!;
        _numbers = s.GetFunction("ByNumbers")!;
        _utility = s.GetFunction("ByUtility")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _vector.Dispose(); _arith.Dispose(); _numbers.Dispose(); _utility.Dispose();
        Lanternfolk.Engine.Objects.Object.DestroyImmediate(_client);
        _host.Dispose();
        LuaLoadFile.ScriptReader = null;
    }

    [Benchmark(Baseline = true)]
    public void VectorValue() => _vector.Call(++_frame);

    [Benchmark]
    public void VectorArithmetic() => _arith.Call(++_frame);

    [Benchmark]
    public void TransformNumbers() => _numbers.Call(++_frame);

    [Benchmark]
    public void UtilityNumbers() => _utility.Call(++_frame);
}
