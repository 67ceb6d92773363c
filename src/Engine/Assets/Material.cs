namespace Lanternfolk.Engine.Assets;

/// <summary>
/// A material description: the shader it uses by name, a render queue and named properties
/// (colours, numbers, vectors, textures by asset name or as pictures). Renderers resolve the names.
/// </summary>
public sealed class Material : Object
{
    private readonly Dictionary<string, Object> m_pictures = new(StringComparer.Ordinal);
    private Shader? m_shader;

    public Material() { }

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        this.shader = shader;
        name = shader.name;
    }

    /// <summary>A copy of another material's shader and properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        shaderName = source.shaderName;
        m_shader = source.m_shader;
        renderQueue = source.renderQueue;
        mainTexture = source.mainTexture;
        foreach (var (k, v) in source.colors) colors[k] = v;
        foreach (var (k, v) in source.floats) floats[k] = v;
        foreach (var (k, v) in source.vectors) vectors[k] = v;
        foreach (var (k, v) in source.textures) textures[k] = v;
        foreach (var (k, v) in source.m_pictures) m_pictures[k] = v;
    }

    public string shaderName { get; set; } = "";
    public int renderQueue { get; set; } = -1;
    public Dictionary<string, Color> colors { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, float> floats { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Vector4> vectors { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> textures { get; } = new(StringComparer.Ordinal);

    /// <summary>The shader set on the material, else the pixel-program shader registered under <see cref="shaderName"/>.</summary>
    public Shader? shader
    {
        get => m_shader is { IsDestroyed: false } ? m_shader : Shader.Lookup(shaderName);
        set
        {
            m_shader = value;
            if (value is not null) shaderName = value.name;
        }
    }

    /// <summary>The shader's image passes.</summary>
    public int passCount => shader?.passCount ?? 0;

    /// <summary>The picture 3D drawing maps onto meshes: the "_MainTex" texture when it was found where the material was loaded from.</summary>
    public Texture2D? mainTexture { get; set; }

    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : new Color(1, 1, 1, 1);
    public void SetColor(string property, Color value) => colors[property] = value;
    public float GetFloat(string property) => floats.TryGetValue(property, out var f) ? f : 0f;
    public void SetFloat(string property, float value) => floats[property] = value;
    public void SetInt(string property, int value) => floats[property] = value;
    public int GetInt(string property) => (int)GetFloat(property);
    public Vector4 GetVector(string property) => vectors.TryGetValue(property, out var v) ? v : default;
    public void SetVector(string property, Vector4 value) => vectors[property] = value;

    /// <summary>Sets a texture property to a picture (an image or a render target); null clears it.</summary>
    public void SetTexture(string property, Object? texture)
    {
        if (texture is not null && texture is not Texture2D && texture is not RenderTexture)
            throw new ArgumentException("A texture property takes an image or a render target.", nameof(texture));
        if (property == "_MainTex")
        {
            mainTexture = texture as Texture2D;
            if (texture is RenderTexture rt) mainTexture = rt.displayTexture;
        }
        if (texture is null) m_pictures.Remove(property);
        else m_pictures[property] = texture;
    }

    /// <summary>The picture of a texture property (for "_MainTex" also <see cref="mainTexture"/>), or null.</summary>
    public Object? GetTexture(string property)
    {
        if (m_pictures.TryGetValue(property, out var t) && !t.IsDestroyed) return t;
        return property == "_MainTex" ? mainTexture : null;
    }

    /// <summary>Makes the images of the render targets the material holds, before pixel programs read them.</summary>
    internal void MakePictures()
    {
        foreach (var t in m_pictures.Values)
            if (t is RenderTexture { IsDestroyed: false } rt) rt.GetPixels();
    }

    public bool HasProperty(string property) =>
        colors.ContainsKey(property) || floats.ContainsKey(property) || textures.ContainsKey(property)
        || vectors.ContainsKey(property) || m_pictures.ContainsKey(property);

    /// <summary>
    /// Makes image pass <paramref name="pass"/> of the shader the one <see cref="GL"/> quads are drawn
    /// with; false when the shader has no such pass.
    /// </summary>
    public bool SetPass(int pass)
    {
        if (shader?.Pass(pass) is null) return false;
        GL.UseMaterial(this, pass);
        return true;
    }
}
