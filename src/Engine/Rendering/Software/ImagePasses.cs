namespace Lanternfolk.Engine.Rendering;

/// <summary>Runs an image pass of a shader over a whole target: each pixel from the program at its centre.</summary>
internal static class ImagePasses
{
    private static readonly ShaderContext s_ctx = new();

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
        s_ctx.m_material = material;
        s_ctx.m_mainOverride = source;
        try
        {
            for (int y = 0; y < h; y++)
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
        finally
        {
            s_ctx.m_material = null;
            s_ctx.m_mainOverride = null;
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
