using System.Buffers.Binary;
using Lanternfolk.Lua.Native;

namespace Lanternfolk.Lua.Modules;

/// <summary>
/// The "struct" packing module: <c>struct.pack(fmt, ...)</c>, <c>struct.unpack(fmt, s [, i])</c>
/// and <c>struct.size(fmt)</c>, with the format letters of Roberto Ierusalimschy's library.
/// Integral values come back as Lua integers.
/// </summary>
public static class StructModule
{
    private const int MaxIntSize = 32;
    private const int NativeAlign = 8;

    private static readonly LuaFunction s_pack = ModuleGuard.Wrap(Pack);
    private static readonly LuaFunction s_unpack = ModuleGuard.Wrap(Unpack);
    private static readonly LuaFunction s_size = ModuleGuard.Wrap(Size);

    public static int Open(IntPtr state)
    {
        var L = LuaApi.FromIntPtr(state);
        NativeModules.PushLibrary(L, [("pack", s_pack), ("unpack", s_unpack), ("size", s_size)]);
        return 1;
    }

    private struct Header
    {
        public bool Little;
        public int Align;
    }

    private static int ReadNumber(string fmt, ref int i, int fallback)
    {
        if (i >= fmt.Length || !char.IsAsciiDigit(fmt[i])) return fallback;
        long a = 0;
        while (i < fmt.Length && char.IsAsciiDigit(fmt[i]))
        {
            a = a * 10 + (fmt[i++] - '0');
            if (a > int.MaxValue / 2) throw new LuaModuleException("size too large in format");
        }
        return (int)a;
    }

    // Size of one option; 0 for variable-size ones. Consumes the option's digits.
    private static int OptionSize(char opt, string fmt, ref int i, ref Header h)
    {
        switch (opt)
        {
            case 'B': case 'b': return 1;
            case 'H': case 'h': return 2;
            case 'L': case 'l': return 8;
            case 'T': return 8;
            case 'f': return 4;
            case 'd': return 8;
            case 'x': return 1;
            case 'c': return ReadNumber(fmt, ref i, 1);
            case 'i': case 'I':
            {
                int sz = ReadNumber(fmt, ref i, 4);
                if (sz > MaxIntSize) throw new LuaModuleException($"integral size {sz} is larger than limit of {MaxIntSize}");
                if (sz == 0) throw new LuaModuleException("integral size 0 is not allowed");
                return sz;
            }
            default: return 0;
        }
    }

    private static int Padding(int len, char opt, int size, in Header h)
    {
        if (size == 0 || opt == 'c') return 0;
        if (size > h.Align) size = h.Align;
        if ((size & (size - 1)) != 0) throw new LuaModuleException("alignment must be power of 2");
        return (size - (len & (size - 1))) & (size - 1);
    }

    // Handles the options that only change the header; returns false for data options.
    private static bool Control(char opt, string fmt, ref int i, ref Header h)
    {
        switch (opt)
        {
            case ' ': return true;
            case '>': h.Little = false; return true;
            case '<': h.Little = true; return true;
            case '=': h.Little = BitConverter.IsLittleEndian; return true;
            case '!': h.Align = ReadNumber(fmt, ref i, NativeAlign); return true;
            default: return false;
        }
    }

    private static void CheckOption(char opt)
    {
        if ("bBhHlLTiIfdxcs".IndexOf(opt) < 0) throw new LuaModuleException($"invalid format option '{opt}'");
    }

    private static int Pack(LuaApi L)
    {
        string fmt = ModuleGuard.CheckText(L, 1, "pack");
        var h = new Header { Little = true, Align = 1 };
        var output = new List<byte>(64);
        int arg = 2;
        int i = 0;
        Span<byte> tmp = stackalloc byte[MaxIntSize];
        while (i < fmt.Length)
        {
            char opt = fmt[i++];
            if (Control(opt, fmt, ref i, ref h)) continue;
            CheckOption(opt);
            int size = OptionSize(opt, fmt, ref i, ref h);
            int pad = Padding(output.Count, opt, size, h);
            for (int k = 0; k < pad; k++) output.Add(0);
            switch (opt)
            {
                case 'b': case 'B': case 'h': case 'H': case 'l': case 'L': case 'T': case 'i': case 'I':
                {
                    // Exact 64-bit values arrive as "#" decimal text, as unpack gives them.
                    long v = L.IsInteger(arg) ? L.ToInteger(arg)
                        : L.Type(arg) == LuaType.String && LuaRaw.ToText(L, arg) is ['#', ..] text && PbCodec.TryParseInteger(text, out long exact) ? exact
                        : (long)Math.Truncate(ModuleGuard.CheckNumber(L, arg, "pack"));
                    arg++;
                    WriteInt(tmp[..size], v, h.Little);
                    foreach (var b in tmp[..size]) output.Add(b);
                    break;
                }
                case 'x':
                    output.Add(0);
                    break;
                case 'f':
                {
                    float f = (float)ModuleGuard.CheckNumber(L, arg++, "pack");
                    if (h.Little) BinaryPrimitives.WriteSingleLittleEndian(tmp, f); else BinaryPrimitives.WriteSingleBigEndian(tmp, f);
                    foreach (var b in tmp[..4]) output.Add(b);
                    break;
                }
                case 'd':
                {
                    double d = ModuleGuard.CheckNumber(L, arg++, "pack");
                    if (h.Little) BinaryPrimitives.WriteDoubleLittleEndian(tmp, d); else BinaryPrimitives.WriteDoubleBigEndian(tmp, d);
                    foreach (var b in tmp[..8]) output.Add(b);
                    break;
                }
                case 'c': case 's':
                {
                    var s = ModuleGuard.CheckBytes(L, arg, "pack");
                    int l = s.Length;
                    if (opt == 'c')
                    {
                        if (size == 0) size = l;
                        if (l < size) throw ModuleGuard.ArgError(arg, "pack", "string too short");
                        foreach (var b in s[..size]) output.Add(b);
                    }
                    else
                    {
                        if (s.IndexOf((byte)0) >= 0) throw ModuleGuard.ArgError(arg, "pack", "string contains zeros");
                        foreach (var b in s) output.Add(b);
                        output.Add(0);
                    }
                    arg++;
                    break;
                }
            }
        }
        LuaRaw.PushBytes(L, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(output));
        return 1;
    }

    private static void WriteInt(Span<byte> dest, long v, bool little)
    {
        int n = dest.Length;
        for (int k = 0; k < n; k++)
        {
            byte b = k < 8 ? (byte)(v >> (8 * k)) : (byte)(v < 0 ? 0xFF : 0);
            dest[little ? k : n - 1 - k] = b;
        }
    }

    private static long ReadInt(ReadOnlySpan<byte> src, bool little, bool signed)
    {
        int n = src.Length;
        ulong v = 0;
        int low = Math.Min(n, 8);
        for (int k = 0; k < low; k++) v |= (ulong)src[little ? k : n - 1 - k] << (8 * k);
        if (signed && n < 8)
        {
            int shift = 64 - 8 * n;
            return (long)(v << shift) >> shift;
        }
        if (n > 8)
        {
            byte fill = signed && (long)v < 0 ? (byte)0xFF : (byte)0;
            for (int k = 8; k < n; k++)
                if (src[little ? k : n - 1 - k] != fill)
                    throw new LuaModuleException($"{n}-byte integer does not fit into Lua Integer");
        }
        return (long)v;
    }

    private static int Unpack(LuaApi L)
    {
        string fmt = ModuleGuard.CheckText(L, 1, "unpack");
        var data = ModuleGuard.CheckBytes(L, 2, "unpack");
        int ld = data.Length;
        long start = ModuleGuard.OptInteger(L, 3, "unpack", 1);
        if (start < 0) start = ld + start + 1;
        if (start < 1 || start - 1 > ld) throw ModuleGuard.ArgError(3, "unpack", "offset must be 1 <= i <= #data+1");
        int pos = (int)start - 1;
        var h = new Header { Little = true, Align = 1 };
        int i = 0;
        int results = 0;
        while (i < fmt.Length)
        {
            char opt = fmt[i++];
            if (Control(opt, fmt, ref i, ref h)) continue;
            CheckOption(opt);
            int size = OptionSize(opt, fmt, ref i, ref h);
            pos += Padding(pos, opt, size, h);
            if (pos + size > ld) throw ModuleGuard.ArgError(2, "unpack", "data string too short");
            ModuleGuard.EnsureStack(L, 2);
            switch (opt)
            {
                // Script numbers are doubles: a value one holds exactly is a number, a larger one
                // "#" decimal text (as "pb" gives 64-bit fields), never a rounded number.
                case 'b': case 'h': case 'l': case 'i':
                    PbCodec.PushInt64(L, 0, ReadInt(data.Slice(pos, size), h.Little, signed: true), unsigned: false);
                    results++;
                    break;
                case 'B': case 'H': case 'L': case 'T': case 'I':
                    PbCodec.PushInt64(L, 0, ReadInt(data.Slice(pos, size), h.Little, signed: false), unsigned: true);
                    results++;
                    break;
                case 'x':
                    break;
                case 'f':
                    L.PushNumber(h.Little ? BinaryPrimitives.ReadSingleLittleEndian(data.Slice(pos, 4)) : BinaryPrimitives.ReadSingleBigEndian(data.Slice(pos, 4)));
                    results++;
                    break;
                case 'd':
                    L.PushNumber(h.Little ? BinaryPrimitives.ReadDoubleLittleEndian(data.Slice(pos, 8)) : BinaryPrimitives.ReadDoubleBigEndian(data.Slice(pos, 8)));
                    results++;
                    break;
                case 'c':
                    if (size == 0)
                    {
                        if (results == 0 || L.Type(-1) != LuaType.Number)
                            throw new LuaModuleException("format 'c0' needs a previous size");
                        long n = L.ToInteger(-1);
                        L.Pop(1);
                        results--;
                        if (n < 0 || pos + n > ld) throw ModuleGuard.ArgError(2, "unpack", "data string too short");
                        size = (int)n;
                    }
                    LuaRaw.PushBytes(L, data.Slice(pos, size));
                    results++;
                    break;
                case 's':
                {
                    int end = data[pos..].IndexOf((byte)0);
                    if (end < 0) throw new LuaModuleException("unfinished string in data");
                    LuaRaw.PushBytes(L, data.Slice(pos, end));
                    results++;
                    size = end + 1;
                    break;
                }
            }
            pos += size;
        }
        L.PushInteger(pos + 1);
        return results + 1;
    }

    private static int Size(LuaApi L)
    {
        string fmt = ModuleGuard.CheckText(L, 1, "size");
        var h = new Header { Little = true, Align = 1 };
        long pos = 0;
        int i = 0;
        while (i < fmt.Length)
        {
            char opt = fmt[i++];
            if (Control(opt, fmt, ref i, ref h)) continue;
            CheckOption(opt);
            int size = OptionSize(opt, fmt, ref i, ref h);
            if (opt == 's' || (opt == 'c' && size == 0))
                throw ModuleGuard.ArgError(1, "size", "options 'c0' - 's' have undefined sizes");
            pos += Padding((int)pos, opt, size, h) + size;
        }
        L.PushInteger(pos);
        return 1;
    }
}
