using System.Text;
using Lanternfolk.Engine.Text;

namespace Lanternfolk.Engine.Tween;

/// <summary>
/// Typing a text in: counts and copies the visible characters, keeping markup whole when rich text is on
/// (the labels' "[rrggbb]", "[rrggbbaa]" and "[-]" symbols, and the escaped "[[]" as one character), so a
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
            bool prints = false;
            int tag = rich ? TagLength(text, i, out prints) : 0;
            if (tag > 0) { i += tag - 1; if (prints) n++; continue; }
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
            bool prints = false;
            int tag = rich ? TagLength(end, i, out prints) : 0;
            if (tag > 0)
            {
                sb.Append(end, i, tag);
                i += tag - 1;
                if (!prints) continue;
            }
            else sb.Append(end[i]);
            shown++;
            // Tags right after the last typed character (a colour's end) belong to it.
            if (shown == typed && rich)
                for (int j = i + 1; j < end.Length;)
                {
                    int next = TagLength(end, j, out bool printsToo);
                    if (next == 0 || printsToo) break;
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

    /// <summary>
    /// Length of the markup symbol at <paramref name="i"/>, or 0 for a plain character. Only what a label
    /// itself reads as markup counts; an escaped "[" is one printed character (<paramref name="prints"/>).
    /// </summary>
    internal static int TagLength(string s, int i, out bool prints)
    {
        prints = false;
        if (s[i] != '[') return 0;
        int n = TextMarkup.ParseSymbol(s, i, out var kind, out _, out _);
        prints = kind == TextMarkup.SymbolKind.Bracket;
        return n;
    }
}
