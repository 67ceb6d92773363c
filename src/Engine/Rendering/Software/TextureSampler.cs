namespace Lanternfolk.Engine.Rendering;

/// <summary>Reads pictures (images and render targets, both stored top row first) at texture fractions from the bottom-left.</summary>
internal static class TextureSampler
{
    private const float CentreSlack = 1e-3f;

    public static Vector2 TexelSize(Object? texture) => Image(texture, out _, out int w, out int h, out _, out _)
        ? new Vector2(1f / w, 1f / h) : Vector2.zero;

    public static Color Sample(Object? texture, Vector2 uv)
    {
        if (!Image(texture, out var px, out int w, out int h, out var filter, out var wrap)) return new Color(0f, 0f, 0f, 0f);
        // Pixel centres sit at half-pixel fractions; y counts from the bottom.
        float fx = uv.x * w - 0.5f, fy = uv.y * h - 0.5f;
        if (filter == FilterMode.Point)
            return Texel(px, w, h, (int)MathF.Floor(fx + 0.5f), (int)MathF.Floor(fy + 0.5f), wrap);
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        // A pass over a picture of the source's size samples texel centres: one texel is the answer.
        if (tx < CentreSlack && ty < CentreSlack) return Texel(px, w, h, x0, y0, wrap);
        if (tx > 1f - CentreSlack && ty > 1f - CentreSlack) return Texel(px, w, h, x0 + 1, y0 + 1, wrap);
        Color a = Texel(px, w, h, x0, y0, wrap), b = Texel(px, w, h, x0 + 1, y0, wrap);
        Color c = Texel(px, w, h, x0, y0 + 1, wrap), d = Texel(px, w, h, x0 + 1, y0 + 1, wrap);
        return Color.Lerp(Color.Lerp(a, b, tx), Color.Lerp(c, d, tx), ty);
    }

    private static Color Texel(Color32[] px, int w, int h, int x, int y, TextureWrapMode wrap)
    {
        if (wrap == TextureWrapMode.Repeat)
        {
            x = ((x % w) + w) % w;
            y = ((y % h) + h) % h;
        }
        else
        {
            x = Math.Clamp(x, 0, w - 1);
            y = Math.Clamp(y, 0, h - 1);
        }
        return px[(h - 1 - y) * w + x];
    }

    private static bool Image(Object? texture, out Color32[] px, out int w, out int h, out FilterMode filter, out TextureWrapMode wrap)
    {
        switch (texture)
        {
            case Texture2D t when !t.IsDestroyed:
                px = t.TopDownPixels; w = t.width; h = t.height; filter = t.filterMode; wrap = t.wrapMode;
                return true;
            case RenderTexture r when !r.IsDestroyed:
                px = r.GetPixels(); (w, h) = r.allocatedSize; filter = r.filterMode; wrap = r.wrapMode;
                return true;
            default:
                px = []; w = h = 0; filter = default; wrap = default;
                return false;
        }
    }
}
