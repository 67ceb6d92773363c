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
            for (int i = 0; i < pass.commandCount; i++)
            {
                ref readonly DrawCommand c = ref frame.commands[pass.firstCommand + i];
                switch (c.kind)
                {
                    case DrawKind.FillRect: Fill(c.rect, c.color.ToColor32(), vp, blend: true); break;
                    case DrawKind.Texture: Blit(c, vp); break;
                }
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
        var tex = c.texture!;
        var src = tex.TopDownPixels;
        Rect r = c.rect;
        if (r.width <= 0f || r.height <= 0f) return;
        Clip(r, clip, out int x0, out int y0, out int x1, out int y1);
        Color32 tint = c.color.ToColor32();
        for (int y = y0; y < y1; y++)
        {
            float v = c.uv.y + (y + 0.5f - r.y) / r.height * c.uv.height;
            int ty = Math.Clamp((int)(v * tex.height), 0, tex.height - 1);
            for (int x = x0; x < x1; x++)
            {
                float u = c.uv.x + (x + 0.5f - r.x) / r.width * c.uv.width;
                int tx = Math.Clamp((int)(u * tex.width), 0, tex.width - 1);
                Color32 s = src[ty * tex.width + tx];
                s = new Color32((byte)(s.r * tint.r / 255), (byte)(s.g * tint.g / 255), (byte)(s.b * tint.b / 255), (byte)(s.a * tint.a / 255));
                m_pixels[y * width + x] = Blend(m_pixels[y * width + x], s);
            }
        }
    }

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
