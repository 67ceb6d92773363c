using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Google.Protobuf.Reflection;
using Lanternfolk.Lua.Native;
using FT = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Lanternfolk.Lua.Modules;

/// <summary>Encodes Lua tables to the protobuf wire format and decodes them back, driven by a <see cref="PbState"/>.</summary>
internal sealed class PbCodec(PbState state)
{
    public const int MaxDepth = 100;

    private readonly PbState _s = state;
    private readonly ByteBuilder _out = new(512);
    private LuaApi _L;

    public ByteBuilder Output => _out;

    public void Reset()
    {
        _out.Trim();
        _L = default;
    }

    // ---------------------------------------------------------------- decoding

    /// <summary>Decodes <paramref name="data"/> into the table at the top of the stack.</summary>
    public void Decode(LuaApi L, PbType type, ReadOnlySpan<byte> data)
    {
        _L = L;
        DecodeMessage(type, data, 0, 0);
    }

    private static LuaModuleException Err(string message) => new(message);

    private void DecodeMessage(PbType t, ReadOnlySpan<byte> data, int baseOffset, int depth)
    {
        var L = _L;
        if (depth > MaxDepth) throw Err($"message nesting too deep (more than {MaxDepth} levels) at offset {baseOffset + 1}");
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        ModuleGuard.EnsureStack(L, 8);
        int tbl = L.GetTop();
        ApplyDefaults(t, tbl);
        // Scalar defaults are filled in afterwards, only for the fields the data did not carry.
        bool fill = _s.DefaultMode == 2 || (_s.DefaultMode == 0 && t.IsProto3);
        Span<bool> seen = !fill ? default : t.Fields.Count <= 256 ? stackalloc bool[t.Fields.Count] : new bool[t.Fields.Count];
        int pos = 0;
        while (pos < data.Length)
        {
            int at = pos;
            if (!PbWire.TryReadVarint(data, ref pos, out ulong tag) || (tag >> 3) == 0 || (tag >> 3) > int.MaxValue)
                throw Err($"invalid tag at offset {baseOffset + at + 1}");
            int number = (int)(tag >> 3);
            int wt = (int)(tag & 7);
            if (!t.FieldsByNumber.TryGetValue(number, out var f))
            {
                if (!PbWire.TrySkip(data, ref pos, wt, number))
                    throw Err($"invalid {PbWire.WireName(wt)} value for unknown field {number} at offset {baseOffset + at + 1}");
                continue;
            }
            if (f.Repeated)
            {
                var ft = f.Resolve(_s);
                if (ft is { IsMap: true })
                {
                    DecodeMapEntry(f, ft, tbl, wt, data, ref pos, baseOffset, depth);
                    continue;
                }
                PushSubtable(tbl, f, "*array");
                int arr = L.GetTop();
                long n = (long)L.RawLen(arr);
                if (wt == PbWire.LengthDelimited && f.IsPackable)
                {
                    int lenAt = pos;
                    if (!PbWire.TryReadLength(data, ref pos, out int start, out int len))
                        throw Err($"un-finished bytes (len {len} at offset {baseOffset + lenAt + 1})");
                    var packed = data.Slice(start, len);
                    int expected = ExpectedWire(f.Type);
                    int p = 0;
                    while (p < packed.Length)
                    {
                        PushScalar(f, expected, packed, ref p, baseOffset + start);
                        L.RawSetInteger(arr, ++n);
                    }
                }
                else
                {
                    PushValue(f, wt, data, ref pos, baseOffset, depth);
                    L.RawSetInteger(arr, ++n);
                }
                L.Pop(1);
            }
            else
            {
                LuaRaw.PushBytes(L, f.NameBytes);
                PushValue(f, wt, data, ref pos, baseOffset, depth);
                L.RawSet(tbl);
                if (f.OneofNameBytes != null)
                {
                    // Scripts read which member arrived from the oneof's own name.
                    LuaRaw.PushBytes(L, f.OneofNameBytes);
                    LuaRaw.PushBytes(L, f.NameBytes);
                    L.RawSet(tbl);
                }
                if (fill) seen[f.Slot] = true;
            }
        }
        if (fill)
        {
            var fields = t.Fields;
            for (int i = 0; i < fields.Count; i++)
            {
                var f = fields[i];
                if (seen[i] || f.Repeated || f.IsMessage) continue;
                if (t.IsProto3 ? f.ExplicitPresence : f.DefaultText == null) continue;
                LuaRaw.PushBytes(L, f.NameBytes);
                PushZero(f);
                L.RawSet(tbl);
            }
        }
        if (_s.Hooks) RunHook("hooks", t.Name);
    }

    // Pushes t[f.name], creating it (with the "*array"/"*map" metatable if one is set) when absent.
    private void PushSubtable(int tbl, PbField f, string metaKey)
    {
        var L = _L;
        LuaRaw.PushBytes(L, f.NameBytes);
        L.RawGet(tbl);
        if (L.Type(-1) == LuaType.Table) return;
        L.Pop(1);
        L.NewTable();
        if ((metaKey == "*array" ? _s.ArrayMeta : _s.MapMeta) && PbModule.PushStoreEntry(L, _s, "defaults", metaKey))
            L.SetMetaTable(-2);
        LuaRaw.PushBytes(L, f.NameBytes);
        L.PushCopy(-2);
        L.RawSet(tbl);
    }

    private void DecodeMapEntry(PbField f, PbType entry, int tbl, int wt, ReadOnlySpan<byte> data, ref int pos, int baseOffset, int depth)
    {
        var L = _L;
        if (wt != PbWire.LengthDelimited) throw Mismatch(f, PbWire.LengthDelimited, wt, baseOffset + pos);
        int lenAt = pos;
        if (!PbWire.TryReadLength(data, ref pos, out int start, out int len))
            throw Err($"un-finished bytes (len {len} at offset {baseOffset + lenAt + 1})");
        var e = data.Slice(start, len);
        int entryBase = baseOffset + start;
        entry.FieldsByNumber.TryGetValue(1, out var kf);
        entry.FieldsByNumber.TryGetValue(2, out var vf);
        if (kf == null || vf == null) throw Err($"map entry type '{entry.Name}' lacks its key or value field");
        int kPos = -1, kWt = 0, vPos = -1, vWt = 0;
        int p = 0;
        while (p < e.Length)
        {
            int at = p;
            if (!PbWire.TryReadVarint(e, ref p, out ulong tag) || (tag >> 3) == 0) throw Err($"invalid tag at offset {entryBase + at + 1}");
            int number = (int)(tag >> 3), w = (int)(tag & 7);
            if (number == 1) { kPos = p; kWt = w; }
            else if (number == 2) { vPos = p; vWt = w; }
            if (!PbWire.TrySkip(e, ref p, w, number)) throw Err($"invalid {PbWire.WireName(w)} value at offset {entryBase + at + 1}");
        }
        PushSubtable(tbl, f, "*map");
        int map = L.GetTop();
        if (kPos >= 0) PushScalar(kf, kWt, e, ref kPos, entryBase);
        else PushZero(kf);
        if (vPos >= 0) PushValue(vf, vWt, e, ref vPos, entryBase, depth);
        else if (vf.IsMessage)
        {
            L.NewTable();
            var vt = vf.Resolve(_s);
            if (vt != null) DecodeMessage(vt, default, entryBase, depth + 1);
        }
        else PushZero(vf);
        L.RawSet(map);
        L.Pop(1);
    }

    private void PushValue(PbField f, int wt, ReadOnlySpan<byte> data, ref int pos, int baseOffset, int depth)
    {
        if (!f.IsMessage)
        {
            PushScalar(f, wt, data, ref pos, baseOffset);
            return;
        }
        if (wt != PbWire.LengthDelimited) throw Mismatch(f, PbWire.LengthDelimited, wt, baseOffset + pos);
        int lenAt = pos;
        if (!PbWire.TryReadLength(data, ref pos, out int start, out int len))
            throw Err($"un-finished bytes (len {len} at offset {baseOffset + lenAt + 1})");
        var sub = f.Resolve(_s) ?? throw Err($"type '{f.TypeName}' of field '{f.Name}' is not loaded");
        _L.CreateTable(0, Math.Min(sub.Fields.Count, 64));
        DecodeMessage(sub, data.Slice(start, len), baseOffset + start, depth + 1);
    }

    private static int ExpectedWire(FT t) => t switch
    {
        FT.Double or FT.Fixed64 or FT.Sfixed64 => PbWire.Fixed64,
        FT.Float or FT.Fixed32 or FT.Sfixed32 => PbWire.Fixed32,
        FT.String or FT.Bytes or FT.Message => PbWire.LengthDelimited,
        FT.Group => PbWire.StartGroup,
        _ => PbWire.Varint,
    };

    private static LuaModuleException Mismatch(PbField f, int expected, int got, int offset) =>
        new($"type mismatch for field '{f.Name}' at offset {offset + 1}, {PbWire.WireName(expected)} expected for type {PbField.TypeNameOf(f.Type)}, got {PbWire.WireName(got)}");

    private void PushScalar(PbField f, int wt, ReadOnlySpan<byte> data, ref int pos, int baseOffset)
    {
        var L = _L;
        int expected = ExpectedWire(f.Type);
        if (wt != expected) throw Mismatch(f, expected, wt, baseOffset + pos);
        int at = pos;
        ulong v = 0;
        bool ok = expected switch
        {
            PbWire.Varint => PbWire.TryReadVarint(data, ref pos, out v),
            PbWire.Fixed64 => PbWire.TryReadFixed64(data, ref pos, out v),
            PbWire.Fixed32 => ReadFixed32(data, ref pos, out v),
            _ => true,
        };
        if (!ok) throw Err($"invalid {PbWire.WireName(expected)} value at offset {baseOffset + at + 1}");
        switch (f.Type)
        {
            case FT.Int32: L.PushInteger((int)v); break;
            case FT.Uint32: L.PushInteger((uint)v); break;
            case FT.Sint32: L.PushInteger(PbWire.DecodeZigZag32((uint)v)); break;
            case FT.Fixed32: L.PushInteger((uint)v); break;
            case FT.Sfixed32: L.PushInteger((int)(uint)v); break;
            case FT.Int64: case FT.Sfixed64: PushInt64((long)v, false); break;
            case FT.Uint64: case FT.Fixed64: PushInt64((long)v, true); break;
            case FT.Sint64: PushInt64(PbWire.DecodeZigZag64(v), false); break;
            case FT.Bool: L.PushBoolean(v != 0); break;
            case FT.Float: L.PushNumber(BitConverter.Int32BitsToSingle((int)(uint)v)); break;
            case FT.Double: L.PushNumber(BitConverter.Int64BitsToDouble((long)v)); break;
            case FT.Enum: PushEnum(f, (int)v); break;
            case FT.String: case FT.Bytes:
            {
                int lenAt = pos;
                if (!PbWire.TryReadLength(data, ref pos, out int start, out int len))
                    throw Err($"un-finished bytes (len {len} at offset {baseOffset + lenAt + 1})");
                LuaRaw.PushBytes(L, data.Slice(start, len));
                break;
            }
            default: throw Err($"unsupported field type {PbField.TypeNameOf(f.Type)} for field '{f.Name}'");
        }
    }

    private static bool ReadFixed32(ReadOnlySpan<byte> data, ref int pos, out ulong v)
    {
        bool ok = PbWire.TryReadFixed32(data, ref pos, out uint u);
        v = u;
        return ok;
    }

    /// <summary>2^53: every whole number up to it has an exact double.</summary>
    private const long MaxExact = 1L << 53;

    private void PushInt64(long v, bool unsigned) => PushInt64(_L, _s.Int64Mode, v, unsigned);

    /// <summary>Pushes a 64-bit value as the state's int64 option asks (0 number, 1 decimal text, 2 hex text).</summary>
    internal static void PushInt64(LuaApi L, int mode, long v, bool unsigned)
    {
        // Script numbers are doubles. In number mode a value a double holds exactly is a number and
        // a larger one becomes "#" decimal text instead of a rounded number; in the string modes
        // values that fit in 32 unsigned bits stay numbers and the rest become "#"-prefixed text.
        bool asText = mode == 0
            ? (unsigned ? (ulong)v > MaxExact : v > MaxExact || v < -MaxExact)
            : v < 0 || v > uint.MaxValue;
        if (!asText)
        {
            L.PushNumber(unsigned ? (double)(ulong)v : v);
            return;
        }
        string text = mode == 2
            ? "#0x" + ((ulong)v).ToString("X", CultureInfo.InvariantCulture)
            : "#" + (unsigned ? ((ulong)v).ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture));
        L.PushString(text);
    }

    private void PushEnum(PbField f, int value)
    {
        if (_s.EnumAsName && f.Resolve(_s) is { } et && et.EnumByValue.TryGetValue(value, out var name))
            LuaRaw.PushText(_L, name);
        else
            _L.PushInteger(value);
    }

    /// <summary>Pushes the value an absent field reads as: its declared default, else the type's zero.</summary>
    public void PushZero(PbField f)
    {
        var L = _L;
        if (f.DefaultText != null && PushDeclaredDefault(f)) return;
        switch (f.Type)
        {
            case FT.Float: case FT.Double: L.PushNumber(0); break;
            case FT.Bool: L.PushBoolean(false); break;
            case FT.String: case FT.Bytes: L.PushString(""); break;
            case FT.Enum:
            {
                var et = f.Resolve(_s);
                PushEnum(f, et?.EnumDefault ?? 0);
                break;
            }
            default: L.PushInteger(0); break;
        }
    }

    private bool PushDeclaredDefault(PbField f)
    {
        var L = _L;
        string d = f.DefaultText!;
        switch (f.Type)
        {
            case FT.Float: case FT.Double:
                L.PushNumber(d switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.Parse(d, CultureInfo.InvariantCulture),
                });
                return true;
            case FT.Bool: L.PushBoolean(d == "true"); return true;
            case FT.String: LuaRaw.PushText(L, d); return true;
            case FT.Bytes: LuaRaw.PushBytes(L, UnescapeBytes(d)); return true;
            case FT.Enum:
                if (_s.EnumAsName) { LuaRaw.PushText(L, d); return true; }
                if (f.Resolve(_s) is { } et && et.EnumByName.TryGetValue(d, out int ev)) { L.PushInteger(ev); return true; }
                return false;
            default:
                if (long.TryParse(d, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long lv)) { L.PushInteger(lv); return true; }
                if (ulong.TryParse(d, NumberStyles.None, CultureInfo.InvariantCulture, out ulong uv)) { L.PushInteger((long)uv); return true; }
                return false;
        }
    }

    // protoc writes bytes defaults C-escaped.
    private static byte[] UnescapeBytes(string s)
    {
        var o = new List<byte>(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\' || i + 1 >= s.Length) { o.Add((byte)c); continue; }
            char e = s[++i];
            switch (e)
            {
                case 'n': o.Add(10); break;
                case 'r': o.Add(13); break;
                case 't': o.Add(9); break;
                case '\\': o.Add(92); break;
                case '\'': o.Add(39); break;
                case '"': o.Add(34); break;
                case 'x':
                {
                    int v = 0, k = 0;
                    while (k < 2 && i + 1 < s.Length && Uri.IsHexDigit(s[i + 1])) { v = v * 16 + Convert.ToInt32(s[++i].ToString(), 16); k++; }
                    o.Add((byte)v);
                    break;
                }
                default:
                    if (e >= '0' && e <= '7')
                    {
                        int v = e - '0', k = 1;
                        while (k < 3 && i + 1 < s.Length && s[i + 1] >= '0' && s[i + 1] <= '7') { v = v * 8 + (s[++i] - '0'); k++; }
                        o.Add((byte)v);
                    }
                    else o.Add((byte)e);
                    break;
            }
        }
        return [.. o];
    }

    private void ApplyDefaults(PbType t, int tbl)
    {
        var L = _L;
        int mode = _s.DefaultMode;
        if (_s.DecodeDefaultArray || _s.DecodeDefaultMessage)
        {
            foreach (var f in t.Fields)
            {
                if (f.Repeated && _s.DecodeDefaultArray)
                {
                    PushSubtable(tbl, f, f.Resolve(_s) is { IsMap: true } ? "*map" : "*array");
                    L.Pop(1);
                }
                else if (!f.Repeated && f.IsMessage && f.OneofNameBytes == null && _s.DecodeDefaultMessage && f.Resolve(_s) is { } sub)
                {
                    LuaRaw.PushBytes(L, f.NameBytes);
                    L.NewTable();
                    bool saveMsg = _s.DecodeDefaultMessage;
                    // One level only: recursive types would otherwise never end.
                    _s.DecodeDefaultMessage = false;
                    try
                    {
                        ApplyDefaults(sub, L.GetTop());
                        if (_s.DefaultMode == 2 || (_s.DefaultMode == 0 && sub.IsProto3)) FillScalarDefaults(sub, L.GetTop());
                    }
                    finally { _s.DecodeDefaultMessage = saveMsg; }
                    L.RawSet(tbl);
                }
            }
        }
        if (mode == 3 && PbModule.PushDefaultsMetatable(L, _s, this, t)) L.SetMetaTable(tbl);
    }

    /// <summary>Fills the table at the top of the stack with every default value of <paramref name="t"/>.</summary>
    public void FillDefaults(LuaApi L, PbType t)
    {
        _L = L;
        FillScalarDefaults(t, L.GetTop());
    }

    private void FillScalarDefaults(PbType t, int tbl)
    {
        var L = _L;
        foreach (var f in t.Fields)
        {
            if (f.Repeated || f.IsMessage) continue;
            if (t.IsProto3 ? f.ExplicitPresence : f.DefaultText == null) continue;
            LuaRaw.PushBytes(L, f.NameBytes);
            PushZero(f);
            L.RawSet(tbl);
        }
    }

    // Calls the hook registered for a type on the value at the top of the stack, replacing it
    // with the hook's result when that is not nil.
    private void RunHook(string store, string typeName)
    {
        var L = _L;
        if (!PbModule.PushStoreEntry(L, _s, store, typeName)) return;
        if (L.Type(-1) != LuaType.Function) { L.Pop(1); return; }
        L.PushCopy(-2);
        if (L.PCall(1, 1, 0) != LuaStatus.OK)
        {
            string msg = L.Type(-1) == LuaType.String ? LuaRaw.ToText(L, -1) : "error in pb hook";
            L.Pop(1);
            throw new LuaModuleException(msg);
        }
        if (L.IsNil(-1)) L.Pop(1);
        else L.Replace(-2);
    }

    // ---------------------------------------------------------------- encoding

    /// <summary>Encodes the table at <paramref name="index"/> as <paramref name="type"/>, appending to <see cref="Output"/>.</summary>
    public void Encode(LuaApi L, PbType type, int index)
    {
        _L = L;
        L.PushCopy(index);
        EncodeMessage(type, L.GetTop(), 0);
        L.Pop(1);
    }

    private void EncodeMessage(PbType t, int idx, int depth)
    {
        var L = _L;
        if (depth > MaxDepth) throw Err($"message nesting too deep (more than {MaxDepth} levels), possibly a table that contains itself");
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        ModuleGuard.EnsureStack(L, 8);
        if (_s.EncodeHooks)
        {
            L.PushCopy(idx);
            RunHook("enchooks", t.Name);
            L.Replace(idx);
        }
        if (L.Type(idx) != LuaType.Table) throw Err($"table expected for message '{t.Name}', got {ModuleGuard.TypeNameAt(L, idx)}");
        var fields = t.Fields;
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            LuaRaw.PushBytes(L, f.NameBytes);
            var type = L.RawGet(idx);
            if (type == LuaType.Nil) { L.Pop(1); continue; }
            int v = L.GetTop();
            if (f.Repeated)
            {
                if (type != LuaType.Table) throw Err($"table expected at field '{f.Name}', got {L.TypeName(type)}");
                var ft = f.Resolve(_s);
                if (ft is { IsMap: true }) EncodeMap(f, ft, v, depth);
                else if (f.Packed)
                {
                    long n = (long)L.RawLen(v);
                    if (n > 0)
                    {
                        PbWire.WriteTag(_out, f.Number, PbWire.LengthDelimited);
                        int mark = PbWire.BeginLength(_out);
                        for (long k = 1; k <= n; k++)
                        {
                            L.RawGetInteger(v, k);
                            WriteValue(f, L.GetTop(), depth, withTag: false, always: true);
                            L.Pop(1);
                        }
                        PbWire.EndLength(_out, mark);
                    }
                }
                else
                {
                    long n = (long)L.RawLen(v);
                    for (long k = 1; k <= n; k++)
                    {
                        L.RawGetInteger(v, k);
                        WriteValue(f, L.GetTop(), depth, withTag: true, always: true);
                        L.Pop(1);
                    }
                }
            }
            else
            {
                WriteValue(f, v, depth, withTag: true, always: f.ExplicitPresence || _s.EncodeDefaultValues);
            }
            L.Pop(1);
        }
    }

    private void EncodeMap(PbField f, PbType entry, int map, int depth)
    {
        var L = _L;
        entry.FieldsByNumber.TryGetValue(1, out var kf);
        entry.FieldsByNumber.TryGetValue(2, out var vf);
        if (kf == null || vf == null) throw Err($"map entry type '{entry.Name}' lacks its key or value field");
        if (_s.EncodeHooks)
        {
            // A hook may change the map while it is walked, which lua_next cannot survive:
            // walk a copy of its pairs instead.
            L.NewTable();
            int copy = L.GetTop();
            long n = 0;
            L.PushNil();
            while (L.Next(map))
            {
                L.PushCopy(-2);
                L.RawSetInteger(copy, ++n);
                L.RawSetInteger(copy, ++n);
            }
            for (long i = 1; i < n; i += 2)
            {
                L.RawGetInteger(copy, i);
                L.RawGetInteger(copy, i + 1);
                WriteEntry(f, kf, vf, depth);
                L.Pop(2);
            }
            L.Pop(1);
            return;
        }
        L.PushNil();
        while (L.Next(map))
        {
            WriteEntry(f, kf, vf, depth);
            L.Pop(1);
        }
    }

    // Writes the key and value at the top two stack slots as one map entry.
    private void WriteEntry(PbField f, PbField kf, PbField vf, int depth)
    {
        var L = _L;
        PbWire.WriteTag(_out, f.Number, PbWire.LengthDelimited);
        int mark = PbWire.BeginLength(_out);
        WriteValue(kf, L.GetTop() - 1, depth, withTag: true, always: true);
        WriteValue(vf, L.GetTop(), depth, withTag: true, always: true);
        PbWire.EndLength(_out, mark);
    }

    private void WriteValue(PbField f, int idx, int depth, bool withTag, bool always)
    {
        var L = _L;
        var b = _out;
        switch (f.Type)
        {
            case FT.Message: case FT.Group:
            {
                var sub = f.Resolve(_s) ?? throw Err($"type '{f.TypeName}' of field '{f.Name}' is not loaded");
                if (L.Type(idx) != LuaType.Table && !_s.EncodeHooks) throw Err($"table expected at field '{f.Name}', got {ModuleGuard.TypeNameAt(L, idx)}");
                PbWire.WriteTag(b, f.Number, PbWire.LengthDelimited);
                int mark = PbWire.BeginLength(b);
                L.PushCopy(idx);
                EncodeMessage(sub, L.GetTop(), depth + 1);
                L.Pop(1);
                PbWire.EndLength(b, mark);
                return;
            }
            case FT.String: case FT.Bytes:
            {
                var t = L.Type(idx);
                if (t != LuaType.String && t != LuaType.Number) throw Err($"string expected at field '{f.Name}', got {L.TypeName(t)}");
                // A copy, so converting a number never touches a key lua_next is walking.
                L.PushCopy(idx);
                var s = LuaRaw.ToSpan(L, -1);
                if (always || s.Length > 0)
                {
                    if (withTag) PbWire.WriteTag(b, f.Number, PbWire.LengthDelimited);
                    PbWire.WriteVarint(b, (ulong)s.Length);
                    b.Append(s);
                }
                L.Pop(1);
                return;
            }
            case FT.Bool:
            {
                bool v = L.Type(idx) switch
                {
                    LuaType.Boolean => L.ToBoolean(idx),
                    LuaType.Number => L.ToNumber(idx) != 0,
                    _ => throw Err($"boolean expected at field '{f.Name}', got {ModuleGuard.TypeNameAt(L, idx)}"),
                };
                if (!always && !v) return;
                if (withTag) PbWire.WriteTag(b, f.Number, PbWire.Varint);
                b.Append(v ? (byte)1 : (byte)0);
                return;
            }
            case FT.Float: case FT.Double:
            {
                double d = ToNumber(f, idx);
                if (!always && BitConverter.DoubleToInt64Bits(d) == 0) return;
                if (f.Type == FT.Float)
                {
                    if (withTag) PbWire.WriteTag(b, f.Number, PbWire.Fixed32);
                    PbWire.WriteFixed32(b, (uint)BitConverter.SingleToInt32Bits((float)d));
                }
                else
                {
                    if (withTag) PbWire.WriteTag(b, f.Number, PbWire.Fixed64);
                    PbWire.WriteFixed64(b, (ulong)BitConverter.DoubleToInt64Bits(d));
                }
                return;
            }
            case FT.Enum:
            {
                long v;
                if (L.Type(idx) == LuaType.String)
                {
                    string name = LuaRaw.ToText(L, idx);
                    var et = f.Resolve(_s);
                    if (et != null && et.EnumByName.TryGetValue(name, out int ev)) v = ev;
                    else if (!TryParseInteger(name, out v)) throw Err($"can not encode unknown enum '{name}' at field '{f.Name}'");
                }
                else v = ToInteger(f, idx);
                if (!always && v == 0) return;
                if (withTag) PbWire.WriteTag(b, f.Number, PbWire.Varint);
                PbWire.WriteVarint(b, (ulong)(long)(int)v);
                return;
            }
            default:
            {
                long v = ToInteger(f, idx);
                if (!always && v == 0) return;
                switch (f.Type)
                {
                    case FT.Int32:
                        if (withTag) PbWire.WriteTag(b, f.Number, PbWire.Varint);
                        PbWire.WriteVarint(b, (ulong)(long)(int)v);
                        break;
                    case FT.Uint32:
                        if (withTag) PbWire.WriteTag(b, f.Number, PbWire.Varint);
                        PbWire.WriteVarint(b, (uint)v);
                        break;
                    case FT.Sint32:
                        if (withTag) PbWire.WriteTag(b, f.Number, PbWire.Varint);
                        PbWire.WriteVarint(b, PbWire.EncodeZigZag32((int)v));
                        break;
                    case FT.Int64: case FT.Uint64:
                        if (withTag) PbWire.WriteTag(b, f.Number, PbWire.Varint);
                        PbWire.WriteVarint(b, (ulong)v);
                        break;
                    case FT.Sint64:
                        if (withTag) PbWire.WriteTag(b, f.Number, PbWire.Varint);
                        PbWire.WriteVarint(b, PbWire.EncodeZigZag64(v));
                        break;
                    case FT.Fixed32: case FT.Sfixed32:
                        if (withTag) PbWire.WriteTag(b, f.Number, PbWire.Fixed32);
                        PbWire.WriteFixed32(b, (uint)v);
                        break;
                    case FT.Fixed64: case FT.Sfixed64:
                        if (withTag) PbWire.WriteTag(b, f.Number, PbWire.Fixed64);
                        PbWire.WriteFixed64(b, (ulong)v);
                        break;
                    default:
                        throw Err($"unsupported field type {PbField.TypeNameOf(f.Type)} for field '{f.Name}'");
                }
                return;
            }
        }
    }

    private double ToNumber(PbField f, int idx)
    {
        var L = _L;
        var t = L.Type(idx);
        if (t == LuaType.Number) return L.ToNumber(idx);
        if (t == LuaType.String)
        {
            string s = LuaRaw.ToText(L, idx);
            if (TryParseInteger(s, out long iv)) return iv;
            if (double.TryParse(s.StartsWith('#') ? s[1..] : s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return d;
        }
        throw Err($"number expected at field '{f.Name}', got {ModuleGuard.TypeNameAt(L, idx)}");
    }

    private long ToInteger(PbField f, int idx)
    {
        var L = _L;
        var t = L.Type(idx);
        if (t == LuaType.Number)
        {
            if (L.IsInteger(idx)) return L.ToInteger(idx);
            double d = L.ToNumber(idx);
            if (Math.Floor(d) == d && d >= -9.2233720368547758e18 && d < 1.8446744073709552e19)
                return d < 9.2233720368547758e18 ? (long)d : (long)(ulong)d;
            throw Err($"number has no integer representation at field '{f.Name}'");
        }
        if (t == LuaType.String && TryParseInteger(LuaRaw.ToText(L, idx), out long v)) return v;
        throw Err($"integer expected at field '{f.Name}', got {ModuleGuard.TypeNameAt(L, idx)}");
    }

    /// <summary>Integers as text: decimal, <c>0x</c> hex, with an optional "#" prefix; unsigned 64-bit values wrap.</summary>
    public static bool TryParseInteger(string s, out long v)
    {
        v = 0;
        var span = s.AsSpan().Trim();
        if (span.StartsWith("#")) span = span[1..];
        bool neg = false;
        if (span.StartsWith("-")) { neg = true; span = span[1..]; }
        else if (span.StartsWith("+")) span = span[1..];
        ulong u;
        if (span.StartsWith("0x") || span.StartsWith("0X"))
        {
            if (!ulong.TryParse(span[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out u)) return false;
        }
        else if (!ulong.TryParse(span, NumberStyles.None, CultureInfo.InvariantCulture, out u)) return false;
        v = neg ? -(long)u : (long)u;
        return true;
    }
}
