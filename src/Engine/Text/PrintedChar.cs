namespace Lanternfolk.Engine.Text;

/// <summary>One laid-out character: where it went (x from the line's left edge, its line) and how it looks.</summary>
public struct PrintedChar
{
    /// <summary>Position of the character in the source text.</summary>
    public int index;
    /// <summary>The character, or <see cref="TextLayout.Markup"/> where a markup symbol starts.</summary>
    public int codepoint;
    public int line;
    public float x;
    public float advance;
    public Glyph glyph;
    public Color color;

    /// <summary>Spaces, line breaks and characters the wrap hid at a line end take room (or none) but draw nothing.</summary>
    public bool drawn;
}
