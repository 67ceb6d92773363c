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

    /// <summary>Whether two commands can go to the graphics card as one draw call.</summary>
    public readonly bool SharesBatchWith(in DrawCommand o) =>
        kind == o.kind && kind != DrawKind.Text && ReferenceEquals(texture, o.texture) && clipped == o.clipped
        && (!clipped || (clip == o.clip && softness == o.softness));
}
