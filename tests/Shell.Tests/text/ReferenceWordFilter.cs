using System.Text;

namespace Lanternfolk.Shell.Tests.Text;

/// <summary>
/// A slow, step-by-step rendering of the filter's rules, kept deliberately close to their wording
/// (one list per first unit, every remainder tried in order, a materialised normalised text),
/// used to cross-check the indexed matcher.
/// </summary>
internal sealed class ReferenceWordFilter
{
    private readonly Dictionary<char, List<string>> _groups = new();

    public ReferenceWordFilter(string list)
    {
        var words = list.Split(',').ToList();
        words.Sort(StringComparer.Ordinal);
        string? previous = null;
        foreach (string w in words)
        {
            if (previous is not null && w == previous) continue;
            previous = w;
            if (w.Length == 0 || w[0] == '\uFFFF') continue;
            if (!_groups.TryGetValue(w[0], out var g)) _groups[w[0]] = g = new List<string>();
            g.Add(w.Substring(1));
        }
    }

    public static string Normalise(string s)
    {
        var sb = new StringBuilder(s);
        for (int i = 0; i < sb.Length; i++)
        {
            if (sb[i] == '\u3000') sb[i] = ' ';
            else if (sb[i] >= '\uFF01' && sb[i] <= '\uFF5E') sb[i] = (char)(sb[i] - 0xFEE0);
        }
        return sb.ToString().ToLowerInvariant();
    }

    private static bool Kept(char c) =>
        (c >= '\u4E00' && c <= '\u9FA5') || (c >= '0' && c <= '9') || (c >= 'A' && c <= 'Z') || (c >= 'a' && c <= 'z');

    private static bool Check(string text, int cursor, string blackWord, out int wordlenght)
    {
        wordlenght = 0;
        int nextCursor = cursor + 1;
        foreach (char w in blackWord)
        {
            while (nextCursor < text.Length && !Kept(text[nextCursor]))
            {
                wordlenght++;
                nextCursor++;
            }
            if (nextCursor >= text.Length) return false;
            if (text[nextCursor] != w) return false;
            wordlenght++;
            nextCursor++;
        }
        return true;
    }

    public string Mask(string text, char replaceChar)
    {
        if (text.Length == 0) return "";
        string norm = Normalise(text);
        char[] copy = text.ToCharArray();
        int n = text.Length;
        int cursor = 0;
        for (int p = 0; p < n; p++, cursor++)
        {
            if (!_groups.TryGetValue(norm[p], out var group)) continue;
            char first = norm[p];
            foreach (string r in group)
            {
                if (r.Length >= n) continue;
                int wordlenght = 0;
                if (r.Length > 0 && !Check(text, cursor, r, out wordlenght)) continue;
                for (int i = cursor; i <= cursor + wordlenght; i++)
                    if (i < n) copy[i] = replaceChar;
                cursor += wordlenght;
                p += wordlenght;
                // After a match the group goes on only where the last matched unit could start one of its words.
                if (wordlenght > 0 && norm[cursor] != first) break;
            }
        }
        return new string(copy);
    }

    public string Replace(string text, string replaceStr)
    {
        string norm = Normalise(text);
        int n = text.Length;
        var spans = new List<(int, int)>();
        int cursor = 0;
        for (int p = 0; p < n; p++, cursor++)
        {
            if (!_groups.TryGetValue(norm[p], out var group)) continue;
            foreach (string r in group)
            {
                if (r.Length >= n) continue;
                int wordlenght = 0;
                if (r.Length > 0 && !Check(text, cursor, r, out wordlenght)) continue;
                if (cursor + wordlenght + 1 <= n)
                {
                    spans.Add((cursor, wordlenght + 1));
                    cursor += wordlenght;
                    p += wordlenght;
                }
                break;
            }
        }
        var sb = new StringBuilder(text);
        for (int i = spans.Count - 1; i >= 0; i--)
        {
            var (start, length) = spans[i];
            sb.Remove(start, length).Insert(start, replaceStr);
        }
        return sb.ToString();
    }

    public bool Contains(string text)
    {
        string t = text.Trim();
        return Mask(t, '*') != t;
    }
}
