using System.Text;

namespace Lanternfolk.Engine.Text;

/// <summary>
/// Lays a text out in lines with a <see cref="DynamicFont"/>: colour markup, kerning, spacing, wrapping at a
/// width (at spaces; between CJK characters anywhere except before closing punctuation; inside a word
/// only when the word alone is too wide) and limits on lines or height. Lines start at x = 0 and go
/// down by <see cref="lineHeight"/>; <see cref="Align"/> then moves them within a width. An instance
/// keeps its lists, so laying out again allocates nothing once they have grown.
/// </summary>
public sealed class TextLayout
{
    public DynamicFont? font;
    public int fontSize = 16;
    public float spacingX;
    public float spacingY;

    /// <summary>Lines break before passing this width; 0 or less: only at "\n".</summary>
    public float wrapWidth;

    /// <summary>Most lines laid out (0: any number).</summary>
    public int maxLines;

    /// <summary>Lines must fit into this height (negative: any height).</summary>
    public float maxHeight = -1f;

    /// <summary>Whether markup is read; off, brackets print as they are.</summary>
    public bool encoding = true;

    /// <summary>Multiplies every character's colour (markup colours included).</summary>
    public Color tint = Color.white;

    private readonly List<Color> m_colors = new();
    private readonly List<int> m_breaks = new();
    private string m_text = "";

    public List<PrintedChar> chars { get; } = new();
    public List<TextLine> lines { get; } = new();

    /// <summary>Width of the widest line and height of all lines (without spacing below the last).</summary>
    public Vector2 printedSize { get; private set; }

    /// <summary>Whether the whole text fit the limits; when not, <see cref="consumed"/> tells how much did.</summary>
    public bool fits { get; private set; } = true;
    public int consumed { get; private set; }

    public float lineHeight => fontSize + spacingY;

    /// <summary>Pixels from a line's top to its baseline.</summary>
    public float ascent => font?.Ascent(fontSize) ?? fontSize * 0.8f;

    public void Layout(string? text)
    {
        text ??= "";
        m_text = text;
        chars.Clear();
        lines.Clear();
        m_breaks.Clear();
        m_colors.Clear();
        m_colors.Add(Color.white);
        fits = true;
        consumed = 0;
        printedSize = Vector2.zero;
        var f = font;
        if (f is null || text.Length == 0) { consumed = text.Length; return; }
        if (!RoomForLine(0)) { fits = false; return; }

        int lineStart = 0, lineText = 0, breakAt = -1, prevCp = 0, i = 0;
        bool breakAfterSpace = false, hasPrev = false;
        float x = 0f;
        Glyph prev = default;
        while (i < text.Length)
        {
            char ch = text[i];
            int cp = ch, len = 1;
            if (encoding && ch == '[')
            {
                int n = TextMarkup.ParseSymbol(text, i, out var kind, out Color c, out bool hasAlpha);
                if (n > 0 && kind != TextMarkup.SymbolKind.Bracket)
                {
                    // The symbol's first character is tagged with the pen position, so callers can find
                    // where the text after a colour change starts (its placeholder, say).
                    chars.Add(new PrintedChar { index = i, codepoint = Markup, line = lines.Count, x = x, color = Current() });
                    if (kind == TextMarkup.SymbolKind.PushColor)
                    {
                        if (!hasAlpha) c.a = m_colors[^1].a;
                        m_colors.Add(c);
                    }
                    else if (m_colors.Count > 1) m_colors.RemoveAt(m_colors.Count - 1);
                    i += n;
                    continue;
                }
                if (n > 0) len = n; // an escaped bracket: one "[" for three characters
            }
            if (ch == '\r') { i++; continue; }
            if (ch == '\n')
            {
                chars.Add(new PrintedChar { index = i, codepoint = '\n', line = lines.Count, x = x, color = Current() });
                EndLine(lineStart, chars.Count, wrapped: false);
                if (!RoomForLine(lines.Count)) { fits = false; consumed = i; Finish(); return; }
                x = 0f; lineStart = chars.Count; lineText = 0; breakAt = -1; hasPrev = false; prevCp = 0;
                i++;
                continue;
            }
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                len = 2;
            }
            Glyph g = f.GetGlyph(cp, fontSize);
            bool space = IsSpace(cp);
            if (!space && lineText > 0 && (IsCjk(cp) || IsCjk(prevCp)) && !NoBreakBefore(cp))
            {
                breakAt = chars.Count;
                breakAfterSpace = false;
            }
            float kern = hasPrev ? f.Kerning(prev, g) : 0f;
            if (wrapWidth > 0f && lineText > 0 && x + kern + g.advance > wrapWidth + 0.01f)
            {
                if (space)
                {
                    // A space at the edge becomes the line break itself.
                    chars.Add(new PrintedChar { index = i, codepoint = cp, line = lines.Count, x = x, glyph = g, color = Current() });
                    m_breaks.Add(i * 2 + 1);
                    EndLine(lineStart, chars.Count, wrapped: true);
                    if (!RoomForLine(lines.Count)) { fits = false; consumed = i + len; Finish(); return; }
                    x = 0f; lineStart = chars.Count; lineText = 0; breakAt = -1; hasPrev = false; prevCp = cp;
                    i += len;
                    continue;
                }
                int moveFrom;
                if (breakAt > lineStart)
                {
                    moveFrom = breakAt;
                    m_breaks.Add(breakAfterSpace ? chars[breakAt - 1].index * 2 + 1 : (breakAt < chars.Count ? chars[breakAt].index : i) * 2);
                }
                else
                {
                    moveFrom = chars.Count;
                    m_breaks.Add(i * 2);
                }
                EndLine(lineStart, moveFrom, wrapped: true);
                if (!RoomForLine(lines.Count))
                {
                    fits = false;
                    consumed = moveFrom < chars.Count ? chars[moveFrom].index : i;
                    chars.RemoveRange(moveFrom, chars.Count - moveFrom);
                    m_breaks.RemoveAt(m_breaks.Count - 1);
                    Finish();
                    return;
                }
                float shift = moveFrom < chars.Count ? chars[moveFrom].x : x + kern;
                for (int k = moveFrom; k < chars.Count; k++)
                {
                    var pc = chars[k];
                    pc.x -= shift;
                    pc.line = lines.Count;
                    chars[k] = pc;
                }
                x -= shift;
                if (moveFrom == chars.Count) { kern = 0f; x = 0f; }
                lineStart = moveFrom;
                lineText = 0;
                for (int k = moveFrom; k < chars.Count; k++) if (chars[k].codepoint != Markup) lineText++;
                breakAt = -1;
            }
            chars.Add(new PrintedChar
            {
                index = i, codepoint = cp, line = lines.Count, x = x + kern, advance = g.advance,
                glyph = g, color = Current(), drawn = !space && !g.isEmpty,
            });
            x += kern + g.advance + spacingX;
            lineText++;
            if (space) { breakAt = chars.Count; breakAfterSpace = true; }
            prev = g; hasPrev = true; prevCp = cp;
            i += len;
        }
        EndLine(lineStart, chars.Count, wrapped: false);
        consumed = text.Length;
        Finish();
    }

    /// <summary>Moves every line within <paramref name="width"/>: left, centred, right or spread (justified).</summary>
    public void Align(float width, TextAlignment alignment)
    {
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            float room = width - line.width;
            if (alignment == TextAlignment.Justified)
            {
                if (!line.wrapped || line.count < 2 || room <= 0f) continue;
                int last = line.first + line.count - 1;
                while (last > line.first && (IsSpace(chars[last].codepoint) || chars[last].codepoint == Markup)) last--;
                int gaps = last - line.first;
                if (gaps <= 0) continue;
                for (int k = line.first + 1; k <= last; k++)
                {
                    var pc = chars[k];
                    pc.x += room * (k - line.first) / gaps;
                    chars[k] = pc;
                }
                line.width = width;
                lines[l] = line;
                continue;
            }
            float offset = alignment switch
            {
                TextAlignment.Center => MathF.Round(room * 0.5f),
                TextAlignment.Right => room,
                _ => 0f,
            };
            if (offset == 0f) continue;
            for (int k = line.first; k < line.first + line.count; k++)
            {
                var pc = chars[k];
                pc.x += offset;
                chars[k] = pc;
            }
        }
    }

    /// <summary>
    /// The text as laid out, with a "\n" at every wrap (a space the line broke at is replaced by it,
    /// otherwise one is inserted), cut where the limits stopped the layout.
    /// </summary>
    public string wrappedText
    {
        get
        {
            int end = Math.Min(consumed, m_text.Length);
            if (m_breaks.Count == 0) return end == m_text.Length ? m_text : m_text.Substring(0, end);
            var sb = new StringBuilder(end + m_breaks.Count);
            int pos = 0;
            foreach (int b in m_breaks)
            {
                int at = b >> 1;
                sb.Append(m_text, pos, at - pos).Append('\n');
                pos = (b & 1) != 0 ? at + 1 : at;
            }
            if (end > pos) sb.Append(m_text, pos, end - pos);
            return sb.ToString();
        }
    }

    /// <summary>
    /// For every laid-out character (and markup symbol), the middle of its left edge at (<paramref name="left"/> + x,
    /// <paramref name="top"/> − line middle), tagged with its index in the text; then one after the
    /// last character tagged with the text's length (where a caret at the end goes).
    /// </summary>
    public void GetCharacterPositions(List<Vector2> positions, List<int> indices, float left, float top)
    {
        positions.Clear();
        indices.Clear();
        float half = fontSize * 0.5f;
        for (int k = 0; k < chars.Count; k++)
        {
            var c = chars[k];
            positions.Add(new Vector2(left + c.x, top - c.line * lineHeight - half));
            indices.Add(c.index);
        }
        if (lines.Count > 0)
        {
            int l = lines.Count - 1;
            var line = lines[l];
            float endX = 0f;
            if (line.count > 0)
            {
                var lc = chars[line.first + line.count - 1];
                endX = lc.codepoint == '\n' ? lc.x : lc.x + lc.advance;
            }
            positions.Add(new Vector2(left + endX, top - l * lineHeight - half));
            indices.Add(consumed);
        }
    }

    /// <summary>The code point of entries that mark where a markup symbol stood (they draw and measure nothing).</summary>
    public const int Markup = -1;

    public static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000 or 0xA0;

    /// <summary>Scripts whose lines may break between any two characters.</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x1100 and <= 0x11FF or >= 0x2E80 and <= 0x9FFF or >= 0xA960 and <= 0xA97F or >= 0xAC00 and <= 0xD7FF
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    private const string ClosingPunctuation = "，。！？、；：）」』》〉】〕”’…·,.!?;:)]}%";

    /// <summary>Closing punctuation stays on the line of the character before it.</summary>
    public static bool NoBreakBefore(int cp) => cp < 0x10000 && ClosingPunctuation.IndexOf((char)cp) >= 0;

    private Color Current() => tint * m_colors[^1];

    private bool RoomForLine(int lineIndex)
    {
        int count = lineIndex + 1;
        if (maxLines > 0 && count > maxLines) return false;
        if (maxHeight >= 0f && count * fontSize + (count - 1) * spacingY > maxHeight + 0.01f) return false;
        return true;
    }

    private void EndLine(int first, int end, bool wrapped)
    {
        int last = end - 1;
        if (wrapped) while (last >= first && (IsSpace(chars[last].codepoint) || chars[last].codepoint == Markup)) last--;
        float w = 0f;
        for (int k = first; k <= last; k++)
            if (chars[k].codepoint != Markup) w = MathF.Max(w, chars[k].x + chars[k].advance);
        lines.Add(new TextLine { first = first, count = end - first, width = w, wrapped = wrapped });
    }

    private void Finish()
    {
        float w = 0f;
        foreach (var l in lines) w = MathF.Max(w, l.width);
        int n = lines.Count;
        printedSize = new Vector2(w, n == 0 ? 0f : n * fontSize + (n - 1) * spacingY);
    }
}
