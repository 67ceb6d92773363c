namespace Lanternfolk.Engine.UI;

/// <summary>One axis-aligned quad of a widget: local corners, texture part and colour.</summary>
public struct UIQuad
{
    public float x0, y0, x1, y1;

    /// <summary>Texture fractions from the image's top-left corner.</summary>
    public Rect uv;
    public Color color;
}
