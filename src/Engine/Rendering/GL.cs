/*
 * Collects corners between Begin and End, then rasterises them on the CPU straight into the
 * target's pixel array. Vertex stores each corner with the texture coordinate and colour set at
 * that moment. The coordinate space, material, pass and target are read only when End runs, so
 * they must still be in place then. End cuts the corners into triangles, and each goes through the
 * mapping to pixels, the coverage test, the shader pass and the blend. All of this state is
 * static, so one batch is built at a time.
 */
using EColor = Lanternfolk.Engine.Mathematics.Color;

namespace Lanternfolk.Engine.Rendering;

/// <summary>
/// Immediate drawing of quads and triangles into <see cref="RenderTexture.active"/> (or, without
/// one, the picture of the camera being rendered, else the screen). Coordinates go through the
/// current matrix: after <see cref="LoadOrtho"/> 0..1 across the target from the bottom-left,
/// after <see cref="LoadPixelMatrix()"/> pixels from the bottom-left, otherwise -1..1. Each
/// corner carries the last <see cref="TexCoord2"/> and <see cref="Color"/>; the pass a material's
/// <see cref="Material.SetPass"/> chose colours the pixels (times the corner colour), blended over the target by alpha.
/// </summary>
public static class GL
{
    public const int TRIANGLES = 4;
    public const int QUADS = 7;

    private enum Space { Clip, Ortho, Pixels }

    private struct Corner
    {
        public Vector3 pos;
        public Vector2 uv;
        public Color color;
    }

    /// <summary>
    /// A mode stands in for a matrix: three fixed mappings are possible, and the stack saves just
    /// this value.
    /// </summary>
    private static Space s_space = Space.Clip;
    private static readonly Stack<Space> s_stack = new();
    private static readonly List<Corner> s_corners = new(16);
    /// <summary>
    /// -1 means no batch is open; Vertex and End test for it.
    /// </summary>
    private static int s_mode = -1;
    private static Vector2 s_uv;
    private static Color s_color = EColor.white;
    private static Material? s_material;
    private static int s_pass;
    private static readonly ShaderContext s_ctx = new();

    internal static void UseMaterial(Material m, int pass)
    {
        s_material = m;
        s_pass = pass;
    }

    /// <summary>
    /// The current space stays in force after the push, until a Load call replaces it.
    /// </summary>
    public static void PushMatrix() => s_stack.Push(s_space);

    public static void PopMatrix()
    {
        if (s_stack.Count == 0) { EngineLog.Warning("GL.PopMatrix: nothing pushed"); return; }
        s_space = s_stack.Pop();
    }

    public static void LoadOrtho() => s_space = Space.Ortho;
    public static void LoadPixelMatrix() => s_space = Space.Pixels;
    public static void LoadIdentity() => s_space = Space.Clip;

    public static void Begin(int mode)
    {
        if (mode is not (QUADS or TRIANGLES)) throw new ArgumentOutOfRangeException(nameof(mode), "GL draws QUADS or TRIANGLES.");
        s_mode = mode;
        // Corners left from a batch that was never ended are dropped here.
        s_corners.Clear();
    }

    public static void TexCoord2(float x, float y) => s_uv = new Vector2(x, y);
    public static void TexCoord(Vector3 v) => s_uv = new Vector2(v.x, v.y);
    public static void Color(Color c) => s_color = c;

    public static void Vertex3(float x, float y, float z) => Vertex(new Vector3(x, y, z));

    public static void Vertex(Vector3 v)
    {
        if (s_mode < 0) { EngineLog.Warning("GL.Vertex outside Begin/End"); return; }
        // The corner keeps copies, so a later TexCoord2 or Color call affects only the corners
        // that follow.
        s_corners.Add(new Corner { pos = v, uv = s_uv, color = s_color });
    }

    /// <summary>Clears the target's colour (and depth) as a camera would.</summary>
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor)
    {
        var target = RenderTexture.active ?? Graphics.screenTarget;
        if (clearColor) Array.Fill(target.GetPixels(), backgroundColor.ToColor32());
        // Infinity is farther than any finite depth.
        if (clearDepth) Array.Fill(target.DepthBuffer(), float.PositiveInfinity);
        target.MarkChanged();
    }

    public static void End()
    {
        if (s_mode < 0) return;
        int mode = s_mode;
        // Closing the batch before drawing makes a second End return without doing anything.
        s_mode = -1;
        var target = RenderTexture.active ?? Graphics.screenTarget;
        int step = mode == QUADS ? 4 : 3;
        // An incomplete last shape is skipped: six corners in QUADS mode draw one quad, and the
        // other two are discarded.
        for (int i = 0; i + step <= s_corners.Count; i += step)
        {
            Triangle(target, s_corners[i], s_corners[i + 1], s_corners[i + 2]);
            // The second half shares the diagonal from the first corner to the third, so a quad's
            // corners must be given in order around its outline.
            if (mode == QUADS) Triangle(target, s_corners[i], s_corners[i + 2], s_corners[i + 3]);
        }
        s_corners.Clear();
        target.MarkChanged();
    }

    /// <summary>
    /// Row 0 is the top of the picture, so y is flipped in each space. With h = 200, an Ortho y of
    /// 0.25 gives row 150, and a Clip y of 1 gives row 0.
    /// </summary>
    private static (float x, float y) ToPixels(Vector3 p, int w, int h) => s_space switch
    {
        Space.Ortho => (p.x * w, (1f - p.y) * h),
        Space.Pixels => (p.x, h - p.y),
        _ => ((p.x * 0.5f + 0.5f) * w, (0.5f - p.y * 0.5f) * h),
    };

    private static void Triangle(RenderTexture target, in Corner a, in Corner b, in Corner c)
    {
        var px = target.GetPixels();
        var (w, h) = target.allocatedSize;
        var (ax, ay) = ToPixels(a.pos, w, h);
        var (bx, by) = ToPixels(b.pos, w, h);
        var (cx, cy) = ToPixels(c.pos, w, h);
        // Twice the signed area; its sign depends on the winding. Dividing the weights by it
        // cancels that sign, so both windings draw.
        float area = (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);
        if (MathF.Abs(area) < 1e-8f) return;
        // The bounding box is clamped to the target, which keeps the pixel index in range; a
        // triangle wholly outside leaves an empty loop.
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ax, MathF.Min(bx, cx))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(ax, MathF.Max(bx, cx))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ay, MathF.Min(by, cy))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(ay, MathF.Max(by, cy))));
        ImageProgram? program = s_material?.shader?.Pass(s_pass);
        s_ctx.m_material = s_material;
        float inv = 1f / area;
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float qx = x + 0.5f;
                // Barycentric weights at the pixel's centre. For corners (0,0), (4,0), (0,4) the
                // area is 16, and pixel (0,0) gets w0 = 0.75, w1 = 0.125 and w2 = 0.125.
                float w0 = ((bx - qx) * (cy - py) - (by - py) * (cx - qx)) * inv;
                float w1 = ((cx - qx) * (ay - py) - (cy - py) * (ax - qx)) * inv;
                float w2 = 1f - w0 - w1;
                // Half-open on one side so two triangles sharing an edge do not both draw it.
                if (w0 < 0f || w1 < 0f || w2 <= 0f && !(w2 == 0f && w0 > 0f)) continue;
                Vector2 uv = a.uv * w0 + b.uv * w1 + c.uv * w2;
                Color col = a.color * w0 + b.color * w1 + c.color * w2;
                // Without a material, shader or pass program, the interpolated corner colour is
                // used alone.
                if (program is not null) col = program(s_ctx, uv) * col;
                int i = y * w + x;
                px[i] = Over(px[i], col);
            }
        }
        s_ctx.m_material = null;
    }

    private static Color32 Over(Color32 dst, Color src)
    {
        float a = Mathf.Clamp01(src.a);
        if (a >= 1f) return src.ToColor32();
        Color d = dst;
        // Alpha accumulates too: 0.25 over an opaque pixel gives 0.25 + 1 * 0.75 = 1, so an opaque
        // target stays opaque.
        return new EColor(src.r * a + d.r * (1f - a), src.g * a + d.g * (1f - a), src.b * a + d.b * (1f - a), a + d.a * (1f - a)).ToColor32();
    }

    /// <summary>
    /// Restores the initial drawing state, including any open batch and unmatched pushes.
    /// </summary>
    internal static void Reset()
    {
        s_space = Space.Clip;
        s_stack.Clear();
        s_corners.Clear();
        s_mode = -1;
        s_uv = default;
        s_color = EColor.white;
        s_material = null;
        s_pass = 0;
    }
}
