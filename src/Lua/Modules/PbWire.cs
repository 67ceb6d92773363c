using System.Buffers.Binary;
using Google.Protobuf;

namespace Lanternfolk.Lua.Modules;

/// <summary>Protobuf wire primitives over spans, so Lua strings are read in place.</summary>
internal static class PbWire
{
    public const int Varint = (int)WireFormat.WireType.Varint;
    public const int Fixed64 = (int)WireFormat.WireType.Fixed64;
    public const int LengthDelimited = (int)WireFormat.WireType.LengthDelimited;
    public const int StartGroup = (int)WireFormat.WireType.StartGroup;
    public const int EndGroup = (int)WireFormat.WireType.EndGroup;
    public const int Fixed32 = (int)WireFormat.WireType.Fixed32;

    public static string WireName(int wt) => wt switch
    {
        Varint => "varint",
        Fixed64 => "64bit",
        LengthDelimited => "bytes",
        StartGroup => "gstart",
        EndGroup => "gend",
        Fixed32 => "32bit",
        _ => "unknown",
    };

    public static bool TryReadVarint(ReadOnlySpan<byte> s, ref int pos, out ulong value)
    {
        ulong v = 0;
        int shift = 0;
        int p = pos;
        while (p < s.Length && shift < 64)
        {
            byte b = s[p++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                pos = p;
                value = v;
                return true;
            }
            shift += 7;
        }
        value = 0;
        return false;
    }

    public static bool TryReadFixed32(ReadOnlySpan<byte> s, ref int pos, out uint value)
    {
        if (pos + 4 > s.Length) { value = 0; return false; }
        value = BinaryPrimitives.ReadUInt32LittleEndian(s[pos..]);
        pos += 4;
        return true;
    }

    public static bool TryReadFixed64(ReadOnlySpan<byte> s, ref int pos, out ulong value)
    {
        if (pos + 8 > s.Length) { value = 0; return false; }
        value = BinaryPrimitives.ReadUInt64LittleEndian(s[pos..]);
        pos += 8;
        return true;
    }

    /// <summary>Reads a length prefix and checks the bytes are there; returns the start of the payload.</summary>
    public static bool TryReadLength(ReadOnlySpan<byte> s, ref int pos, out int start, out int length)
    {
        start = length = 0;
        int p = pos;
        if (!TryReadVarint(s, ref p, out ulong len)) return false;
        if (len > (ulong)(s.Length - p)) { length = (int)Math.Min(len, int.MaxValue); start = p; return false; }
        start = p;
        length = (int)len;
        pos = p + length;
        return true;
    }

    public static int VarintSize(ulong v) => CodedOutputStream.ComputeRawVarint64Size(v);

    public static void WriteVarint(ByteBuilder b, ulong v)
    {
        var dest = b.Reserve(10);
        int n = 0;
        while (v >= 0x80)
        {
            dest[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        dest[n++] = (byte)v;
        b.Advance(n);
    }

    public static void WriteTag(ByteBuilder b, int number, int wireType) =>
        WriteVarint(b, WireFormat.MakeTag(number, (WireFormat.WireType)wireType));

    public static void WriteFixed32(ByteBuilder b, uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(b.Reserve(4), v);
        b.Advance(4);
    }

    public static void WriteFixed64(ByteBuilder b, ulong v)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(b.Reserve(8), v);
        b.Advance(8);
    }

    /// <summary>Starts a length-delimited payload; one byte is reserved for the length.</summary>
    public static int BeginLength(ByteBuilder b)
    {
        b.Append(0);
        return b.Length;
    }

    public static void EndLength(ByteBuilder b, int mark)
    {
        int len = b.Length - mark;
        int n = VarintSize((ulong)len);
        if (n > 1)
        {
            Span<byte> gap = stackalloc byte[n - 1];
            gap.Clear();
            b.Insert(mark, gap);
        }
        var dest = b.WritableSpan.Slice(mark - 1, n);
        ulong v = (ulong)len;
        for (int i = 0; i < n - 1; i++)
        {
            dest[i] = (byte)(v | 0x80);
            v >>= 7;
        }
        dest[n - 1] = (byte)v;
    }

    public static uint EncodeZigZag32(int v) => (uint)((v << 1) ^ (v >> 31));
    public static ulong EncodeZigZag64(long v) => (ulong)((v << 1) ^ (v >> 63));
    public static int DecodeZigZag32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);
    public static long DecodeZigZag64(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    /// <summary>Skips one value of the given wire type; false when the data ends early or is malformed.</summary>
    public static bool TrySkip(ReadOnlySpan<byte> s, ref int pos, int wireType, int number, int depth = 0)
    {
        switch (wireType)
        {
            case Varint: return TryReadVarint(s, ref pos, out _);
            case Fixed64: return TryReadFixed64(s, ref pos, out _);
            case Fixed32: return TryReadFixed32(s, ref pos, out _);
            case LengthDelimited: return TryReadLength(s, ref pos, out _, out _);
            case StartGroup:
                if (depth > 100) return false;
                while (true)
                {
                    if (!TryReadVarint(s, ref pos, out ulong tag)) return false;
                    int wt = (int)(tag & 7);
                    if (wt == EndGroup) return (int)(tag >> 3) == number;
                    if (!TrySkip(s, ref pos, wt, (int)(tag >> 3), depth + 1)) return false;
                }
            default: return false;
        }
    }
}
