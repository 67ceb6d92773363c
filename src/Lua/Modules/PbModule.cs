using System.Globalization;
using System.Text;
using Google.Protobuf;
using Lanternfolk.Lua.Native;

namespace Lanternfolk.Lua.Modules;

/// <summary>
/// The "pb" module: lua-protobuf's high-level API — schemas from serialized descriptor sets,
/// <c>encode</c>/<c>decode</c> between Lua tables and the wire format, type information,
/// defaults, hooks, options and multiple states.
/// </summary>
public static class PbModule
{
    internal const string StateMeta = "pb.State";
    /// <summary>Registry key (its address) of the current state's userdata.</summary>
    private static readonly IntPtr s_stateKey = System.Runtime.InteropServices.Marshal.AllocHGlobal(1);

    private static readonly LuaFunction s_typesIter = ModuleGuard.Wrap(TypesNext);
    private static readonly LuaFunction s_fieldsIter = ModuleGuard.Wrap(FieldsNext);

    private static readonly (string, LuaFunction)[] s_functions =
    [
        ("load", ModuleGuard.Wrap(Load)),
        ("loadfile", ModuleGuard.Wrap(LoadFile)),
        ("encode", ModuleGuard.Wrap(Encode)),
        ("decode", ModuleGuard.Wrap(Decode)),
        ("pack", ModuleGuard.Wrap(Pack)),
        ("unpack", ModuleGuard.Wrap(Unpack)),
        ("clear", ModuleGuard.Wrap(Clear)),
        ("types", ModuleGuard.Wrap(Types)),
        ("type", ModuleGuard.Wrap(TypeInfo)),
        ("fields", ModuleGuard.Wrap(Fields)),
        ("field", ModuleGuard.Wrap(FieldInfo)),
        ("typefmt", ModuleGuard.Wrap(TypeFmt)),
        ("enum", ModuleGuard.Wrap(Enum)),
        ("defaults", ModuleGuard.Wrap(Defaults)),
        ("hook", ModuleGuard.Wrap(L => Hook(L, "hooks", "hook"))),
        ("encode_hook", ModuleGuard.Wrap(L => Hook(L, "enchooks", "encode_hook"))),
        ("option", ModuleGuard.Wrap(Option)),
        ("state", ModuleGuard.Wrap(State)),
        ("tohex", ModuleGuard.Wrap(ToHex)),
        ("fromhex", ModuleGuard.Wrap(FromHex)),
        ("result", ModuleGuard.Wrap(Result)),
    ];

    public static int Open(IntPtr state)
    {
        var L = LuaApi.FromIntPtr(state);
        NativeModules.PushLibrary(L, s_functions);
        return 1;
    }

    // ------------------------------------------------------------ state and per-state storage

    internal static PbState Current(LuaApi L)
    {
        L.PushLightUserData(s_stateKey);
        L.RawGet(LuaRegistry.Index);
        var s = ManagedBox.Get<PbState>(L, -1, StateMeta);
        L.Pop(1);
        if (s != null) return s;
        s = new PbState();
        L.PushLightUserData(s_stateKey);
        ManagedBox.Push(L, s, StateMeta);
        L.RawSet(LuaRegistry.Index);
        return s;
    }

    private static void PushStateBox(LuaApi L)
    {
        Current(L);
        L.PushLightUserData(s_stateKey);
        L.RawGet(LuaRegistry.Index);
    }

    // Per-state Lua tables (defaults, hooks) live in the state userdata's user value.
    private static void PushStore(LuaApi L, PbState s, string store)
    {
        PushStateBox(L);
        L.GetUserValue(-1);
        if (L.Type(-1) != LuaType.Table)
        {
            L.Pop(1);
            L.NewTable();
            L.PushCopy(-1);
            L.SetUserValue(-3);
        }
        L.Remove(-2);
        LuaRaw.PushText(L, store);
        if (L.RawGet(-2) != LuaType.Table)
        {
            L.Pop(1);
            L.NewTable();
            LuaRaw.PushText(L, store);
            L.PushCopy(-2);
            L.RawSet(-4);
        }
        L.Remove(-2);
    }

    /// <summary>Pushes store[key] and returns true, or pushes nothing and returns false when absent.</summary>
    internal static bool PushStoreEntry(LuaApi L, PbState s, string store, string key)
    {
        PushStore(L, s, store);
        L.PushString(key);
        if (L.RawGet(-2) == LuaType.Nil)
        {
            L.Pop(2);
            return false;
        }
        L.Remove(-2);
        return true;
    }

    private static void SetStoreEntry(LuaApi L, PbState s, string store, string key, int valueIndex)
    {
        valueIndex = L.AbsIndex(valueIndex);
        PushStore(L, s, store);
        L.PushString(key);
        L.PushCopy(valueIndex);
        L.RawSet(-3);
        L.Pop(1);
    }

    private static void PushDefaultsTable(LuaApi L, PbState s, PbCodec codec, PbType t)
    {
        if (PushStoreEntry(L, s, "defaults", t.Name)) return;
        L.NewTable();
        codec.FillDefaults(L, t);
        SetStoreEntry(L, s, "defaults", t.Name, -1);
    }

    /// <summary>Pushes the metatable that serves a type's defaults to decoded tables.</summary>
    internal static bool PushDefaultsMetatable(LuaApi L, PbState s, PbCodec codec, PbType t)
    {
        if (PushStoreEntry(L, s, "meta", t.Name)) return true;
        L.CreateTable(0, 1);
        PushDefaultsTable(L, s, codec, t);
        L.SetField(-2, "__index");
        SetStoreEntry(L, s, "meta", t.Name, -1);
        return true;
    }

    private static PbType CheckType(LuaApi L, PbState s, int arg, string fn)
    {
        var name = ModuleGuard.CheckBytes(L, arg, fn);
        return s.Find(name) ?? throw ModuleGuard.ArgError(arg, fn, $"type '{Encoding.UTF8.GetString(name)}' does not exists");
    }

    /// <summary>The bytes of a string, <c>pb.Slice</c> (its unread view) or <c>pb.Buffer</c> argument.</summary>
    internal static ReadOnlySpan<byte> CheckData(LuaApi L, int arg, string fn)
    {
        var t = L.Type(arg);
        if (t == LuaType.String) return LuaRaw.ToSpan(L, arg);
        if (t == LuaType.UserData)
        {
            if (ManagedBox.Get<PbSlice>(L, arg, PbSliceModule.Meta) is { } slice) return slice.Remaining;
            if (ManagedBox.Get<PbBuffer>(L, arg, PbBufferModule.Meta) is { } buffer) return buffer.Bytes.Span;
        }
        if (t is LuaType.None or LuaType.Nil) return default;
        throw ModuleGuard.TypeError(L, arg, fn, "string/buffer/slice");
    }

    // ------------------------------------------------------------ loading

    private static int Load(LuaApi L)
    {
        // Unlike decode's data, a schema cannot be left out.
        if (L.IsNoneOrNil(1)) throw ModuleGuard.TypeError(L, 1, "load", "string/buffer/slice");
        var data = CheckData(L, 1, "load");
        var s = Current(L);
        try
        {
            s.Load(data);
        }
        catch (InvalidProtocolBufferException)
        {
            L.PushBoolean(false);
            L.PushInteger(1);
            return 2;
        }
        ClearStore(L, s);
        L.PushBoolean(true);
        L.PushInteger(data.Length + 1);
        return 2;
    }

    private static int LoadFile(LuaApi L)
    {
        string path = ModuleGuard.CheckText(L, 1, "loadfile");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            L.PushBoolean(false);
            LuaRaw.PushText(L, $"can not open file '{path}': {e.Message}");
            return 2;
        }
        var s = Current(L);
        try
        {
            s.Load(bytes);
        }
        catch (InvalidProtocolBufferException)
        {
            L.PushBoolean(false);
            L.PushInteger(1);
            return 2;
        }
        ClearStore(L, s);
        L.PushBoolean(true);
        L.PushInteger(bytes.Length + 1);
        return 2;
    }

    // Defaults tables and their metatables describe the old schema; hooks survive reloads.
    private static void ClearStore(LuaApi L, PbState s)
    {
        foreach (var store in new[] { "defaults", "meta" })
        {
            PushStore(L, s, store);
            var keys = new List<string>();
            L.PushNil();
            while (L.Next(-2))
            {
                L.Pop(1);
                if (L.Type(-1) == LuaType.String) keys.Add(LuaRaw.ToText(L, -1));
            }
            foreach (var k in keys)
            {
                if (k.StartsWith('*')) continue;
                L.PushString(k);
                L.PushNil();
                L.RawSet(-3);
            }
            L.Pop(1);
        }
    }

    // ------------------------------------------------------------ encode / decode

    private static int Encode(LuaApi L)
    {
        var s = Current(L);
        var t = CheckType(L, s, 1, "encode");
        if (L.Type(2) != LuaType.Table) throw ModuleGuard.TypeError(L, 2, "encode", "table");
        var target = L.IsNoneOrNil(3) ? null : ManagedBox.Get<PbBuffer>(L, 3, PbBufferModule.Meta)
            ?? throw ModuleGuard.TypeError(L, 3, "encode", "pb.Buffer");
        var codec = s.RentCodec();
        try
        {
            codec.Encode(L, t, 2);
            if (target != null)
            {
                target.Bytes.Append(codec.Output.Span);
                L.PushCopy(3);
            }
            else
            {
                LuaRaw.PushBytes(L, codec.Output.Span);
            }
        }
        finally
        {
            s.ReturnCodec(codec);
        }
        return 1;
    }

    private static int Decode(LuaApi L)
    {
        var s = Current(L);
        var t = CheckType(L, s, 1, "decode");
        var data = CheckData(L, 2, "decode");
        if (!L.IsNoneOrNil(3))
        {
            if (L.Type(3) != LuaType.Table) throw ModuleGuard.TypeError(L, 3, "decode", "table");
            L.SetTop(3);
        }
        else
        {
            L.CreateTable(0, Math.Min(t.Fields.Count, 64));
        }
        var codec = s.RentCodec();
        try
        {
            codec.Decode(L, t, data);
        }
        finally
        {
            s.ReturnCodec(codec);
        }
        return 1;
    }

    private static int Pack(LuaApi L)
    {
        var s = Current(L);
        var t = CheckType(L, s, 1, "pack");
        int top = L.GetTop();
        L.CreateTable(0, t.Fields.Count);
        int tbl = L.GetTop();
        for (int i = 0; i < t.Fields.Count && i + 2 <= top; i++)
        {
            LuaRaw.PushBytes(L, t.Fields[i].NameBytes);
            L.PushCopy(i + 2);
            L.RawSet(tbl);
        }
        var codec = s.RentCodec();
        try
        {
            codec.Encode(L, t, tbl);
            LuaRaw.PushBytes(L, codec.Output.Span);
        }
        finally
        {
            s.ReturnCodec(codec);
        }
        return 1;
    }

    private static int Unpack(LuaApi L)
    {
        var s = Current(L);
        var data = CheckData(L, 1, "unpack");
        var t = CheckType(L, s, 2, "unpack");
        int top = L.GetTop();
        L.NewTable();
        int tbl = L.GetTop();
        var codec = s.RentCodec();
        try
        {
            codec.Decode(L, t, data);
        }
        finally
        {
            s.ReturnCodec(codec);
        }
        var wanted = new List<PbField>();
        if (top > 2)
        {
            for (int i = 3; i <= top; i++)
            {
                PbField? f = L.IsInteger(i)
                    ? t.FieldsByNumber.GetValueOrDefault((int)L.ToInteger(i))
                    : t.FieldsByName.GetValueOrDefault(ModuleGuard.CheckText(L, i, "unpack"));
                wanted.Add(f ?? throw ModuleGuard.ArgError(i, "unpack", "field not found"));
            }
        }
        else wanted.AddRange(t.Fields);
        ModuleGuard.EnsureStack(L, wanted.Count + 2);
        foreach (var f in wanted)
        {
            LuaRaw.PushBytes(L, f.NameBytes);
            L.RawGet(tbl);
        }
        return wanted.Count;
    }

    // ------------------------------------------------------------ type information

    private static int Clear(LuaApi L)
    {
        var s = Current(L);
        if (L.IsNoneOrNil(1))
        {
            s.Clear();
            PushStateBox(L);
            L.PushNil();
            L.SetUserValue(-2);
            L.Pop(1);
            return 0;
        }
        string name = ModuleGuard.CheckText(L, 1, "clear");
        var t = s.Find(name);
        if (t == null) return 0;
        if (L.IsNoneOrNil(2))
        {
            s.Remove(name);
        }
        else
        {
            PbField? f = L.IsInteger(2) ? t.FieldsByNumber.GetValueOrDefault((int)L.ToInteger(2))
                : t.FieldsByName.GetValueOrDefault(ModuleGuard.CheckText(L, 2, "clear"));
            if (f != null) t.RemoveField(f);
            s.Touch();
        }
        foreach (var store in new[] { "defaults", "meta" })
        {
            PushStore(L, s, store);
            L.PushString(t.Name);
            L.PushNil();
            L.RawSet(-3);
            L.Pop(1);
        }
        return 0;
    }

    private static int PushTypeInfo(LuaApi L, PbType t)
    {
        L.PushString(t.Name);
        L.PushString(t.Basename);
        L.PushString(t.Kind);
        return 3;
    }

    private static int TypeInfo(LuaApi L)
    {
        var s = Current(L);
        var t = s.Find(ModuleGuard.CheckText(L, 1, "type"));
        if (t == null) { L.PushNil(); return 1; }
        return PushTypeInfo(L, t);
    }

    private static int Types(LuaApi L)
    {
        var s = Current(L);
        var names = s.Types.Select(t => t.Name).Order(StringComparer.Ordinal).ToList();
        L.CreateTable(names.Count, 0);
        for (int i = 0; i < names.Count; i++)
        {
            L.PushString(names[i]);
            L.RawSetInteger(-2, i + 1);
        }
        L.PushInteger(0);
        ModuleGuard.PushGuarded(L, s_typesIter, 2);
        return 1;
    }

    private static int TypesNext(LuaApi L)
    {
        var s = Current(L);
        while (true)
        {
            long i = L.ToInteger(LuaApi.UpValueIndex(2)) + 1;
            L.PushInteger(i);
            L.Replace(LuaApi.UpValueIndex(2));
            if (L.RawGetInteger(LuaApi.UpValueIndex(1), i) != LuaType.String) return 0;
            var t = s.Find(LuaRaw.ToText(L, -1));
            L.Pop(1);
            if (t != null) return PushTypeInfo(L, t);
        }
    }

    private static int PushFieldInfo(LuaApi L, PbField f)
    {
        L.PushString(f.Name);
        L.PushInteger(f.Number);
        L.PushString(f.TypeName.Length > 0 ? f.TypeName : PbField.TypeNameOf(f.Type));
        if (f.DefaultText != null) LuaRaw.PushText(L, f.DefaultText); else L.PushNil();
        L.PushString(f.Packed ? "packed" : f.Repeated ? "repeated" : "optional");
        if (f.OneofName == null) return 5;
        L.PushString(f.OneofName);
        L.PushInteger(f.OneofIndex);
        return 7;
    }

    private static int FieldInfo(LuaApi L)
    {
        var s = Current(L);
        var t = CheckType(L, s, 1, "field");
        PbField? f = L.IsInteger(2) ? t.FieldsByNumber.GetValueOrDefault((int)L.ToInteger(2))
            : t.FieldsByName.GetValueOrDefault(ModuleGuard.CheckText(L, 2, "field"));
        if (f == null) { L.PushNil(); return 1; }
        return PushFieldInfo(L, f);
    }

    private static int Fields(LuaApi L)
    {
        var s = Current(L);
        var t = CheckType(L, s, 1, "fields");
        L.PushString(t.Name);
        L.PushInteger(0);
        ModuleGuard.PushGuarded(L, s_fieldsIter, 2);
        return 1;
    }

    private static int FieldsNext(LuaApi L)
    {
        var s = Current(L);
        var t = s.Find(LuaRaw.ToText(L, LuaApi.UpValueIndex(1)));
        if (t == null) return 0;
        long i = L.ToInteger(LuaApi.UpValueIndex(2));
        if (i >= t.Fields.Count) return 0;
        L.PushInteger(i + 1);
        L.Replace(LuaApi.UpValueIndex(2));
        return PushFieldInfo(L, t.Fields[(int)i]);
    }

    private static readonly (string Type, char Fmt)[] s_formats =
    [
        ("int32", 'i'), ("int64", 'I'), ("uint32", 'u'), ("uint64", 'U'), ("sint32", 'j'), ("sint64", 'J'),
        ("fixed32", 'x'), ("fixed64", 'X'), ("sfixed32", 'y'), ("sfixed64", 'Y'), ("float", 'f'), ("double", 'F'),
        ("bool", 'b'), ("string", 's'), ("bytes", 's'), ("message", 's'), ("enum", 'v'),
    ];

    private static int TypeFmt(LuaApi L)
    {
        string name = ModuleGuard.CheckText(L, 1, "typefmt");
        if (name.Length == 1)
        {
            foreach (var (type, fmt) in s_formats)
                if (fmt == name[0]) { L.PushString(type); return 1; }
        }
        foreach (var (type, fmt) in s_formats)
            if (type == name) { L.PushString(fmt.ToString()); return 1; }
        if (name.StartsWith('.') || Current(L).Find(name) != null) { L.PushString("s"); return 1; }
        return 0;
    }

    private static int Enum(LuaApi L)
    {
        var s = Current(L);
        var t = CheckType(L, s, 1, "enum");
        if (!t.IsEnum) throw ModuleGuard.ArgError(1, "enum", $"type '{t.Name}' is not an enum");
        if (L.Type(2) == LuaType.Number)
        {
            long v = ModuleGuard.CheckInteger(L, 2, "enum");
            if (v < int.MinValue || v > int.MaxValue || !t.EnumByValue.TryGetValue((int)v, out var name)) { L.PushNil(); return 1; }
            LuaRaw.PushText(L, name);
            return 1;
        }
        string key = ModuleGuard.CheckText(L, 2, "enum");
        if (!t.EnumByName.TryGetValue(key, out int value)) { L.PushNil(); return 1; }
        L.PushInteger(value);
        return 1;
    }

    private static int Defaults(LuaApi L)
    {
        var s = Current(L);
        string name = ModuleGuard.CheckText(L, 1, "defaults");
        string key;
        PbType? t = null;
        if (name.StartsWith('*')) key = name;
        else
        {
            t = s.Find(name) ?? throw ModuleGuard.ArgError(1, "defaults", $"type '{name}' does not exists");
            key = t.Name;
        }
        if (L.GetTop() >= 2)
        {
            if (!L.IsNil(2) && L.Type(2) != LuaType.Table) throw ModuleGuard.TypeError(L, 2, "defaults", "table");
            if (!PushStoreEntry(L, s, "defaults", key)) L.PushNil();
            SetStoreEntry(L, s, "defaults", key, 2);
            if (key == "*array") s.ArrayMeta = !L.IsNil(2);
            if (key == "*map") s.MapMeta = !L.IsNil(2);
            if (t != null)
            {
                L.PushNil();
                SetStoreEntry(L, s, "meta", key, -1);
                L.Pop(1);
            }
            return 1;
        }
        if (t == null)
        {
            if (!PushStoreEntry(L, s, "defaults", key)) L.PushNil();
            return 1;
        }
        var codec = s.RentCodec();
        try
        {
            PushDefaultsTable(L, s, codec, t);
        }
        finally
        {
            s.ReturnCodec(codec);
        }
        return 1;
    }

    private static int Hook(LuaApi L, string store, string fn)
    {
        var s = Current(L);
        var t = CheckType(L, s, 1, fn);
        if (!PushStoreEntry(L, s, store, t.Name)) L.PushNil();
        if (L.GetTop() >= 3)
        {
            if (!L.IsNil(2) && L.Type(2) != LuaType.Function) throw ModuleGuard.TypeError(L, 2, fn, "function");
            SetStoreEntry(L, s, store, t.Name, 2);
        }
        return 1;
    }

    private static int Option(LuaApi L)
    {
        string name = ModuleGuard.CheckText(L, 1, "option");
        if (!Current(L).SetOption(name)) throw ModuleGuard.ArgError(1, "option", $"invalid option '{name}'");
        return 0;
    }

    private static int State(LuaApi L)
    {
        int n = L.GetTop();
        PushStateBox(L);
        if (n == 0) return 1;
        if (!L.IsNil(1) && ManagedBox.Get<PbState>(L, 1, StateMeta) == null) throw ModuleGuard.TypeError(L, 1, "state", "pb.State");
        L.PushLightUserData(s_stateKey);
        L.PushCopy(1);
        L.RawSet(LuaRegistry.Index);
        return 1;
    }

    // ------------------------------------------------------------ helpers

    internal static string Hex(ReadOnlySpan<byte> bytes)
    {
        var sb = new StringBuilder(bytes.Length * 3);
        for (int i = 0; i < bytes.Length; i++)
        {
            if (i > 0) sb.Append(' ');
            sb.Append(bytes[i].ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Lua-style 1-based inclusive range, negative from the end, clamped to the data.</summary>
    internal static (int Start, int Length) Range(LuaApi L, int argI, int argJ, int length, string fn)
    {
        long i = ModuleGuard.OptInteger(L, argI, fn, 1);
        long j = ModuleGuard.OptInteger(L, argJ, fn, -1);
        if (i < 0) i = Math.Max(length + i + 1, 1);
        else if (i == 0) i = 1;
        if (j < 0) j = length + j + 1;
        else if (j > length) j = length;
        if (i > j) return (0, 0);
        return ((int)i - 1, (int)(j - i + 1));
    }

    private static int ToHex(LuaApi L)
    {
        var data = CheckData(L, 1, "tohex");
        var (start, len) = Range(L, 2, 3, data.Length, "tohex");
        L.PushString(Hex(data.Slice(start, len)));
        return 1;
    }

    private static int FromHex(LuaApi L)
    {
        var text = ModuleGuard.CheckBytes(L, 1, "fromhex");
        var o = new ByteBuilder(text.Length / 2 + 1);
        int hi = -1;
        foreach (byte c in text)
        {
            int v = c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
            if (v < 0) continue;
            if (hi < 0) hi = v;
            else { o.Append((byte)(hi * 16 + v)); hi = -1; }
        }
        LuaRaw.PushBytes(L, o.Span);
        return 1;
    }

    private static int Result(LuaApi L)
    {
        var data = CheckData(L, 1, "result");
        var (start, len) = Range(L, 2, 3, data.Length, "result");
        LuaRaw.PushBytes(L, data.Slice(start, len));
        return 1;
    }
}
