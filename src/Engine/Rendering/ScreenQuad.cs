using Lanternfolk.Engine.Rendering;

namespace Lanternfolk.Engine.Rendering;

/// <summary>A filled or textured rectangle in screen pixels (origin top-left), tinted by <see cref="Graphic.color"/>.</summary>
public sealed class ScreenQuad : Graphic
{
    /// <summary>Where to draw, in pixels from the top-left corner; ignored when <see cref="fullScreen"/>.</summary>
    public Rect rect { get; set; } = new(0f, 0f, 100f, 100f);

    public bool fullScreen { get; set; }

    /// <summary>The image to draw; none draws a filled rectangle.</summary>
    public Texture2D? texture { get; set; }

    /// <summary>Keep the texture's aspect ratio, centred in the rectangle.</summary>
    public bool preserveAspect { get; set; }

    public Rect uvRect { get; set; } = new(0f, 0f, 1f, 1f);

    protected internal override void Draw(DrawList list)
    {
        Rect r = fullScreen ? new Rect(0f, 0f, Screen.width, Screen.height) : rect;
        Color c = color;
        if (c.a <= 0f) return;
        Texture2D? t = texture;
        if (t is null || t.IsDestroyed) { list.FillRect(r, c); return; }
        if (preserveAspect && t.height > 0 && r.height > 0f)
        {
            float ta = t.width / (float)t.height, ra = r.width / r.height;
            if (ta > ra) { float h = r.width / ta; r = new Rect(r.x, r.y + (r.height - h) / 2f, r.width, h); }
            else { float w = r.height * ta; r = new Rect(r.x + (r.width - w) / 2f, r.y, w, r.height); }
        }
        list.DrawTexture(r, t, uvRect, c);
    }
}
