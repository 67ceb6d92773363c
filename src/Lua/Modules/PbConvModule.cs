using Lanternfolk.Lua.Native;

namespace Lanternfolk.Lua.Modules;

/// <summary>The "pb.conv" module: conversions between Lua numbers and protobuf integer encodings.</summary>
public static class PbConvModule
{
    private static LuaFunction Int(string name, Func<long, long> f) =>
        ModuleGuard.Wrap(L => { L.PushInteger(f(PbFormat.ToInteger(L, 1, name))); return 1; });

    // 64-bit results follow the int64 option, since a double cannot hold every one of them.
    private static LuaFunction Int64(string name, Func<long, long> f, bool unsigned) =>
        ModuleGuard.Wrap(L => { PbCodec.PushInt64(L, PbModule.Current(L).Int64Mode, f(PbFormat.ToInteger(L, 1, name)), unsigned); return 1; });

    private static readonly (string, LuaFunction)[] s_functions =
    [
        ("encode_int32", Int("encode_int32", v => (int)v)),
        ("decode_int32", Int("decode_int32", v => (int)v)),
        ("encode_uint32", Int("encode_uint32", v => (uint)v)),
        ("decode_uint32", Int("decode_uint32", v => (uint)v)),
        ("encode_sint32", Int("encode_sint32", v => PbWire.EncodeZigZag32((int)v))),
        ("decode_sint32", Int("decode_sint32", v => PbWire.DecodeZigZag32((uint)v))),
        ("encode_sint64", Int64("encode_sint64", v => (long)PbWire.EncodeZigZag64(v), true)),
        ("decode_sint64", Int64("decode_sint64", v => PbWire.DecodeZigZag64((ulong)v), false)),
        ("encode_float", ModuleGuard.Wrap(L => { L.PushInteger((uint)BitConverter.SingleToInt32Bits((float)ModuleGuard.CheckNumber(L, 1, "encode_float"))); return 1; })),
        ("decode_float", ModuleGuard.Wrap(L => { L.PushNumber(BitConverter.Int32BitsToSingle((int)PbFormat.ToInteger(L, 1, "decode_float"))); return 1; })),
        ("encode_double", ModuleGuard.Wrap(L => { PbCodec.PushInt64(L, PbModule.Current(L).Int64Mode, BitConverter.DoubleToInt64Bits(ModuleGuard.CheckNumber(L, 1, "encode_double")), true); return 1; })),
        ("decode_double", ModuleGuard.Wrap(L => { L.PushNumber(BitConverter.Int64BitsToDouble(PbFormat.ToInteger(L, 1, "decode_double"))); return 1; })),
    ];

    public static int Open(IntPtr state)
    {
        NativeModules.PushLibrary(LuaApi.FromIntPtr(state), s_functions);
        return 1;
    }
}
