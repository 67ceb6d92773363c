namespace Lanternfolk.Engine.Rendering;

/// <summary>
/// A camera image effect that blurs the whole picture: it shrinks it by 2^<see cref="downsample"/>,
/// then runs <see cref="blurIterations"/> rounds of a horizontal and a vertical pass whose reach
/// grows each round, and scales the result back up into the output.
/// </summary>
public sealed class IterativeBlurEffect : MonoBehaviour
{
    public const string ShaderName = "Hidden/IterativeBlur";

    /// <summary>Halvings of the picture before blurring (0..2).</summary>
    public int downsample = 1;

    /// <summary>Reach of the first round, in source pixels.</summary>
    public float blurSize = 3f;

    /// <summary>Rounds of the two passes (1..4).</summary>
    public int blurIterations = 2;

    private Material? m_material;
    private static int s_defined;

    /// <summary>Registers the blur's passes: 0 shrinks with a 2×2 box, 1 blurs across, 2 blurs down.</summary>
    public static Shader DefineShader()
    {
        if (Interlocked.Exchange(ref s_defined, 1) == 0)
            return Shader.Define(ShaderName, [Downsample, static (ctx, uv) => Gauss(ctx, uv, new Vector2(1f, 0f)), static (ctx, uv) => Gauss(ctx, uv, new Vector2(0f, 1f))]);
        return Shader.Find(ShaderName)!;
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var mat = m_material ??= new Material(DefineShader()) { hideFlags = HideFlags.HideAndDontSave };
        int shift = Math.Clamp(downsample, 0, 2);
        float scale = 1f / (1 << shift);
        int w = Math.Max(1, source.width >> shift), h = Math.Max(1, source.height >> shift);
        var a = RenderTexture.GetTemporary(w, h, 0);
        a.filterMode = FilterMode.Bilinear;
        mat.SetFloat("_Spread", 0f);
        Graphics.Blit(source, a, mat, 0);
        int rounds = Math.Clamp(blurIterations, 1, 4);
        for (int i = 0; i < rounds; i++)
        {
            mat.SetFloat("_Spread", blurSize * scale + i);
            var b = RenderTexture.GetTemporary(w, h, 0);
            Graphics.Blit(a, b, mat, 1);
            RenderTexture.ReleaseTemporary(a);
            a = RenderTexture.GetTemporary(w, h, 0);
            Graphics.Blit(b, a, mat, 2);
            RenderTexture.ReleaseTemporary(b);
        }
        Graphics.Blit(a, destination);
        RenderTexture.ReleaseTemporary(a);
    }

    protected override void OnDestroy()
    {
        if (m_material is { IsDestroyed: false }) DestroyImmediate(m_material);
        m_material = null;
    }

    private static Color Downsample(ShaderContext ctx, Vector2 uv)
    {
        Vector2 t = ctx.TexelSize("_MainTex") * 0.5f;
        Color s = ctx.SampleMain(uv + new Vector2(-t.x, -t.y)) + ctx.SampleMain(uv + new Vector2(t.x, -t.y))
                + ctx.SampleMain(uv + new Vector2(-t.x, t.y)) + ctx.SampleMain(uv + new Vector2(t.x, t.y));
        return s * 0.25f;
    }

    // Seven taps of a Gaussian along one axis, spaced by the round's reach.
    private static readonly float[] s_weights = [0.0205f, 0.0855f, 0.232f, 0.324f, 0.232f, 0.0855f, 0.0205f];

    private static Color Gauss(ShaderContext ctx, Vector2 uv, Vector2 axis)
    {
        Vector2 step = ctx.TexelSize("_MainTex") * ctx.GetFloat("_Spread") / 3f;
        step = new Vector2(step.x * axis.x, step.y * axis.y);
        Color sum = default;
        for (int k = 0; k < s_weights.Length; k++) sum += ctx.SampleMain(uv + step * (k - 3)) * s_weights[k];
        return sum;
    }
}
