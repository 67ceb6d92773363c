namespace Lanternfolk.Shell.Core;

/// <summary>
/// Renderer material conveniences. A renderer's material is given a copy of its own before it is
/// changed, so one model's tint or parameter never reaches every model sharing the material.
/// </summary>
public static partial class CommonUtils
{
    public const string InstanceMark = "(Instance)";
    public const string BrokenMaterial = "美术材质球异常，需要美术检查预设：";

    /// <summary>The renderer itself, or the one on the object or component.</summary>
    public static Renderer? RendererOf(Engine.Objects.Object? o) => o switch
    {
        Renderer r when !r.IsDestroyed => r,
        GameObject g when !g.IsDestroyed => g.GetComponent<Renderer>(),
        Component c when !c.IsDestroyed => c.GetComponent<Renderer>(),
        _ => null,
    };

    /// <summary>The renderer's own material: the shared one when it already is a copy, else a new copy.</summary>
    public static Material? GetMaterial(Engine.Objects.Object? o)
    {
        if (RendererOf(o) is not { } r) return null;
        if (r.sharedMaterial is { } shared && shared.name.Contains(InstanceMark, StringComparison.Ordinal)) return shared;
        return RendererMaterials.Own(r);
    }

    /// <summary>The renderer's materials, each made its own copy; none without a renderer or a material.</summary>
    public static Material[]? GetMaterials(Engine.Objects.Object? o)
    {
        if (RendererOf(o) is not { } r) return null;
        if (r.sharedMaterial is null)
        {
            if (r.gameObject is { } go) GLogger.LogError(BrokenMaterial + go.name);
            return null;
        }
        return GetMaterial(r) is { } m ? [m] : null;
    }

    public static void SetRendererMaterialFloatParam(Engine.Objects.Object? o, string key, float value)
    {
        if (GetMaterials(o) is not { } all) return;
        foreach (var m in all) m.SetFloat(key, value);
    }

    /// <summary>Materials hold numbers only; an integer parameter is kept as its number.</summary>
    public static void SetRendererMaterialIntParam(Engine.Objects.Object? o, string key, int value) => GetMaterial(o)?.SetFloat(key, value);

    public static void SetRendererMaterialColor(Engine.Objects.Object? o, string key, float r, float g, float b, float a) =>
        GetMaterial(o)?.SetColor(key, new Color(r, g, b, a));

    /// <summary>Sets the colour on the material of that name (without its copy mark); nothing when either name is empty.</summary>
    public static void SetRendererMaterialColor(Engine.Objects.Object? o, string materialName, string colorAttrName, float r, float g, float b, float a)
    {
        if (string.IsNullOrEmpty(materialName) || string.IsNullOrEmpty(colorAttrName) || GetMaterials(o) is not { } all) return;
        foreach (var m in all)
            if (m.name.Replace(" " + InstanceMark, "", StringComparison.Ordinal) == materialName)
            {
                m.SetColor(colorAttrName, new Color(r, g, b, a));
                return;
            }
    }

    public static void SetRendererMaterialMainTexture(Engine.Objects.Object? o, Texture2D? texture)
    {
        if (GetMaterial(o) is { } m) m.mainTexture = texture;
    }

    /// <summary>Every material drawn with shader <paramref name="fromShaderName"/> switches to path/<paramref name="toShaderName"/>, loaded through the resource manager.</summary>
    public static void SetRendererShader(Engine.Objects.Object? o, string fromShaderName, string toShaderName, string path)
    {
        if (RendererOf(o) is not { } r || r.sharedMaterial is null) return;
        var shader = ResourceMgr.GetShader(path + "/" + toShaderName);
        if (shader is null) return;
        if (r.sharedMaterial.shaderName == fromShaderName && GetMaterial(r) is { } m) m.shaderName = toShaderName;
    }

    /// <summary>The float on every (skinned or plain) mesh renderer below the object.</summary>
    public static void SetModelRendererMaterialFloatParam(GameObject? go, string key, float value)
    {
        if (go is null || go.IsDestroyed) return;
        foreach (var r in go.GetComponentsInChildren<Renderer>()) SetRendererMaterialFloatParam(r, key, value);
    }

    /// <summary>
    /// Outlines the model: adds the outline component, or re-enables and updates the one it has,
    /// with the mode (its number), width and colour. None for a missing object.
    /// </summary>
    public static Lanternfolk.Shell.Effects.QuickOutline? SetQuickOutline(GameObject? go, int mode, float width, float r, float g, float b, float a)
    {
        if (!go) return null;
        var outline = go!.GetComponent<Lanternfolk.Shell.Effects.QuickOutline>() ?? go.AddComponent<Lanternfolk.Shell.Effects.QuickOutline>();
        outline.enabled = true;
        outline.Set((Lanternfolk.Shell.Effects.QuickOutlineMode)mode, width, new Color(r, g, b, a));
        return outline;
    }
}
