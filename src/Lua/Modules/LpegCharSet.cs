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
