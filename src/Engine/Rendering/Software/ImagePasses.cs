namespace Lanternfolk.Engine.Rendering;

/// <summary>Runs an image pass of a shader over a whole target: each pixel from the program at its centre.</summary>
internal static class ImagePasses
{
    private static readonly ShaderContext s_ctx = new();
    private const int ParallelPixels = 256 * 256;
    private const int BandRows = 32;
    private static readonly Action<int> s_band = static band => Rows(band * BandRows, Math.Min(s_h, (band + 1) * BandRows));
    private static ImageProgram? s_program;
    private static Color32[] s_px = [];
    private static int s_w, s_h;

    private static void Rows(int y0, int y1)
    {
        var px = s_px;
        int w = s_w, h = s_h;
        var program = s_program;
        for (int y = y0; y < y1; y++)
        {
            float v = 1f - (y + 0.5f) / h;
            int row = y * w;
            for (int x = 0; x < w; x++)
            {
                var uv = new Vector2((x + 0.5f) / w, v);
                Color c = program is null ? s_ctx.SampleMain(uv) : program(s_ctx, uv);
                px[row + x] = c.ToColor32();
            }
        }
    }

    public static void Run(Object source, RenderTexture dest, Material? material, int pass)
    {
        var px = dest.GetPixels();
        var (w, h) = dest.allocatedSize;
        ImageProgram? program = material?.shader?.Pass(pass < 0 ? 0 : pass);
        if (program is null && source is RenderTexture src && src.allocatedSize == (w, h))
        {
            // A plain copy between targets of one size needs no sampling.
            if (!ReferenceEquals(src, dest)) Array.Copy(src.GetPixels(), px, px.Length);
            dest.MarkChanged();
            return;
        }
        // Reading and writing one image would let early pixels feed later ones.
        if (ReferenceEquals(source, dest)) source = Snapshot(dest);
        // Pictures are made before the bands read them, so no two threads make one.
        if (source is RenderTexture s) s.GetPixels();
        material?.MakePictures();
        s_ctx.m_material = material;
        s_ctx.m_mainOverride = source;
        s_program = program;
        s_px = px;
        s_w = w;
        s_h = h;
        try
        {
            // Large pictures are shared out in bands of rows; pixel programs read, never write, shared state.
            if ((long)w * h >= ParallelPixels) Parallel.For(0, (h + BandRows - 1) / BandRows, s_band);
            else Rows(0, h);
        }
        finally
        {
            s_ctx.m_material = null;
            s_ctx.m_mainOverride = null;
            s_program = null;
            s_px = [];
        }
        dest.MarkChanged();
    }

    private static RenderTexture Snapshot(RenderTexture rt)
    {
        var (w, h) = rt.allocatedSize;
        var copy = new RenderTexture(w, h, 0) { filterMode = rt.filterMode, wrapMode = rt.wrapMode };
        Array.Copy(rt.GetPixels(), copy.GetPixels(), w * h);
        return copy;
    }
}
