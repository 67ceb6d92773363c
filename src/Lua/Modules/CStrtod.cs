using System.Globalization;

namespace Lanternfolk.Lua.Modules;

/// <summary>
/// The number forms C's <c>strtod</c> reads from the start of a text: an optional sign, then a
/// decimal number with optional fraction and exponent, a hexadecimal one ("0x", optional fraction,
/// optional binary exponent "p"), "inf", "infinity" or "nan" (with an optional "(chars)"), in any
/// letter case. Reading stops at the first character that does not continue the form.
/// </summary>
internal static class CStrtod
{
    /// <summary>Returns the index after the number, or <paramref name="start"/> when none is there.
    /// A plain decimal integer that fits 64 bits is also given exactly.</summary>
    public static int Parse(ReadOnlySpan<byte> s, int start, out double value, out bool isInt, out long intValue)
    {
        value = 0;
        isInt = false;
        intValue = 0;
        int p = start;
        bool neg = false;
        if (p < s.Length && (s[p] == '+' || s[p] == '-')) { neg = s[p] == '-'; p++; }
        if (Word(s, p, "infinity")) { value = neg ? double.NegativeInfinity : double.PositiveInfinity; return p + 8; }
        if (Word(s, p, "inf")) { value = neg ? double.NegativeInfinity : double.PositiveInfinity; return p + 3; }
        if (Word(s, p, "nan"))
        {
            value = double.NaN;
            int q = p + 3;
            if (q < s.Length && s[q] == '(')
            {
                int r = q + 1;
                while (r < s.Length && (char.IsAsciiLetterOrDigit((char)s[r]) || s[r] == '_')) r++;
                if (r < s.Length && s[r] == ')') q = r + 1;
            }
            return q;
        }
        if (p + 1 < s.Length && s[p] == '0' && (s[p + 1] | 0x20) == 'x')
        {
            int end = Hex(s, p + 2, neg, out value);
            if (end >= 0) return end;
            // "0x" without hex digits reads as the 0 before the x.
            value = neg ? -0.0 : 0.0;
            return p + 1;
        }
        int digitsStart = p;
        int intDigits = 0, fracDigits = 0;
        while (p < s.Length && IsDigit(s[p])) { p++; intDigits++; }
        bool plain = true;
        if (p < s.Length && s[p] == '.')
        {
            int q = p + 1;
            while (q < s.Length && IsDigit(s[q])) { q++; fracDigits++; }
            if (intDigits + fracDigits > 0) { p = q; plain = false; }
        }
        if (intDigits + fracDigits == 0) return start;
        if (p < s.Length && (s[p] | 0x20) == 'e')
        {
            int q = p + 1;
            if (q < s.Length && (s[q] == '+' || s[q] == '-')) q++;
            int expDigits = q;
            while (q < s.Length && IsDigit(s[q])) q++;
            if (q > expDigits) { p = q; plain = false; }
        }
        var number = s[digitsStart..p];
        // Exact integers, except "-0", which strtod reads as the float negative zero.
        if (plain && ulong.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out ulong u))
        {
            if (!neg && u <= long.MaxValue) { isInt = true; intValue = (long)u; }
            else if (neg && u != 0 && u <= 9223372036854775808UL) { isInt = true; intValue = u == 9223372036854775808UL ? long.MinValue : -(long)u; }
            if (isInt)
            {
                value = intValue;
                return p;
            }
        }
        value = double.Parse(number, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture);
        if (neg) value = -value;
        return p;
    }

    private static bool IsDigit(byte c) => c >= '0' && c <= '9';

    private static bool Word(ReadOnlySpan<byte> s, int p, string word)
    {
        if (p + word.Length > s.Length) return false;
        for (int i = 0; i < word.Length; i++)
            if ((s[p + i] | 0x20) != word[i]) return false;
        return true;
    }

    private static int HexDigit(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    // Hex digits from p (after "0x"): returns the end, or -1 when no digit is there.
    private static int Hex(ReadOnlySpan<byte> s, int p, bool neg, out double value)
    {
        value = 0;
        System.Numerics.BigInteger mantissa = 0;
        int digits = 0, exp = 0;
        while (p < s.Length && HexDigit(s[p]) >= 0) { mantissa = mantissa * 16 + HexDigit(s[p]); p++; digits++; }
        if (p < s.Length && s[p] == '.')
        {
            int q = p + 1, frac = 0;
            var m = mantissa;
            while (q < s.Length && HexDigit(s[q]) >= 0) { m = m * 16 + HexDigit(s[q]); q++; frac++; }
            if (digits + frac > 0) { p = q; mantissa = m; exp -= 4 * frac; digits += frac; }
        }
        if (digits == 0) return -1;
        if (p < s.Length && (s[p] | 0x20) == 'p')
        {
            int q = p + 1;
            bool eneg = false;
            if (q < s.Length && (s[q] == '+' || s[q] == '-')) { eneg = s[q] == '-'; q++; }
            int e0 = q;
            long e = 0;
            while (q < s.Length && IsDigit(s[q])) { if (e < 100000) e = e * 10 + (s[q] - '0'); q++; }
            if (q > e0) { p = q; exp += (int)(eneg ? -e : e); }
        }
        // Scale in two steps so huge or tiny exponents keep the digits' value until the end.
        long bits = (long)mantissa.GetBitLength();
        double v;
        if (bits > 1000)
        {
            int shift = (int)(bits - 64);
            v = (double)(mantissa >> shift);
            exp += shift;
        }
        else v = (double)mantissa;
        value = Math.ScaleB(v, exp);
        if (neg) value = -value;
        return p;
    }
}
