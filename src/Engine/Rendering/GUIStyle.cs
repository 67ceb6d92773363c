namespace Lanternfolk.Engine.Rendering;

/// <summary>How immediate-mode text is drawn: size, placement in its rectangle and colour.</summary>
public sealed class GUIStyle
{
    // The built-in font's glyphs advance about 0.6 of the font size, spaces included.
    private const float AdvancePerSize = 0.6f;

    public GUIStyle() { }

    /// <summary>A copy of <paramref name="other"/>, changed independently of it.</summary>
    public GUIStyle(GUIStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        fontSize = other.fontSize;
        alignment = other.alignment;
        normal.textColor = other.normal.textColor;
    }

    /// <summary>0 means the default size (<see cref="GUI.fontSize"/>).</summary>
    public int fontSize { get; set; }

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    public GUIStyleState normal { get; } = new();

    /// <summary>The size the text takes in the built-in font: the longest line's width, the lines' height.</summary>
    public Vector2 CalcSize(string text)
    {
        int size = fontSize > 0 ? fontSize : GUI.fontSize;
        int lines = 1, longest = 0, run = 0;
        foreach (char ch in text)
        {
            if (ch == '\n') { lines++; run = 0; continue; }
            longest = Math.Max(longest, ++run);
        }
        return new Vector2(longest * size * AdvancePerSize, lines * size);
    }

    /// <summary>Draws each line of <paramref name="text"/> into <paramref name="position"/> under this style's alignment.</summary>
    internal void Draw(DrawList target, Rect position, string text, Color color)
    {
        int size = fontSize > 0 ? fontSize : GUI.fontSize;
        int lines = 1;
        foreach (char ch in text) if (ch == '\n') lines++;
        int row = (int)alignment / 3, col = (int)alignment % 3;
        float y = position.y + row switch { 0 => 0f, 1 => (position.height - lines * size) / 2f, _ => position.height - lines * size };
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            // A one-line text is drawn as it is; only several lines are cut into pieces.
            string line = start == 0 && end == text.Length ? text : text.Substring(start, end - start);
            float w = line.Length * size * AdvancePerSize;
            float x = position.x + col switch { 0 => 0f, 1 => (position.width - w) / 2f, _ => position.width - w };
            if (line.Length > 0) target.DrawText(new Rect(x, y, w, size), line, size, color);
            y += size;
            start = end + 1;
        }
    }
}
