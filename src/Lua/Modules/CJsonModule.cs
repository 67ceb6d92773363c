using System.Runtime.InteropServices;
using Lanternfolk.Lua.Native;

namespace Lanternfolk.Lua.Modules;

/// <summary>
/// The "cjson" and "cjson.safe" modules with lua-cjson's functions, settings and error texts
/// (including the OpenResty additions <c>empty_array</c>, <c>array_mt</c> and <c>empty_array_mt</c>).
/// Integers are written and read exactly; other numbers use <c>%.14g</c> as lua-cjson does.
/// </summary>
public static class CJsonModule
{
    private const string ConfigMeta = "lanternfolk.cjson.config";
    private const string ArrayMtKey = "lanternfolk.cjson.array_mt";
    private const string EmptyArrayMtKey = "lanternfolk.cjson.empty_array_mt";
    // The same keys NUL-terminated, so the per-table check allocates nothing.
    private static readonly byte[] s_arrayMtKeyZ = System.Text.Encoding.ASCII.GetBytes(ArrayMtKey + "\0");
    private static readonly byte[] s_emptyArrayMtKeyZ = System.Text.Encoding.ASCII.GetBytes(EmptyArrayMtKey + "\0");

    /// <summary>The address behind <c>cjson.empty_array</c>; only its identity matters.</summary>
    internal static readonly IntPtr EmptyArrayMarker = Marshal.AllocHGlobal(1);

    private sealed class Instance
    {
        public readonly CJsonConfig Config = new();
        public readonly CJsonEncoder Encoder = new();
        public readonly CJsonDecoder Decoder = new();
    }

    private static readonly LuaFunction s_encode = ModuleGuard.Wrap(Encode);
    private static readonly LuaFunction s_decode = ModuleGuard.Wrap(Decode);
    private static readonly LuaFunction s_encodeSafe = ModuleGuard.Wrap(L => Safe(L, "encode", Encode));
    private static readonly LuaFunction s_decodeSafe = ModuleGuard.Wrap(L => Safe(L, "decode", Decode));
    private static readonly LuaFunction s_new = ModuleGuard.Wrap(L => { Push(L, safe: false); return 1; });
    private static readonly LuaFunction s_newSafe = ModuleGuard.Wrap(L => { Push(L, safe: true); return 1; });

    private static readonly (string, LuaFunction)[] s_settings =
    [
        ("encode_sparse_array", ModuleGuard.Wrap(EncodeSparseArray)),
        ("encode_max_depth", ModuleGuard.Wrap(L => IntSetting(L, "encode_max_depth", ref Cfg(L).EncodeMaxDepth, 1, int.MaxValue))),
        ("decode_max_depth", ModuleGuard.Wrap(L => IntSetting(L, "decode_max_depth", ref Cfg(L).DecodeMaxDepth, 1, int.MaxValue))),
        ("encode_number_precision", ModuleGuard.Wrap(L => IntSetting(L, "encode_number_precision", ref Cfg(L).EncodeNumberPrecision, 1, 14))),
        ("encode_keep_buffer", ModuleGuard.Wrap(L => BoolSetting(L, "encode_keep_buffer", ref Cfg(L).EncodeKeepBuffer))),
        ("encode_invalid_numbers", ModuleGuard.Wrap(EncodeInvalidNumbers)),
        ("decode_invalid_numbers", ModuleGuard.Wrap(L => BoolSetting(L, "decode_invalid_numbers", ref Cfg(L).DecodeInvalidNumbers))),
        ("encode_empty_table_as_object", ModuleGuard.Wrap(L => BoolSetting(L, "encode_empty_table_as_object", ref Cfg(L).EncodeEmptyTableAsObject))),
        ("decode_array_with_array_mt", ModuleGuard.Wrap(L => BoolSetting(L, "decode_array_with_array_mt", ref Cfg(L).DecodeArrayWithArrayMt))),
        ("encode_escape_forward_slash", ModuleGuard.Wrap(L => BoolSetting(L, "encode_escape_forward_slash", ref Cfg(L).EncodeEscapeForwardSlash))),
    ];

    public static int Open(IntPtr state)
    {
        Push(LuaApi.FromIntPtr(state), safe: false);
        return 1;
    }

    public static int OpenSafe(IntPtr state)
    {
        Push(LuaApi.FromIntPtr(state), safe: true);
        return 1;
    }

    private static void Push(LuaApi L, bool safe)
    {
        L.CreateTable(0, 20);
        ManagedBox.Push(L, new Instance(), ConfigMeta);
        int box = L.GetTop();
        void Closure(string name, LuaFunction fn)
        {
            L.PushCopy(box);
            ModuleGuard.PushGuarded(L, fn, 1);
            L.SetField(box - 1, name);
        }
        Closure("encode", safe ? s_encodeSafe : s_encode);
        Closure("decode", safe ? s_decodeSafe : s_decode);
        foreach (var (name, fn) in s_settings) Closure(name, fn);
        L.Pop(1);
        ModuleGuard.PushGuarded(L, safe ? s_newSafe : s_new);
        L.SetField(-2, "new");
        L.PushLightUserData(IntPtr.Zero);
        L.SetField(-2, "null");
        L.PushLightUserData(EmptyArrayMarker);
        L.SetField(-2, "empty_array");
        PushArrayMetatable(L);
        L.SetField(-2, "array_mt");
        PushRegistryTable(L, EmptyArrayMtKey);
        L.SetField(-2, "empty_array_mt");
        L.PushString("cjson");
        L.SetField(-2, "_NAME");
        L.PushString("2.1.0");
        L.SetField(-2, "_VERSION");
    }

    private static void PushRegistryTable(LuaApi L, string key)
    {
        L.GetField(LuaRegistry.Index, key);
        if (L.Type(-1) == LuaType.Table) return;
        L.Pop(1);
        L.NewTable();
        L.PushCopy(-1);
        L.SetField((int)LuaRegistry.Index, key);
    }

    internal static void PushArrayMetatable(LuaApi L) => PushRegistryTable(L, ArrayMtKey);

    /// <summary>1 when the table carries <c>array_mt</c>, 2 for <c>empty_array_mt</c>, else 0.</summary>
    internal static int ArrayMetatableKind(LuaApi L, int idx)
    {
        if (!L.GetMetaTable(idx)) return 0;
        int kind = 0;
        LuaNative.GetField(L.Handle, LuaRegistry.Index, s_arrayMtKeyZ);
        if (L.RawEqual(-1, -2)) kind = 1;
        L.Pop(1);
        if (kind == 0)
        {
            LuaNative.GetField(L.Handle, LuaRegistry.Index, s_emptyArrayMtKeyZ);
            if (L.RawEqual(-1, -2)) kind = 2;
            L.Pop(1);
        }
        L.Pop(1);
        return kind;
    }

    private static Instance Inst(LuaApi L) =>
        ManagedBox.GetUnchecked<Instance>(L, LuaApi.UpValueIndex(1)) ?? throw new LuaModuleException("cjson: module instance missing");

    private static CJsonConfig Cfg(LuaApi L) => Inst(L).Config;

    private static int Encode(LuaApi L) => Encode(L, "encode");

    private static int Encode(LuaApi L, string name)
    {
        if (L.GetTop() != 1) throw ModuleGuard.ArgError(1, name, "expected 1 argument");
        var inst = Inst(L);
        LuaRaw.PushBytes(L, inst.Encoder.Encode(L, 1, inst.Config));
        return 1;
    }

    private static int Decode(LuaApi L) => Decode(L, "decode");

    private static int Decode(LuaApi L, string name)
    {
        if (L.GetTop() != 1) throw ModuleGuard.ArgError(1, name, "expected 1 argument");
        var json = ModuleGuard.CheckBytes(L, 1, name);
        var inst = Inst(L);
        inst.Decoder.Decode(L, json, inst.Config);
        return 1;
    }

    /// <summary>
    /// The safe variant as lua-cjson makes it: a wrong argument count still raises; the conversion
    /// itself runs protected (as a call without a name, so argument errors name '?') and its failure
    /// comes back as nil and the message.
    /// </summary>
    private static int Safe(LuaApi L, string name, Func<LuaApi, string, int> convert)
    {
        if (L.GetTop() != 1) throw ModuleGuard.ArgError(1, name, "expected 1 argument");
        string message;
        try
        {
            return convert(L, "?");
        }
        catch (LuaModuleException e)
        {
            message = e.Message;
        }
        catch (InsufficientExecutionStackException)
        {
            message = "nesting too deep for the native stack";
        }
        L.SetTop(1);
        L.PushNil();
        LuaRaw.PushText(L, message);
        return 2;
    }

    // lua-cjson's check: more arguments than the setting takes is an error at the first extra one.
    private static void CheckArgCount(LuaApi L, string fn, int args)
    {
        if (L.GetTop() > args) throw ModuleGuard.ArgError(args + 1, fn, "found too many arguments");
    }

    private static bool? ReadSwitch(LuaApi L, int arg, string fn, bool allowNull, out bool isNull)
    {
        isNull = false;
        switch (L.Type(arg))
        {
            case LuaType.None:
            case LuaType.Nil:
                return null;
            case LuaType.Boolean:
                return L.ToBoolean(arg);
            case LuaType.String:
            case LuaType.Number:
                string s = LuaRaw.ToText(L, arg);
                if (s == "on") return true;
                if (s == "off") return false;
                if (allowNull && s == "null") { isNull = true; return null; }
                throw ModuleGuard.ArgError(arg, fn, $"invalid option '{s}'");
            default:
                throw ModuleGuard.TypeError(L, arg, fn, "string");
        }
    }

    private static int BoolSetting(LuaApi L, string fn, ref bool field)
    {
        CheckArgCount(L, fn, 1);
        var v = ReadSwitch(L, 1, fn, false, out _);
        if (v.HasValue) field = v.Value;
        L.PushBoolean(field);
        return 1;
    }

    private static int IntSetting(LuaApi L, string fn, ref int field, int min, int max)
    {
        CheckArgCount(L, fn, 1);
        field = ReadInt(L, 1, fn, field, min, max);
        L.PushInteger(field);
        return 1;
    }

    // luaL_checkinteger as the 5.1 runtime has it: numbers (and numeric strings) truncated toward zero.
    // lua-cjson reports a value out of range against argument 1 whichever argument it was.
    private static int ReadInt(LuaApi L, int arg, string fn, int current, int min, int max)
    {
        if (L.IsNoneOrNil(arg)) return current;
        if (!L.IsNumber(arg)) throw ModuleGuard.TypeError(L, arg, fn, "number");
        double d = Math.Truncate(L.ToNumber(arg));
        if (double.IsNaN(d) || d < min || d > max) throw ModuleGuard.ArgError(1, fn, $"expected integer between {min} and {max}");
        return (int)d;
    }

    private static int EncodeSparseArray(LuaApi L)
    {
        const string fn = "encode_sparse_array";
        CheckArgCount(L, fn, 3);
        var cfg = Cfg(L);
        var convert = ReadSwitch(L, 1, fn, false, out _);
        if (convert.HasValue) cfg.EncodeSparseConvert = convert.Value;
        cfg.EncodeSparseRatio = ReadInt(L, 2, fn, cfg.EncodeSparseRatio, 0, int.MaxValue);
        cfg.EncodeSparseSafe = ReadInt(L, 3, fn, cfg.EncodeSparseSafe, 0, int.MaxValue);
        L.PushBoolean(cfg.EncodeSparseConvert);
        L.PushInteger(cfg.EncodeSparseRatio);
        L.PushInteger(cfg.EncodeSparseSafe);
        return 3;
    }

    private static int EncodeInvalidNumbers(LuaApi L)
    {
        CheckArgCount(L, "encode_invalid_numbers", 1);
        var cfg = Cfg(L);
        var v = ReadSwitch(L, 1, "encode_invalid_numbers", true, out bool isNull);
        if (isNull) cfg.EncodeInvalidNumbers = 2;
        else if (v.HasValue) cfg.EncodeInvalidNumbers = v.Value ? 1 : 0;
        if (cfg.EncodeInvalidNumbers == 2) L.PushString("null");
        else L.PushBoolean(cfg.EncodeInvalidNumbers == 1);
        return 1;
    }
}
