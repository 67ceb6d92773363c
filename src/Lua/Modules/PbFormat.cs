using Lanternfolk.Lua.Native;

namespace Lanternfolk.Lua.Modules;

/// <summary>The format letters shared by <c>buffer:pack</c> and <c>slice:unpack</c>.</summary>
internal static class PbFormat
{
    public static long ToInteger(LuaApi L, int arg, string fn)
    {
        if (L.Type(arg) == LuaType.String && PbCodec.TryParseInteger(LuaRaw.ToText(L, arg), out long v)) return v;
        return ModuleGuard.CheckInteger(L, arg, fn);
    }

    public static void Pack(LuaApi L, ByteBuilder b, string fmt, int arg, string fn)
    {
        var marks = new Stack<int>();
        foreach (char c in fmt)
        {
            switch (c)
            {
                case ' ': break;
                case 'v': case 'I': case 'U': PbWire.WriteVarint(b, (ulong)ToInteger(L, arg++, fn)); break;
                case 'i': PbWire.WriteVarint(b, (ulong)(long)(int)ToInteger(L, arg++, fn)); break;
                case 'u': PbWire.WriteVarint(b, (uint)ToInteger(L, arg++, fn)); break;
                case 'j': PbWire.WriteVarint(b, PbWire.EncodeZigZag32((int)ToInteger(L, arg++, fn))); break;
                case 'J': PbWire.WriteVarint(b, PbWire.EncodeZigZag64(ToInteger(L, arg++, fn))); break;
                case 'd': case 'x': case 'y': PbWire.WriteFixed32(b, (uint)ToInteger(L, arg++, fn)); break;
                case 'q': case 'X': case 'Y': PbWire.WriteFixed64(b, (ulong)ToInteger(L, arg++, fn)); break;
                case 'b': b.Append(L.ToBoolean(arg++) ? (byte)1 : (byte)0); break;
                case 'f': PbWire.WriteFixed32(b, (uint)BitConverter.SingleToInt32Bits((float)ModuleGuard.CheckNumber(L, arg++, fn))); break;
                case 'F': PbWire.WriteFixed64(b, (ulong)BitConverter.DoubleToInt64Bits(ModuleGuard.CheckNumber(L, arg++, fn))); break;
                case 's':
                {
                    var s = PbModule.CheckData(L, arg++, fn);
                    PbWire.WriteVarint(b, (ulong)s.Length);
                    b.Append(s);
                    break;
                }
                case 'c': b.Append(PbModule.CheckData(L, arg++, fn)); break;
                case '(': marks.Push(PbWire.BeginLength(b)); break;
                case ')':
                    if (marks.Count == 0) throw new LuaModuleException("unmatch ')' in format");
                    PbWire.EndLength(b, marks.Pop());
                    break;
                case '#':
                {
                    long offset = ToInteger(L, arg++, fn);
                    if (offset < 1 || offset > b.Length + 1) throw ModuleGuard.ArgError(arg - 1, fn, "offset out of range");
                    ulong len = (ulong)(b.Length - (offset - 1));
                    Span<byte> tmp = stackalloc byte[10];
                    int n = 0;
                    while (len >= 0x80) { tmp[n++] = (byte)(len | 0x80); len >>= 7; }
                    tmp[n++] = (byte)len;
                    b.Insert((int)offset - 1, tmp[..n]);
                    break;
                }
                default: throw new LuaModuleException($"invalid formater: '{c}'");
            }
        }
        if (marks.Count > 0) throw new LuaModuleException("unmatch '(' in format");
    }

    /// <summary>
    /// Reads values from the slice; a value that cannot be read is returned as nil and ends the read.
    /// 64-bit values come out as "pb" decodes fields under its int64 option: a number when a
    /// double holds it exactly, otherwise "#" text, never a rounded number.
    /// </summary>
    public static int Unpack(LuaApi L, PbSlice s, string fmt, int arg, string fn)
    {
        int results = 0;
        int mode = -1;
        foreach (char c in fmt)
        {
            ModuleGuard.EnsureStack(L, 2);
            var data = s.Data.AsSpan(0, s.End);
            int p = s.Pos;
            bool ok = true;
            switch (c)
            {
                case ' ': continue;
                case '@': L.PushInteger(s.Pos - s.Start + 1); results++; continue;
                case '*':
                    s.Pos = (int)Math.Clamp(s.Start + ToInteger(L, arg++, fn) - 1, s.Start, s.End);
                    continue;
                case '+':
                    s.Pos = (int)Math.Clamp(s.Pos + ToInteger(L, arg++, fn), s.Start, s.End);
                    continue;
                case 'v': case 'i': case 'u': case 'j': case 'J': case 'I': case 'U': case 'b':
                {
                    ok = PbWire.TryReadVarint(data, ref p, out ulong v);
                    if (!ok) break;
                    switch (c)
                    {
                        case 'i': L.PushInteger((int)v); break;
                        case 'u': L.PushInteger((uint)v); break;
                        case 'j': L.PushInteger(PbWire.DecodeZigZag32((uint)v)); break;
                        case 'J': Push64(L, ref mode, PbWire.DecodeZigZag64(v), unsigned: false); break;
                        case 'U': Push64(L, ref mode, (long)v, unsigned: true); break;
                        case 'b': L.PushBoolean(v != 0); break;
                        default: Push64(L, ref mode, (long)v, unsigned: false); break;
                    }
                    break;
                }
                case 'd': case 'x': case 'y': case 'f':
                {
                    ok = PbWire.TryReadFixed32(data, ref p, out uint v);
                    if (!ok) break;
                    if (c == 'f') L.PushNumber(BitConverter.Int32BitsToSingle((int)v));
                    else if (c == 'y') L.PushInteger((int)v);
                    else L.PushInteger(v);
                    break;
                }
                case 'q': case 'X': case 'Y': case 'F':
                {
                    ok = PbWire.TryReadFixed64(data, ref p, out ulong v);
                    if (!ok) break;
                    if (c == 'F') L.PushNumber(BitConverter.Int64BitsToDouble((long)v));
                    else Push64(L, ref mode, (long)v, unsigned: c == 'X');
                    break;
                }
                case 's':
                {
                    ok = PbWire.TryReadLength(data, ref p, out int start, out int len);
                    if (ok) LuaRaw.PushBytes(L, data.Slice(start, len));
                    break;
                }
                case 'c':
                {
                    long n = ToInteger(L, arg++, fn);
                    ok = n >= 0 && p + n <= s.End;
                    if (ok) { LuaRaw.PushBytes(L, data.Slice(p, (int)n)); p += (int)n; }
                    break;
                }
                default: throw new LuaModuleException($"invalid formater: '{c}'");
            }
            if (!ok)
            {
                L.PushNil();
                return results + 1;
            }
            s.Pos = p;
            results++;
        }
        return results;
    }

    private static void Push64(LuaApi L, ref int mode, long v, bool unsigned)
    {
        if (mode < 0) mode = PbModule.Current(L).Int64Mode;
        PbCodec.PushInt64(L, mode, v, unsigned);
    }
}
