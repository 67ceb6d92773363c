namespace Lanternfolk.Engine.Rendering;

/// <summary>The engine's own pixel-program shaders, defined on first lookup.</summary>
internal static class BuiltinShaders
{
    private static int s_defined;

    public static void EnsureDefined()
    {
        if (Interlocked.Exchange(ref s_defined, 1) == 1) return;
        // A straight copy of the source picture.
        Shader.Define("Hidden/BlitCopy", [static (ctx, uv) => ctx.SampleMain(uv)]);
        // The material's colour times its picture: what meshes get without a program.
        Shader.Define("Unlit/Texture", surface: static (ctx, in p) => p.color).tags["RenderType"] = "Opaque";
        // Every fragment opaque white: the silhouettes of what a camera sees.
        Shader.Define("Hidden/SolidWhite", surface: static (ctx, in p) => Color.white).tags["RenderType"] = "Opaque";
        // Linear depth as grey, near black to far white.
        Shader.Define("Hidden/LinearDepth", surface: static (ctx, in p) => new Color(p.depth01, p.depth01, p.depth01, 1f)).tags["RenderType"] = "Opaque";
        // A projector that multiplies the surfaces by its "_MainTex" picture.
        Shader.Define("Projector/Multiply", projection: static (ctx, in p) =>
        {
            Color t = ctx.SampleMain(p.uv);
            return new Color(p.surface.r * t.r, p.surface.g * t.g, p.surface.b * t.b, p.surface.a);
        });
    }
}
