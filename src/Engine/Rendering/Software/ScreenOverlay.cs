namespace Lanternfolk.Engine.Rendering;

/// <summary>
/// A screen-sized picture that blits and GL quads to the screen made outside any camera's render
/// write into; once written in a frame it is drawn over that frame's cameras, and each frame
/// starts it anew.
/// </summary>
internal static class ScreenOverlay
{
    private static RenderTexture? s_target;

    public static bool used { get; private set; }

    public static RenderTexture Target()
    {
        int w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        if (s_target is null || s_target.IsDestroyed || s_target.width != w || s_target.height != h)
        {
            if (s_target is { IsDestroyed: false }) Object.DestroyImmediate(s_target);
            s_target = new RenderTexture(w, h, 0) { name = "Screen", wrapMode = TextureWrapMode.Clamp };
            used = false;
        }
        if (!used)
        {
            Array.Clear(s_target.GetPixels());
            used = true;
        }
        return s_target;
    }

    /// <summary>The picture to draw over this frame, or null when nothing went to the screen.</summary>
    public static RenderTexture? TakeFrame()
    {
        if (!used || s_target is null || s_target.IsDestroyed) return null;
        used = false;
        return s_target;
    }

    public static void Reset()
    {
        if (s_target is { IsDestroyed: false }) Object.DestroyImmediate(s_target);
        s_target = null;
        used = false;
    }
}
