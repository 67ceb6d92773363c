namespace Lanternfolk.Engine.Assets;

/// <summary>
/// A material description: the shader it uses by name, a render queue and named properties
/// (colours, numbers, textures by asset name). Renderers resolve the names.
/// </summary>
public sealed class Material : Object
{
    public string shaderName { get; set; } = "";
    public int renderQueue { get; set; } = -1;
    public Dictionary<string, Color> colors { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, float> floats { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> textures { get; } = new(StringComparer.Ordinal);

    /// <summary>The picture 3D drawing maps onto meshes: the "_MainTex" texture when it was found where the material was loaded from.</summary>
    public Texture2D? mainTexture { get; set; }

    /// <summary>Where the main texture's picture starts, in texture widths (scrolling effects move it).</summary>
    public Vector2 mainTextureOffset { get; set; }

    public Vector2 mainTextureScale { get; set; } = new(1f, 1f);

    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : new Color(1, 1, 1, 1);
    public void SetColor(string property, Color value) => colors[property] = value;
    public float GetFloat(string property) => floats.TryGetValue(property, out var f) ? f : 0f;
    public void SetFloat(string property, float value) => floats[property] = value;
    public bool HasProperty(string property) => colors.ContainsKey(property) || floats.ContainsKey(property) || textures.ContainsKey(property);
}
