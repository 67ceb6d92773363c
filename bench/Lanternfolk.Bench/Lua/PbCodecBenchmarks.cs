using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Lanternfolk.Lua.Native;
using Lanternfolk.Bench.Lua.Messages;
using Lanternfolk.Lua.Modules;

namespace Lanternfolk.Bench.Lua;

/// <summary>
/// Encode and decode of a ~1 KB message: the "pb" script module (Lua table to bytes and back)
/// beside the C# classes protoc generates for the same schema, in one run.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class PbCodecBenchmarks
{
    private LuaApi _lua;
    private Player _player = null!;
    private byte[] _wire = [];
    private int _encodeRef;
    private int _decodeRef;

    public static Player MakePlayer()
    {
        var p = new Player { Uid = 9_000_000_000_123L, Nick = "lantern-keeper", Level = 57, Gold = -1234567890123L };
        for (int i = 0; i < 40; i++) p.Stats.Add(i * 37 - 200);
        for (int i = 0; i < 25; i++)
            p.Items.Add(new Item { Id = 1000 + i, Name = "item-" + i.ToString("000"), Count = i * 1_000_000_007L, Bound = i % 2 == 0, Weight = i * 0.25 });
        for (int i = 0; i < 8; i++) p.Attrs.Add("attr" + i, i * 100_000L);
        p.Equipped = new Item { Id = 7, Name = "lamp", Count = 1, Weight = 1.5 };
        return p;
    }

    [GlobalSetup]
    public void Setup()
    {
        _player = MakePlayer();
        _wire = _player.ToByteArray();
        Console.WriteLine($"// pb benchmark message: {_wire.Length} bytes");
        _lua = LuaApi.NewState();
        NativeModules.Register(_lua);
        // The schema protoc embedded in the generated classes, as a descriptor set for pb.load.
        var set = new Google.Protobuf.Reflection.FileDescriptorSet();
        set.File.Add(Google.Protobuf.Reflection.FileDescriptorProto.Parser.ParseFrom(BenchReflection.Descriptor.SerializedData));
        _lua.PushBuffer(set.ToByteArray());
        _lua.SetGlobal("schema");
        _lua.PushBuffer(_wire);
        _lua.SetGlobal("wire");
        Run("""
            pb = require 'pb'
            assert(pb.load(schema))
            msg = pb.decode('lanternfolk.bench.Player', wire)
            function encode() return pb.encode('lanternfolk.bench.Player', msg) end
            function decode() return pb.decode('lanternfolk.bench.Player', wire) end
            """);
        _lua.GetGlobal("encode");
        _encodeRef = _lua.Ref(LuaRegistry.Index);
        _lua.GetGlobal("decode");
        _decodeRef = _lua.Ref(LuaRegistry.Index);
        // Both sides must agree before their speed means anything.
        _lua.RawGetInteger(LuaRegistry.Index, _encodeRef);
        _lua.PCall(0, 1, 0);
        var ours = Player.Parser.ParseFrom(_lua.ToBuffer(-1));
        _lua.Pop(1);
        if (!ours.Equals(_player)) throw new InvalidOperationException("pb round trip differs from the generated classes");
    }

    private void Run(string code)
    {
        if (_lua.DoString(code)) throw new InvalidOperationException(_lua.ToString(-1));
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true)]
    public byte[] GeneratedEncode() => _player.ToByteArray();

    [Benchmark]
    public Player GeneratedDecode() => Player.Parser.ParseFrom(_wire);

    [Benchmark]
    public int LuaPbEncode()
    {
        _lua.RawGetInteger(LuaRegistry.Index, _encodeRef);
        _lua.PCall(0, 1, 0);
        int n = (int)_lua.RawLen(-1);
        _lua.Pop(1);
        return n;
    }

    [Benchmark]
    public LuaType LuaPbDecode()
    {
        _lua.RawGetInteger(LuaRegistry.Index, _decodeRef);
        _lua.PCall(0, 1, 0);
        var t = _lua.Type(-1);
        _lua.Pop(1);
        return t;
    }
}
