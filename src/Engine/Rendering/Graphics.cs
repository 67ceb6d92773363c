namespace Lanternfolk.Engine.Rendering;

/// <summary>
/// Full-target draws: <see cref="Blit(RenderTexture, RenderTexture?, Material?, int)"/> draws a
/// picture into a target through an image pass of a material's shader (or copies it, scaled,
/// without one). A null destination is the picture of the camera being rendered (inside its
/// image-effect hooks, the chain's final output), else the screen: a picture drawn over this
/// frame's cameras.
/// </summary>
public static class Graphics
{
    /// <summary>Set while a camera renders: where a blit to null goes.</summary>
    internal static RenderTexture? s_cameraOutput;

    public static void Blit(RenderTexture source, RenderTexture? dest, Material? material = null, int pass = -1) =>
        BlitCore(source, dest, material, pass);

    public static void Blit(Texture2D source, RenderTexture? dest, Material? material = null, int pass = -1) =>
        BlitCore(source, dest, material, pass);

    private static void BlitCore(Object source, RenderTexture? dest, Material? material, int pass)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed) { EngineLog.Warning("Graphics.Blit: the source has been destroyed"); return; }
        if (dest is { IsDestroyed: true }) { EngineLog.Warning("Graphics.Blit: the destination has been destroyed"); return; }
        RenderTexture target = dest ?? screenTarget;
        ImagePasses.Run(source, target, material, pass);
    }

    /// <summary>Where drawing to "the screen" goes now: the camera being rendered, else the frame's screen picture.</summary>
    internal static RenderTexture screenTarget => s_cameraOutput is { IsDestroyed: false } o ? o : ScreenOverlay.Target();
}
