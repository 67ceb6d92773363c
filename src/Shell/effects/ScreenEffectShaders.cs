namespace Lanternfolk.Shell.Effects;

/// <summary>
/// The render effects' pixel programs, registered under the shader names the effects and the
/// content ask for. Each runs per pixel of a render target; uv counts 0..1 from the bottom-left.
/// </summary>
public static class ScreenEffectShaders
{
    public const string GuideDim = "Vfx/Effect/CameraGuideMaskEffect";
    public const string GuideTransparent = "Vfx/Effect/GuideMaskEffectTransparent";
    public const string GuideHoleMask = "Vfx/UI/GuideWidgetUIMask";
    public const string RadialBlur = "Vfx/Effect/CameraRadialBlurEffect";
    public const string WaterWave = "Vfx/Effect/CameraWaterWaveEffect";

    /// <summary>How dark the guide's dim makes the interface around its targets.</summary>
    public const float DimAlpha = 0.65f;

    /// <summary>Samples each pixel of the radial blur averages along its line to the centre.</summary>
    public const int RadialSamples = 10;

    /// <summary>Share of the way to the centre the radial blur's line covers at strength 1.</summary>
    public const float RadialReach = 0.3f;

    private static int s_defined;

    /// <summary>Registers the programs once per process (registering again only replaces them).</summary>
    public static void EnsureDefined()
    {
        if (Interlocked.Exchange(ref s_defined, 1) == 1) return;
        Shader.Define(GuideDim, [static (ctx, uv) => new Color(0f, 0f, 0f, DimAlpha)]);
        // Blocks touches like the dim but leaves the picture as it is.
        Shader.Define(GuideTransparent, [static (ctx, uv) => new Color(0f, 0f, 0f, 0f)]);
        Shader.Define(GuideHoleMask, [HoleMask]);
        Shader.Define(RadialBlur, [RadialBlurPass]);
        Shader.Define(WaterWave, [WaterWavePass]);
    }

    /// <summary>A shader of these programs by name (registering them first).</summary>
    public static Shader? Find(string name)
    {
        EnsureDefined();
        return Shader.Find(name);
    }

    /// <summary>
    /// The mask picture with a hole: "_ClipRect" is the hole's centre and size and "_WorldRect" the
    /// picture's own rectangle (x, y, width, height), both in the interface's world units;
    /// "_MaskType" 0 cuts a rectangle, 1 an ellipse; "_VirtualRange" is the width of the soft band
    /// inside the hole's edge over which the mask fades out.
    /// </summary>
    private static Color HoleMask(ShaderContext ctx, Vector2 uv)
    {
        Color c = ctx.SampleMain(uv);
        Vector4 world = ctx.GetVector("_WorldRect");
        Vector4 hole = ctx.GetVector("_ClipRect");
        float x = world.x + uv.x * world.z, y = world.y + uv.y * world.w;
        float hw = hole.z * 0.5f, hh = hole.w * 0.5f;
        if (hw <= 0f || hh <= 0f) return c;
        float dx = MathF.Abs(x - hole.x), dy = MathF.Abs(y - hole.y);
        // Distance inside the hole's edge (positive inside), in world units.
        float inside;
        if (ctx.GetFloat("_MaskType") >= 0.5f)
        {
            float r = MathF.Sqrt(dx * dx / (hw * hw) + dy * dy / (hh * hh));
            inside = (1f - r) * MathF.Min(hw, hh);
        }
        else inside = MathF.Min(hw - dx, hh - dy);
        if (inside <= 0f) return c;
        float range = ctx.GetFloat("_VirtualRange");
        float keep = range > 0f ? MathF.Max(0f, 1f - inside / range) : 0f;
        return new Color(c.r, c.g, c.b, c.a * keep);
    }

    /// <summary>Averages samples on the line from the pixel towards "_BlurCenter"; "_BlurFactor" is how far the line reaches.</summary>
    private static Color RadialBlurPass(ShaderContext ctx, Vector2 uv)
    {
        float factor = ctx.GetFloat("_BlurFactor");
        Vector4 centre = ctx.GetVector("_BlurCenter");
        var dir = new Vector2(centre.x - uv.x, centre.y - uv.y) * (factor * RadialReach);
        float r = 0f, g = 0f, b = 0f, a = 0f;
        for (int i = 0; i < RadialSamples; i++)
        {
            Color s = ctx.SampleMain(uv + dir * (i / (float)(RadialSamples - 1)));
            r += s.r; g += s.g; b += s.b; a += s.a;
        }
        const float inv = 1f / RadialSamples;
        return new Color(r * inv, g * inv, b * inv, a * inv);
    }

    /// <summary>
    /// One ring travelling out from the screen's centre: pixels within "_waveWidth" of the ring's
    /// distance "_curWaveDis" are pushed along their radius by a wave of "_distanceFactor" and
    /// "_timeFactor", "_totalFactor" scaling it down; the rest of the picture is left as it is.
    /// </summary>
    private static Color WaterWavePass(ShaderContext ctx, Vector2 uv)
    {
        var d = new Vector2(0.5f - uv.x, 0.5f - uv.y);
        float dist = d.magnitude;
        float ring = ctx.GetFloat("_curWaveDis");
        float width = ctx.GetFloat("_waveWidth");
        float off = MathF.Abs(dist - ring);
        if (width <= 0f || off > width || dist <= 0f) return ctx.SampleMain(uv);
        float total = ctx.GetFloat("_totalFactor");
        float wave = MathF.Sin(dist * ctx.GetFloat("_distanceFactor") + ring * ctx.GetFloat("_timeFactor"));
        float strength = (1f - off / width) * wave / (total != 0f ? total * 10f : 10f);
        return ctx.SampleMain(uv + d / dist * strength);
    }
}
