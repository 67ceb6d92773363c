namespace Lanternfolk.Engine.Assets;

/// <summary>
/// What a scene description holds besides its objects: its own materials and meshes (named so the
/// objects' renderers and filters can use them), its fog and its ambient light.
/// </summary>
public sealed class SceneSettings
{
    public Dictionary<string, Material> materials { get; } = new(StringComparer.OrdinalIgnoreCase);
    public Dictionary<string, Mesh> meshes { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Whether the description sets fog; when it does not, loading the scene leaves the fog alone.</summary>
    public bool hasFog { get; set; }
    public bool fog { get; set; }
    public FogMode fogMode { get; set; } = FogMode.Linear;
    public Color fogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public float fogStartDistance { get; set; }
    public float fogEndDistance { get; set; } = 300f;
    public float fogDensity { get; set; } = 0.01f;

    public Color? ambientLight { get; set; }

    /// <summary>Puts the scene's fog and ambient light into effect.</summary>
    public void Apply()
    {
        if (hasFog)
        {
            FogSettings.fog = fog;
            FogSettings.fogMode = fogMode;
            FogSettings.fogColor = fogColor;
            FogSettings.fogStartDistance = fogStartDistance;
            FogSettings.fogEndDistance = fogEndDistance;
            FogSettings.fogDensity = fogDensity;
        }
        if (ambientLight is { } a) FogSettings.ambientLight = a;
    }

    /// <summary>The settings of the scene whose objects are being built on this thread, so binders find its materials and meshes.</summary>
    [ThreadStatic] internal static SceneSettings? t_building;

    /// <summary>A material of the scene being built, else one found the way templates find assets.</summary>
    public static Material? FindMaterial(string name) =>
        t_building is { } s && s.materials.TryGetValue(name, out var m) ? m : TemplateContext.FindAsset<Material>(name);

    /// <summary>A mesh of the scene being built, else a built-in mesh ("Cube", "Plane", "Quad"); null for an unknown name.</summary>
    public static Mesh? FindMesh(string name) =>
        t_building is { } s && s.meshes.TryGetValue(name, out var m) ? m : PrimitiveMeshes.Create(name);
}
