using System.Text;
using BenchmarkDotNet.Attributes;
using Lanternfolk.Lua.Native;
using Lanternfolk.Lua;
using Lanternfolk.Shell.Script;

namespace Lanternfolk.Bench.Lua;

/// <summary>
/// The host calling a global script function: <see cref="VokLuaClient.CallLuaFunction"/> (name
/// lookup, nine boxed arguments, protected call, result list) beside a raw LuaJIT pcall of the
/// same function with the same nine values.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class LuaCallBenchmarks
{
    private const string Script = "function Handler(a, b, c, d, e, f, g, h, i) return a + b end";
    private EngineHost _host = null!;
    private VokLuaClient _client = null!;
    private LuaApi _raw;
    private LuaState _plain = null!;
    private static readonly byte[] s_handler = "Handler\0"u8.ToArray();

    [GlobalSetup]
    public void Setup()
    {
        LuaLoadFile.ScriptReader = name => name == "Main.lua" ? Encoding.UTF8.GetBytes(Script) : name == "Common/Global.lua" ? Array.Empty<byte>() : null;
        _host = new EngineHost();
        _client = new GameObject("GameControl").AddComponent<VokLuaClient>();
        _raw = LuaApi.NewState();
        _raw.DoString(Script);
        _plain = new LuaState();
        _plain.DoString(Script);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Lanternfolk.Engine.Objects.Object.DestroyImmediate(_client);
        _host.Dispose();
        _raw.Close();
        _plain.Close();
    }

    [Benchmark(Baseline = true)]
    public double RawPCall()
    {
        var L = _raw;
        L.GetGlobal(s_handler);
        L.PushNumber(1);
        L.PushNumber(2);
        for (int i = 0; i < 7; i++) L.PushNil();
        if (L.PCall(9, -1, 0) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));
        double r = L.ToNumber(-1);
        L.SetTop(0);
        return r;
    }

    [Benchmark]
    public double CallLuaFunction() => (double)VokLuaClient.CallLuaFunction("Handler", 1, 2)![0]!;

    // Where the time goes: the raw call with the traceback handler the binding installs (taken
    // from a registry reference, as the binding does), the raw call on a binding state (its
    // counting allocator in front), and the binding's call on a plain state without the client.
    private static readonly object?[] s_args = [1.0, 2.0, null, null, null, null, null, null, null];
    private static readonly byte[] s_debug = "debug\0"u8.ToArray();

    private int _tracebackRef;

    [Benchmark]
    public double RawPCallRefHandler()
    {
        var L = _raw;
        if (_tracebackRef == 0)
        {
            L.GetGlobal(s_debug);
            L.GetField(-1, "traceback");
            _tracebackRef = L.Ref(LuaRegistry.Index);
            L.SetTop(0);
        }
        L.RawGetInteger(LuaRegistry.Index, _tracebackRef);
        L.GetGlobal(s_handler);
        L.PushNumber(1);
        L.PushNumber(2);
        for (int i = 0; i < 7; i++) L.PushNil();
        if (L.PCall(9, -1, 1) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));
        double r = L.ToNumber(-1);
        L.SetTop(0);
        return r;
    }

    [Benchmark]
    public double RawPCallOnBindingState()
    {
        var L = _plain.Lua;
        L.GetGlobal(s_handler);
        L.PushNumber(1);
        L.PushNumber(2);
        for (int i = 0; i < 7; i++) L.PushNil();
        if (L.PCall(9, -1, 0) != LuaStatus.OK) throw new InvalidOperationException(L.ToString(-1));
        double r = L.ToNumber(-1);
        L.SetTop(0);
        return r;
    }

    [Benchmark]
    public double StateCallGlobal() => (double)_plain.CallGlobal("Handler", true, s_args)![0]!;
}

/// <summary>
/// Scripts calling a host static method: a method registered through the binding (typed glue,
/// argument checks, error-raising wrapper) beside a raw C function doing the same work.
/// One operation is 1000 calls from a Lua loop.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class LuaToHostCallBenchmarks
{
    private LuaState _state = null!;
    private LuaFunctionRef _bound = null!, _raw = null!, _instance = null!;

    private static readonly LuaFunction RawAdd = p =>
    {
        var l = LuaApi.FromIntPtr(p);
        l.PushNumber(l.ToNumber(1) + 1);
        return 1;
    };

    public sealed class Counter
    {
        public double Total;
        public double Add(double x) => Total += x;
    }

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        _state.RegisterStaticClass("Bench").StaticMethod("Add1", (double x) => x + 1);
        _state.RegisterClass<Counter>("Counter").Method("Add", (Counter c, double x) => c.Add(x));
        _state.Lua.Register("rawAdd1", RawAdd);
        _state.SetGlobal("counter", new Counter());
        _bound = (LuaFunctionRef)_state.DoString("return function() local f = Bench.Add1; local s = 0; for i = 1, 1000 do s = s + f(i) end return s end")[0]!;
        _raw = (LuaFunctionRef)_state.DoString("return function() local f = rawAdd1; local s = 0; for i = 1, 1000 do s = s + f(i) end return s end")[0]!;
        _instance = (LuaFunctionRef)_state.DoString("return function() local c = counter; local s = 0; for i = 1, 1000 do s = s + c:Add(i) end return s end")[0]!;
    }

    [GlobalCleanup]
    public void Cleanup() => _state.Close();

    [Benchmark(Baseline = true, OperationsPerInvoke = 1000)]
    public double RawCFunction() => _raw.Invoke<double>();

    [Benchmark(OperationsPerInvoke = 1000)]
    public double BoundStaticMethod() => _bound.Invoke<double>();

    [Benchmark(OperationsPerInvoke = 1000)]
    public double BoundInstanceMethod() => _instance.Invoke<double>();
}
