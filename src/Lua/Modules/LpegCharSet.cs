namespace Lanternfolk.Lua.Modules;

/// <summary>A set of byte values, for <c>lpeg.S</c>, <c>lpeg.R</c> and their unions.</summary>
internal sealed class LpegCharSet
{
    private readonly ulong[] _bits = new ulong[4];

    public bool Contains(byte b) => (_bits[b >> 6] & (1UL << (b & 63))) != 0;

    public void Add(byte b) => _bits[b >> 6] |= 1UL << (b & 63);

    public void AddRange(byte from, byte to)
    {
        for (int c = from; c <= to; c++) Add((byte)c);
    }

    public static LpegCharSet Union(LpegCharSet a, LpegCharSet b)
    {
        var r = new LpegCharSet();
        for (int i = 0; i < 4; i++) r._bits[i] = a._bits[i] | b._bits[i];
        return r;
    }

    public static LpegCharSet Difference(LpegCharSet a, LpegCharSet b)
    {
        var r = new LpegCharSet();
        for (int i = 0; i < 4; i++) r._bits[i] = a._bits[i] & ~b._bits[i];
        return r;
    }

    public bool SameAs(LpegCharSet other)
    {
        for (int i = 0; i < 4; i++) if (_bits[i] != other._bits[i]) return false;
        return true;
    }

    public bool IsFull => (_bits[0] & _bits[1] & _bits[2] & _bits[3]) == ulong.MaxValue;

    /// <summary>Whether the set holds exactly one byte, and which.</summary>
    public bool Single(out byte b)
    {
        b = 0;
        int count = 0;
        for (int i = 0; i < 4; i++)
        {
            ulong w = _bits[i];
            if (w == 0) continue;
            count += System.Numerics.BitOperations.PopCount(w);
            if (count > 1) return false;
            b = (byte)(i * 64 + System.Numerics.BitOperations.TrailingZeroCount(w));
        }
        return count == 1;
    }

    public static LpegCharSet OfByte(byte b)
    {
        var r = new LpegCharSet();
        r.Add(b);
        return r;
    }

    public static LpegCharSet Intersection(LpegCharSet a, LpegCharSet b)
    {
        var r = new LpegCharSet();
        for (int i = 0; i < 4; i++) r._bits[i] = a._bits[i] & b._bits[i];
        return r;
    }

    public static bool Disjoint(LpegCharSet a, LpegCharSet b)
    {
        for (int i = 0; i < 4; i++) if ((a._bits[i] & b._bits[i]) != 0) return false;
        return true;
    }

    public static LpegCharSet Full()
    {
        var r = new LpegCharSet();
        for (int i = 0; i < 4; i++) r._bits[i] = ulong.MaxValue;
        return r;
    }

    public static LpegCharSet Of(Func<char, bool> test)
    {
        var r = new LpegCharSet();
        for (int c = 0; c < 128; c++)
            if (test((char)c)) r.Add((byte)c);
        return r;
    }
}
