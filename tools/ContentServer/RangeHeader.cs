using System.Globalization;

namespace Lanternfolk.ContentServer;

/// <summary>
/// Reads a Range header the way RFC 9110 (section 14) defines it, before the file server sees
/// it: a unit other than "bytes" is ignored, a position too large for any file means "to the
/// end" (so an end past the file clamps to its last byte), and a header that does not parse, or
/// asks for several ranges, is ignored (a server may always answer with the whole file).
/// </summary>
internal static class RangeHeader
{
    /// <summary>The header to pass on: the one byte range in a form the file server reads, or null to serve the whole file.</summary>
    public static string? Normalise(string header)
    {
        int eq = header.IndexOf('=');
        if (eq <= 0) return null;
        string unit = header[..eq].Trim();
        if (!unit.Equals("bytes", StringComparison.OrdinalIgnoreCase)) return null;

        string? only = null;
        foreach (string element in header[(eq + 1)..].Split(','))
        {
            string spec = element.Trim(' ', '\t');
            // Empty list elements are allowed and mean nothing.
            if (spec.Length == 0) continue;
            if (only is not null) return null;
            only = spec;
        }
        if (only is null) return null;

        int dash = only.IndexOf('-');
        if (dash < 0) return null;
        string first = only[..dash], last = only[(dash + 1)..];
        if (first.Length == 0)
        {
            // Suffix range: the last N bytes; N beyond the file selects all of it.
            return IsDigits(last) ? "bytes=-" + Clamp(last) : null;
        }
        if (!IsDigits(first) || (last.Length > 0 && !IsDigits(last))) return null;
        long from = Clamp(first);
        if (last.Length == 0) return "bytes=" + from + "-";
        long to = Clamp(last);
        // A last position before the first makes the range invalid.
        if (to < from) return null;
        return "bytes=" + from + "-" + to;
    }

    private static bool IsDigits(string s)
    {
        if (s.Length == 0) return false;
        foreach (char c in s)
            if (c is < '0' or > '9') return false;
        return true;
    }

    // No file reaches long.MaxValue, so a larger position means the same as that one.
    private static long Clamp(string digits) =>
        long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : long.MaxValue;
}
