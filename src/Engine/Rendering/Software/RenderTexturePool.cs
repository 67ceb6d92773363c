namespace Lanternfolk.Engine.Rendering;

/// <summary>
/// Temporary render targets kept for reuse by shape (size, depth bits, format, samples). Targets
/// given back stay in the pool until asked for again; a few frames' worth of each shape is kept,
/// the oldest beyond that is destroyed.
/// </summary>
internal static class RenderTexturePool
{
    private const int KeptPerShape = 8;
    private static readonly List<RenderTexture> s_free = [];

    public static RenderTexture Get(int width, int height, int depth, RenderTextureFormat format, int antiAliasing)
    {
        for (int i = s_free.Count - 1; i >= 0; i--)
        {
            var rt = s_free[i];
            if (rt.IsDestroyed) { s_free.RemoveAt(i); continue; }
            if (rt.width != width || rt.height != height || rt.depth != depth || rt.format != format || rt.antiAliasing != antiAliasing) continue;
            s_free.RemoveAt(i);
            rt.isTemporary = true;
            rt.filterMode = FilterMode.Bilinear;
            rt.wrapMode = TextureWrapMode.Clamp;
            return rt;
        }
        return new RenderTexture(width, height, depth, format)
        {
            name = "TempBuffer " + width + "x" + height,
            antiAliasing = antiAliasing is 1 or 2 or 4 or 8 ? antiAliasing : 1,
            wrapMode = TextureWrapMode.Clamp,
            isTemporary = true,
        };
    }

    public static void Return(RenderTexture? rt)
    {
        if (rt is null || rt.IsDestroyed) return;
        if (!rt.isTemporary)
        {
            EngineLog.Warning("RenderTexture.ReleaseTemporary: '" + rt.name + "' is not a temporary target");
            return;
        }
        rt.isTemporary = false;
        int same = 0;
        foreach (var f in s_free)
            if (f.width == rt.width && f.height == rt.height && f.depth == rt.depth && f.format == rt.format) same++;
        if (same >= KeptPerShape) { Object.DestroyImmediate(rt); return; }
        s_free.Add(rt);
    }

    /// <summary>Targets waiting in the pool (for tests and diagnostics).</summary>
    public static int freeCount => s_free.Count;

    public static void Clear()
    {
        foreach (var rt in s_free) if (!rt.IsDestroyed) Object.DestroyImmediate(rt);
        s_free.Clear();
    }
}
