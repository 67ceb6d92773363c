using System.Globalization;

namespace Lanternfolk.Lua.Modules;

/// <summary>C's <c>%.Ng</c> number formatting, which scripts see in JSON and string output.</summary>
internal static class CNumberFormat
{
    public static string FormatG(double value, int precision)
    {
        if (double.IsNaN(value)) return value.ToString(CultureInfo.InvariantCulture);
        if (value == 0) return double.IsNegative(value) ? "-0" : "0";
        if (precision < 1) precision = 1;
        // Round to the requested significant digits first; the exponent of the rounded value picks the style.
        string e = value.ToString("E" + (precision - 1), CultureInfo.InvariantCulture);
        int ePos = e.IndexOf('E');
        int exp = int.Parse(e.AsSpan(ePos + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        if (exp < -4 || exp >= precision)
        {
            string mantissa = TrimZeros(e[..ePos]);
            return mantissa + "e" + (exp < 0 ? "-" : "+") + Math.Abs(exp).ToString("00", CultureInfo.InvariantCulture);
        }
        string f = value.ToString("F" + Math.Max(0, precision - 1 - exp), CultureInfo.InvariantCulture);
        return TrimZeros(f);
    }

    private static string TrimZeros(string s)
    {
        if (s.IndexOf('.') < 0) return s;
        s = s.TrimEnd('0');
        return s.EndsWith('.') ? s[..^1] : s;
    }
}
