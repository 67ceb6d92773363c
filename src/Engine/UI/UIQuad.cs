namespace Lanternfolk.Engine.UI;

/// <summary>One axis-aligned quad of a widget: local corners, texture part and colour.</summary>
public struct UIQuad
{
    public float x0, y0, x1, y1;

    /// <summary>Texture fractions from the image's top-left corner.</summary>
    public Rect uv;
    public Color color;

    /// <summary>A quad of any shape: <see cref="v0"/>..<see cref="v3"/> are its local corners (top-left, bottom-left, bottom-right, top-right) and <see cref="t0"/>..<see cref="t3"/> their texture fractions.</summary>
    public bool free;
    public Vector2 v0, v1, v2, v3;
    public Vector2 t0, t1, t2, t3;
}
