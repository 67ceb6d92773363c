namespace Lanternfolk.Shell.Effects;

/// <summary>
/// The pixel programs of the model effects, found by name like any shader: the character's drop
/// shadow cast by a projector, the depth picture of outlined objects, and the outline passes.
/// </summary>
public static class EffectShaders
{
    public const string ModelShadow = "Projector/ModelShadow";
    public const string ObjectDepth = "Hidden/ObjectDepth";
    public const string DepthShieldOutline = "Hidden/DepthShieldOutline";

    private static int s_defined;

    /// <summary>Defines the shaders once per process (names already defined stay as they are).</summary>
    public static void EnsureDefined()
    {
        if (Interlocked.Exchange(ref s_defined, 1) == 1) return;

        // Darkens the surface by the coverage of the shadow picture ("_ShadowTex": the character drawn
        // opaque over a clear picture), softened by a few neighbouring samples.
        Shader.Define(ModelShadow, projection: static (ctx, in p) =>
        {
            Vector2 t = ctx.TexelSize("_ShadowTex") * 1.5f;
            float cover = 0.4f * ctx.Sample("_ShadowTex", p.uv).a
                + 0.15f * (ctx.Sample("_ShadowTex", p.uv + new Vector2(t.x, 0f)).a + ctx.Sample("_ShadowTex", p.uv - new Vector2(t.x, 0f)).a
                    + ctx.Sample("_ShadowTex", p.uv + new Vector2(0f, t.y)).a + ctx.Sample("_ShadowTex", p.uv - new Vector2(0f, t.y)).a);
            float strength = ctx.material is { } m && m.HasProperty("_ShadowStrength") ? m.GetFloat("_ShadowStrength") : 0.6f;
            float k = 1f - Mathf.Clamp01(cover) * Mathf.Clamp01(strength);
            return new Color(p.surface.r * k, p.surface.g * k, p.surface.b * k, p.surface.a);
        });

        // The outlined objects' linear depth in red; the object camera clears to white (nothing there).
        Shader.Define(ObjectDepth, surface: static (ctx, in p) => new Color(MathF.Min(p.depth01, 0.998f), 0f, 0f, 1f));

        Shader.Define(DepthShieldOutline,
        [
            // 0: where an outlined object is (1) or not (0), from the object depth picture.
            static (ctx, uv) => ctx.Sample("_ObjectDepthTex", uv).r < 0.999f ? Color.white : Color.black,
            // 1: a cross blur of the mask, "_BlurRadius" pixels out.
            static (ctx, uv) =>
            {
                Vector2 t = ctx.TexelSize("_MainTex") * ctx.GetFloat("_BlurRadius");
                float v = ctx.SampleMain(uv).r * 0.2f
                    + 0.2f * (ctx.SampleMain(uv + new Vector2(t.x, 0f)).r + ctx.SampleMain(uv - new Vector2(t.x, 0f)).r
                        + ctx.SampleMain(uv + new Vector2(0f, t.y)).r + ctx.SampleMain(uv - new Vector2(0f, t.y)).r);
                return new Color(v, v, v, 1f);
            },
            // 2: the picture with the outline colour where the blurred mask spills past the objects.
            static (ctx, uv) =>
            {
                Color src = ctx.SampleMain(uv);
                float inside = ctx.Sample("_ObjectDepthTex", uv).r < 0.999f ? 1f : 0f;
                float edge = Mathf.Clamp01((ctx.Sample("_BlurTex", uv).r - inside) * ctx.GetFloat("_OutlinePower"));
                Color oc = ctx.GetColor("_OutlineColor");
                float a = edge * oc.a;
                return new Color(src.r + (oc.r - src.r) * a, src.g + (oc.g - src.g) * a, src.b + (oc.b - src.b) * a, src.a);
            },
        ]);
    }
}
