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

    /// <summary>When set, only the part inside <see cref="clip"/> (screen pixels) shows.</summary>
    public bool clipped;
    public Rect clip;

    /// <summary>Width in pixels of the band inside the clip edges over which the picture fades out (0: a hard edge).</summary>
    public Vector2 softness;

    /// <summary>
    /// When set, the quad has these four corners (pixels from the top-left corner, in the order
    /// top-left, bottom-left, bottom-right, top-right, any shape) and per-corner texture fractions,
    /// instead of <see cref="rect"/> and <see cref="uv"/>: turned pictures and pie-shaped fills.
    /// </summary>
    public bool hasCorners;
    public Vector2 p0, p1, p2, p3;
    public Vector2 uv0, uv1, uv2, uv3;

    /// <summary>Whether two commands can go to the graphics card as one draw call.</summary>
    public readonly bool SharesBatchWith(in DrawCommand o) =>
        kind == o.kind && kind != DrawKind.Text && ReferenceEquals(texture, o.texture) && clipped == o.clipped
        && (!clipped || (clip == o.clip && softness == o.softness));
}
