namespace Lanternfolk.Engine.Rendering;

/// <summary>
/// What a pixel program reads: the material's properties and its textures, sampled bilinearly
/// (or by nearest pixel, as the texture's filter says) with the texture's wrap mode. During a
/// blit "_MainTex" is the blit's source.
/// </summary>
public sealed class ShaderContext
{
    internal Material? m_material;
    internal Object? m_mainOverride;

    public Material? material => m_material;

    public float GetFloat(string name) => m_material?.GetFloat(name) ?? 0f;
    public Color GetColor(string name) => m_material?.GetColor(name) ?? Color.white;
    public Vector4 GetVector(string name) => m_material?.GetVector(name) ?? default;

    /// <summary>The texture of a property ("_MainTex": the blit source when there is one), or null.</summary>
    public Object? GetTexture(string name)
    {
        if (name == "_MainTex" && m_mainOverride is not null) return m_mainOverride;
        return m_material?.GetTexture(name);
    }

    /// <summary>A texture property's colour at <paramref name="uv"/>; clear black when it has no texture.</summary>
    public Color Sample(string name, Vector2 uv) => TextureSampler.Sample(GetTexture(name), uv);

    public Color SampleMain(Vector2 uv) => Sample("_MainTex", uv);

    /// <summary>One pixel's size of a texture property in texture fractions (1/width, 1/height); zero without a texture.</summary>
    public Vector2 TexelSize(string name) => TextureSampler.TexelSize(GetTexture(name));
}
