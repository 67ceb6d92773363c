namespace Lanternfolk.Engine.Rendering.Headless;

/// <summary>
/// A CPU image that executes a frame's fills and textured quads (nearest sampling, alpha blending).
/// Text is not drawn: there is no font without the windowed backend.
/// </summary>
public sealed class SoftwareCanvas
{
    private Color32[] m_pixels = [];

    public int width { get; private set; }
    public int height { get; private set; }

    /// <summary>Rows from the top down.</summary>
    public ReadOnlySpan<Color32> pixels => m_pixels;

    /// <summary>A pixel by window coordinates (from the top-left corner).</summary>
    public Color32 GetPixel(int x, int y) => m_pixels[y * width + x];

    public void Resize(int w, int h)
    {
        if (w == width && h == height) return;
        width = w;
        height = h;
        m_pixels = new Color32[w * h];
    }

    public void Execute(RenderFrame frame)
    {
        Resize(frame.width, frame.height);
        for (int p = 0; p < frame.passCount; p++)
        {
            ref readonly RenderPass pass = ref frame.GetPass(p);
            Rect vp = pass.viewport;
            if (pass.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
            {
                Color bg = pass.backgroundColor;
                bg.a = 1f;
                Fill(vp, bg.ToColor32(), vp, blend: false);
            }
            DrawCommands(frame.commands, pass.firstCommand, pass.commandCount, vp);
        }
    }

    /// <summary>Draws into another owner's pixels (rows from the top down) from now on, e.g. a render target's image.</summary>
    internal void Attach(Color32[] pixels, int w, int h)
    {
        if (pixels.Length != w * h) throw new ArgumentException("Pixel count must match the size.", nameof(pixels));
        m_pixels = pixels;
        width = w;
        height = h;
    }

    /// <summary>Executes a run of 2D commands, cut to <paramref name="vp"/> (pixels from the top-left corner).</summary>
    internal void DrawCommands(DrawList list, int first, int count, Rect vp)
    {
        for (int i = 0; i < count; i++)
        {
            ref readonly DrawCommand c = ref list[first + i];
            switch (c.kind)
            {
                case DrawKind.FillRect or DrawKind.Texture when c.hasCorners: BlitCorners(c, vp); break;
                case DrawKind.FillRect when c.clipped: Blit(c, vp); break;
                case DrawKind.FillRect: Fill(c.rect, c.color.ToColor32(), vp, blend: true); break;
                case DrawKind.Texture: Blit(c, vp); break;
            }
        }
    }

    public byte[] ToRgba()
    {
        var bytes = new byte[m_pixels.Length * 4];
        for (int i = 0; i < m_pixels.Length; i++)
        {
            var p = m_pixels[i];
            bytes[i * 4] = p.r; bytes[i * 4 + 1] = p.g; bytes[i * 4 + 2] = p.b; bytes[i * 4 + 3] = 255;
        }
        return bytes;
    }

    private void Clip(Rect r, Rect clip, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Max(0, (int)MathF.Round(MathF.Max(r.xMin, clip.xMin)));
        y0 = Math.Max(0, (int)MathF.Round(MathF.Max(r.yMin, clip.yMin)));
        x1 = Math.Min(width, (int)MathF.Round(MathF.Min(r.xMax, clip.xMax)));
        y1 = Math.Min(height, (int)MathF.Round(MathF.Min(r.yMax, clip.yMax)));
    }

    private void Fill(Rect r, Color32 c, Rect clip, bool blend)
    {
        Clip(r, clip, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y < y1; y++)
        {
            int row = y * width;
            for (int x = x0; x < x1; x++)
                m_pixels[row + x] = blend ? Blend(m_pixels[row + x], c) : c;
        }
    }

    private void Blit(in DrawCommand c, Rect clip)
    {
        var tex = c.texture;
        Rect r = c.rect;
        if (r.width <= 0f || r.height <= 0f) return;
        if (c.clipped) clip = Intersect(clip, c.clip);
        Clip(r, clip, out int x0, out int y0, out int x1, out int y1);
        Color32 tint = c.color.ToColor32();
        for (int y = y0; y < y1; y++)
        {
            float v = c.uv.y + (y + 0.5f - r.y) / r.height * c.uv.height;
            int ty = tex is null ? 0 : Math.Clamp((int)(v * tex.height), 0, tex.height - 1);
            float fy = c.clipped ? EdgeFactor(y + 0.5f, c.clip.yMin, c.clip.yMax, c.softness.y) : 1f;
            for (int x = x0; x < x1; x++)
            {
                Color32 s = new(255, 255, 255, 255);
                if (tex is not null)
                {
                    float u = c.uv.x + (x + 0.5f - r.x) / r.width * c.uv.width;
                    int tx = Math.Clamp((int)(u * tex.width), 0, tex.width - 1);
                    s = tex.TopDownPixels[ty * tex.width + tx];
                }
                int a = s.a * tint.a / 255;
                if (c.clipped)
                {
                    float f = MathF.Min(fy, EdgeFactor(x + 0.5f, c.clip.xMin, c.clip.xMax, c.softness.x));
                    a = (int)(a * f + 0.5f);
                }
                s = new Color32((byte)(s.r * tint.r / 255), (byte)(s.g * tint.g / 255), (byte)(s.b * tint.b / 255), (byte)a);
                m_pixels[y * width + x] = Blend(m_pixels[y * width + x], s);
            }
        }
    }

    /// <summary>A quad of any four corners: each pixel centre is taken from the first of its two triangles that holds it.</summary>
    private void BlitCorners(in DrawCommand c, Rect clip)
    {
        if (c.clipped) clip = Intersect(clip, c.clip);
        float minX = MathF.Min(MathF.Min(c.p0.x, c.p1.x), MathF.Min(c.p2.x, c.p3.x));
        float maxX = MathF.Max(MathF.Max(c.p0.x, c.p1.x), MathF.Max(c.p2.x, c.p3.x));
        float minY = MathF.Min(MathF.Min(c.p0.y, c.p1.y), MathF.Min(c.p2.y, c.p3.y));
        float maxY = MathF.Max(MathF.Max(c.p0.y, c.p1.y), MathF.Max(c.p2.y, c.p3.y));
        Clip(Rect.MinMaxRect(minX, minY, maxX, maxY), clip, out int x0, out int y0, out int x1, out int y1);
        var tex = c.texture;
        Color32 tint = c.color.ToColor32();
        for (int y = y0; y < y1; y++)
        {
            float py = y + 0.5f;
            float fy = c.clipped ? EdgeFactor(py, c.clip.yMin, c.clip.yMax, c.softness.y) : 1f;
            for (int x = x0; x < x1; x++)
            {
                float px = x + 0.5f;
                Vector2 uv;
                if (!Inside(c.p0, c.p1, c.p2, c.uv0, c.uv1, c.uv2, px, py, out uv) && !Inside(c.p0, c.p2, c.p3, c.uv0, c.uv2, c.uv3, px, py, out uv)) continue;
                Color32 s = new(255, 255, 255, 255);
                if (tex is not null)
                {
                    int tx = Math.Clamp((int)(uv.x * tex.width), 0, tex.width - 1);
                    int ty = Math.Clamp((int)(uv.y * tex.height), 0, tex.height - 1);
                    s = tex.TopDownPixels[ty * tex.width + tx];
                }
                int a = s.a * tint.a / 255;
                if (c.clipped) a = (int)(a * MathF.Min(fy, EdgeFactor(px, c.clip.xMin, c.clip.xMax, c.softness.x)) + 0.5f);
                s = new Color32((byte)(s.r * tint.r / 255), (byte)(s.g * tint.g / 255), (byte)(s.b * tint.b / 255), (byte)a);
                m_pixels[y * width + x] = Blend(m_pixels[y * width + x], s);
            }
        }
    }

    private static bool Inside(Vector2 a, Vector2 b, Vector2 c, Vector2 ta, Vector2 tb, Vector2 tc, float px, float py, out Vector2 uv)
    {
        uv = default;
        float area = (b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x);
        if (MathF.Abs(area) < 1e-6f) return false;
        float w0 = ((b.x - px) * (c.y - py) - (b.y - py) * (c.x - px)) / area;
        float w1 = ((c.x - px) * (a.y - py) - (c.y - py) * (a.x - px)) / area;
        float w2 = 1f - w0 - w1;
        if (w0 < 0f || w1 < 0f || w2 < 0f) return false;
        uv = new Vector2(ta.x * w0 + tb.x * w1 + tc.x * w2, ta.y * w0 + tb.y * w1 + tc.y * w2);
        return true;
    }

    /// <summary>1 well inside the clip edges, falling linearly to 0 across the soft band at each edge.</summary>
    internal static float EdgeFactor(float p, float min, float max, float soft)
    {
        if (soft <= 0f) return 1f;
        float d = MathF.Min(p - min, max - p);
        return d <= 0f ? 0f : d >= soft ? 1f : d / soft;
    }

    private static Rect Intersect(Rect a, Rect b) =>
        Rect.MinMaxRect(MathF.Max(a.xMin, b.xMin), MathF.Max(a.yMin, b.yMin),
            MathF.Max(MathF.Max(a.xMin, b.xMin), MathF.Min(a.xMax, b.xMax)),
            MathF.Max(MathF.Max(a.yMin, b.yMin), MathF.Min(a.yMax, b.yMax)));

    private static Color32 Blend(Color32 dst, Color32 src)
    {
        int a = src.a;
        if (a == 255) return new Color32(src.r, src.g, src.b, 255);
        if (a == 0) return dst;
        int ia = 255 - a;
        return new Color32(
            (byte)((src.r * a + dst.r * ia + 127) / 255),
            (byte)((src.g * a + dst.g * ia + 127) / 255),
            (byte)((src.b * a + dst.b * ia + 127) / 255),
            255);
    }
}
