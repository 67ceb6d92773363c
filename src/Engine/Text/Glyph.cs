namespace Lanternfolk.Engine.Text;

/// <summary>Metrics of one character at one pixel size, from the first face of a font's chain that has it.</summary>
public struct Glyph
{
    public int codepoint;

    /// <summary>Which face of the chain drew it, and its glyph number there.</summary>
    public int face;
    public int index;

    /// <summary>Pen advance in pixels.</summary>
    public float advance;

    /// <summary>Coverage box in pixels around the pen on the baseline (y grows downwards, so <see cref="y0"/> is usually negative).</summary>
    public int x0, y0, width, height;

    public float scale;

    /// <summary>False when no face of the chain has the character (it shows as the first face's missing-glyph box).</summary>
    public bool found;

    public readonly bool isEmpty => width <= 0 || height <= 0;
}
