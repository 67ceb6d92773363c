namespace Lanternfolk.Engine.Text;

/// <summary>A laid-out line: its characters in <see cref="TextLayout.chars"/> and its printed width.</summary>
public struct TextLine
{
    public int first;
    public int count;
    public float width;

    /// <summary>True when the line ended because the next character did not fit (not at a "\n" or the text's end).</summary>
    public bool wrapped;
}
