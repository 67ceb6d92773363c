using System.Text;

namespace Lanternfolk.Engine.Text;

/// <summary>
/// The inline markup of labels: "[rrggbb]" starts a colour (keeping the current alpha),
/// "[rrggbbaa]" a colour with alpha, "[-]" goes back to the colour before, and "[[]" stands for a
/// literal "[" (what <see cref="EscapeSymbols"/> writes). Anything else in brackets is plain text.
/// </summary>
public static class TextMarkup
{
    public enum SymbolKind
    {
        None,
        PushColor,
        PopColor,
        /// <summary>"[[]": prints one "[".</summary>
        Bracket,
    }

    /// <summary>
    /// Reads a symbol starting at <paramref name="index"/> (which must hold "["); answers its length
    /// in characters, or 0 when the text there is not a symbol. <paramref name="hasAlpha"/> tells
    /// whether a colour carried its own alpha.
    /// </summary>
    public static int ParseSymbol(string text, int index, out SymbolKind kind, out Color color, out bool hasAlpha)
    {
        kind = SymbolKind.None;
        color = default;
        hasAlpha = false;
        if (index < 0 || index + 2 >= text.Length || text[index] != '[') return 0;
        if (text[index + 2] == ']')
        {
            if (text[index + 1] == '-') { kind = SymbolKind.PopColor; return 3; }
            if (text[index + 1] == '[') { kind = SymbolKind.Bracket; return 3; }
            return 0;
        }
        if (index + 7 < text.Length && text[index + 7] == ']' && TryHex(text, index + 1, 6, out uint rgb))
        {
            kind = SymbolKind.PushColor;
            color = new Color((rgb >> 16 & 0xFF) / 255f, (rgb >> 8 & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
            return 8;
        }
        if (index + 9 < text.Length && text[index + 9] == ']' && TryHex(text, index + 1, 8, out uint rgba))
        {
            kind = SymbolKind.PushColor;
            hasAlpha = true;
            color = new Color((rgba >> 24 & 0xFF) / 255f, (rgba >> 16 & 0xFF) / 255f, (rgba >> 8 & 0xFF) / 255f, (rgba & 0xFF) / 255f);
            return 10;
        }
        return 0;
    }

    /// <summary>The text as it prints: symbols removed, escaped brackets turned back into "[".</summary>
    public static string StripSymbols(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('[') < 0) return text ?? "";
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '[')
            {
                int n = ParseSymbol(text, i, out var kind, out _, out _);
                if (n > 0)
                {
                    if (kind == SymbolKind.Bracket) sb.Append('[');
                    i += n - 1;
                    continue;
                }
            }
            sb.Append(text[i]);
        }
        return sb.ToString();
    }

    /// <summary>Makes every "[" print as itself, so user text cannot change a label's colours.</summary>
    public static string EscapeSymbols(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('[') < 0) return text ?? "";
        return text.Replace("[", "[[]");
    }

    private static bool TryHex(string s, int start, int count, out uint value)
    {
        value = 0;
        for (int i = start; i < start + count; i++)
        {
            int d = HexDigit(s[i]);
            if (d < 0) return false;
            value = value << 4 | (uint)d;
        }
        return true;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
