using System.Text;

namespace Lanternfolk.Engine.Tween;

/// <summary>
/// Typing a text in: counts and copies the visible characters, keeping markup whole when rich text is on
/// (the labels' "[rrggbb]", "[rrggbbaa]", "[-]", "[b]"-style tags and "&lt;b&gt;"-style tags), so a
/// half-typed text never shows a broken tag.
/// </summary>
internal static class TextTyping
{
    private static readonly StringBuilder s_builder = new(64);
    private const string AllChars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";
    private const string UpperChars = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string LowerChars = "abcdefghijklmnopqrstuvwxyz";
    private const string Numerals = "0123456789";

    internal static int VisibleLength(string text, bool rich)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int tag = rich ? TagLength(text, i) : 0;
            if (tag > 0) { i += tag - 1; continue; }
            n++;
        }
        return n;
    }

    /// <summary>The first <paramref name="typed"/> visible characters of the end text (with the tags among them), then the rest.</summary>
    internal static string Compose(string start, string end, int typed, int visible, bool rich, ScrambleMode scramble, string? scrambleChars)
    {
        if (typed >= visible) return end;
        var sb = s_builder;
        sb.Clear();
        int shown = 0;
        for (int i = 0; i < end.Length && shown < typed; i++)
        {
            int tag = rich ? TagLength(end, i) : 0;
            if (tag > 0) { sb.Append(end, i, tag); i += tag - 1; continue; }
            sb.Append(end[i]);
            shown++;
            // Tags right after the last typed character (a colour's end) belong to it.
            if (shown == typed && rich)
                for (int j = i + 1; j < end.Length;)
                {
                    int next = TagLength(end, j);
                    if (next == 0) break;
                    sb.Append(end, j, next);
                    j += next;
                }
        }
        if (scramble != ScrambleMode.None)
        {
            string set = scramble switch
            {
                ScrambleMode.Uppercase => UpperChars,
                ScrambleMode.Lowercase => LowerChars,
                ScrambleMode.Numerals => Numerals,
                ScrambleMode.Custom when !string.IsNullOrEmpty(scrambleChars) => scrambleChars!,
                _ => AllChars,
            };
            for (int i = typed; i < visible; i++) sb.Append(set[(int)TweenRandom.Range(0f, set.Length - 0.001f)]);
        }
        else if (start.Length > typed && (!rich || VisibleLength(start, true) == start.Length))
            // What the old text still shows beyond the typed part (plain texts only: a cut tag would show).
            sb.Append(start, typed, start.Length - typed);
        return sb.ToString();
    }

    /// <summary>Length of the markup tag starting at <paramref name="i"/>, or 0.</summary>
    internal static int TagLength(string s, int i)
    {
        char c = s[i];
        if (c == '[')
        {
            int close = s.IndexOf(']', i + 1);
            if (close < 0) return 0;
            int len = close - i - 1;
            if (IsBracketTag(s, i + 1, len)) return len + 2;
            return 0;
        }
        if (c == '<')
        {
            int close = s.IndexOf('>', i + 1);
            if (close < 0) return 0;
            int len = close - i - 1;
            if (IsAngleTag(s, i + 1, len)) return len + 2;
        }
        return 0;
    }

    private static bool IsBracketTag(string s, int start, int len)
    {
        if (len == 6 || len == 8)
        {
            bool hex = true;
            for (int k = 0; k < len && hex; k++) hex = Uri.IsHexDigit(s[start + k]);
            if (hex) return true;
        }
        var inner = s.AsSpan(start, len);
        if (inner.StartsWith("url=", StringComparison.Ordinal)) return true;
        return inner switch
        {
            "-" or "b" or "i" or "u" or "s" or "c" or "t" or "sub" or "sup" or
            "/b" or "/i" or "/u" or "/s" or "/c" or "/t" or "/sub" or "/sup" or "/url" => true,
            _ => false,
        };
    }

    private static bool IsAngleTag(string s, int start, int len)
    {
        var inner = s.AsSpan(start, len);
        if (inner.Length == 0) return false;
        if (inner[0] == '/') inner = inner[1..];
        int eq = inner.IndexOf('=');
        var name = eq >= 0 ? inner[..eq] : inner;
        return name switch
        {
            "b" or "i" or "u" or "s" or "color" or "size" or "material" or "quad" => true,
            _ => false,
        };
    }
}
