using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Lanternfolk.Shell.Core;

/// <summary>Numbers, time stamps, text, digests and 64-bit arithmetic that scripts cannot do exactly themselves.</summary>
public static partial class CommonUtils
{
    /// <summary>Epoch of <see cref="GetTime"/>: 1970-01-01 00:00:00.</summary>
    public static readonly long norTime = new DateTime(1970, 1, 1, 0, 0, 0).Ticks;

    public const int SET_X = 1, SET_Y = 2, SET_Z = 3, SET_W = 4, SET_XY = 5, SET_XZ = 6, SET_XW = 7, SET_YZ = 8, SET_YW = 9, SET_ZW = 10;

    /// <summary>Milliseconds from 1970-01-01 to now (UTC), truncated.</summary>
    public static long GetTime() => (DateTime.UtcNow.Ticks - norTime) / TimeSpan.TicksPerMillisecond;

    public static string GetCurrTime()
    {
        var n = DateTime.Now;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}.{3:D3}", n.Hour, n.Minute, n.Second, n.Millisecond);
    }

    public static int Int(object? value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    /// <summary>The value's text read as a hexadecimal number.</summary>
    public static long Long(object? value) => Convert.ToInt64(Convert.ToString(value, CultureInfo.InvariantCulture), 16);

    public static float Float(object? value) => (float)Math.Round(Convert.ToDouble(value, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public static float Random(float min, float max)
        => min + (max - min) * (float)(System.Random.Shared.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));

    /// <summary>Uniform in [min, max), max excluded.</summary>
    public static int Random(int min, int max) => min >= max ? min : System.Random.Shared.Next(min, max);

    public static string Uid(string uid)
    {
        int i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    public static string Encode(string message) => Convert.ToBase64String(Encoding.UTF8.GetBytes(message));

    public static string Decode(string message) => Encoding.UTF8.GetString(Convert.FromBase64String(message));

    public static string HashToMD5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public static string md5(string text) => HashToMD5Hex(text);

    public static string Md5Sum(string text) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public static string md5file(string file)
    {
        try
        {
            using var fs = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(fs));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    public static bool IsNumeric(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (char c in text) if (!char.IsNumber(c)) return false;
        return true;
    }

    public static bool IsNumber(string? text)
    {
        if (text is null) return true;
        foreach (char c in text) if (c < '0' || c > '9') return false;
        return true;
    }

    public static string StringFormat(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    public static int GetStringByteLength(string? text) => text is null ? 0 : Encoding.UTF8.GetByteCount(text);

    public static int GetStringLength(string? text) => text?.Length ?? 0;

    // ---- 64-bit arithmetic on texts and integers ------------------------------------------------

    /// <summary>A string operand: leading '#' dropped, then a signed 64-bit integer; anything else is 0.</summary>
    private static long ParseInt64(string? s)
    {
        if (s is null) return 0;
        return long.TryParse(s.TrimStart('#'), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : 0;
    }

    private static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);

    public static string Operator_Int64_Add(string a, string b) => Text(unchecked(ParseInt64(a) + ParseInt64(b)));
    public static string Operator_Int64_Add(string a, long b) => Operator_Int64_Add(a, Text(b));
    public static string Operator_Int64_Add(long a, string b) => Operator_Int64_Add(Text(a), b);
    public static string Operator_Int64_Add(long a, long b) => Text(unchecked(a + b));

    public static string Operator_Int64_Sub(string a, string b) => Text(unchecked(ParseInt64(a) - ParseInt64(b)));
    public static string Operator_Int64_Sub(string a, long b) => Operator_Int64_Sub(a, Text(b));
    public static string Operator_Int64_Sub(long a, string b) => Operator_Int64_Sub(Text(a), b);
    public static string Operator_Int64_Sub(long a, long b) => Text(unchecked(a - b));

    public static string Operator_Int64_Mul(string a, string b) => Text(unchecked(ParseInt64(a) * ParseInt64(b)));
    public static string Operator_Int64_Mul(string a, long b) => Operator_Int64_Mul(a, Text(b));
    public static string Operator_Int64_Mul(long a, string b) => Operator_Int64_Mul(Text(a), b);
    public static string Operator_Int64_Mul(long a, long b) => Text(unchecked(a * b));

    public static int Operator_Int64_Compare(string a, string b) => ParseInt64(a).CompareTo(ParseInt64(b)) switch { < 0 => -1, > 0 => 1, _ => 0 };
    public static int Operator_Int64_Compare(string a, long b) => Operator_Int64_Compare(a, Text(b));
    public static int Operator_Int64_Compare(long a, string b) => Operator_Int64_Compare(Text(a), b);
    public static int Operator_Int64_Compare(long a, long b) => a.CompareTo(b) switch { < 0 => -1, > 0 => 1, _ => 0 };

    private static double ParseDouble(string? s)
        => s is not null && double.TryParse(s.TrimStart('#'), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0;

    private static string General(double d) => d.ToString("G15", CultureInfo.InvariantCulture);

    public static string Operator_Int64_Div(string a, string b)
    {
        double y = ParseDouble(b);
        if (y == 0)
        {
            GLogger.LogError("除法运算错误string，Operator_Int64_Div， a/b, a:" + a + ", b" + b);
            return "0";
        }
        return General(ParseDouble(a) / y);
    }

    public static string Operator_Int64_Div(string a, long b) => Operator_Int64_Div(a, Text(b));
    public static string Operator_Int64_Div(long a, string b) => Operator_Int64_Div(Text(a), b);

    public static string Operator_Int64_Div(long a, long b)
    {
        if (b == 0)
        {
            GLogger.LogError("除法运算错误int，Operator_Int64_Div， a/b, a:" + a + ", b" + 0);
            return "0";
        }
        return General(Math.Round((double)a / b, 4));
    }

    public static string Operator_Int64_Mod(string a, string b)
    {
        double y = ParseDouble(b);
        if (y == 0)
        {
            GLogger.LogError("除法运算错误string，Operator_Int64_Mod， a%b, a:" + a + ", b" + b);
            return "0";
        }
        return General(ParseDouble(a) % y);
    }

    public static string Operator_Int64_Mod(string a, long b) => Operator_Int64_Mod(a, Text(b));
    public static string Operator_Int64_Mod(long a, string b) => Operator_Int64_Mod(Text(a), b);

    public static string Operator_Int64_Mod(long a, long b)
    {
        if (b == 0)
        {
            GLogger.LogError("除法运算错误int，Operator_Int64_Mod， a%b, a:" + a + ", b" + 0);
            return "0";
        }
        return General(Math.Round((double)(a % b), 4));
    }
}
