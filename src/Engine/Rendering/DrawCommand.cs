namespace Lanternfolk.Engine.Rendering;

/// <summary>One item of 2D draw work. Rectangles are screen pixels from the top-left corner.</summary>
public struct DrawCommand
{
    public DrawKind kind;
    public Rect rect;
    public Color color;
    public Texture2D? texture;

    /// <summary>Part of the texture to draw, in 0..1 texture fractions from its top-left corner.</summary>
    public Rect uv;
    public string? text;
    public int fontSize;
}
