using System.Runtime.CompilerServices;

namespace Lanternfolk.Shell.Core;

/// <summary>
/// Gives a renderer a material of its own: the first call copies the shared material (named with
/// " (Instance)") and puts the copy on the renderer; later calls answer the same copy. Changing
/// an own material (render queue, colours) then changes only that renderer.
/// </summary>
public static class RendererMaterials
{
    private static readonly ConditionalWeakTable<Renderer, Material> s_own = new();

    public static Material? Own(Renderer? renderer)
    {
        if (renderer is null || renderer.IsDestroyed || renderer.sharedMaterial is not { } shared) return null;
        if (s_own.TryGetValue(renderer, out var copy) && ReferenceEquals(copy, shared)) return copy;
        copy = Copy(shared, shared.name + " (Instance)");
        renderer.material = copy;
        s_own.AddOrUpdate(renderer, copy);
        return copy;
    }

    /// <summary>Whether <paramref name="material"/> is the copy this renderer was given.</summary>
    public static bool IsOwn(Renderer renderer, Material? material) =>
        material is not null && s_own.TryGetValue(renderer, out var copy) && ReferenceEquals(copy, material);

    public static Material Copy(Material source, string name)
    {
        var m = new Material { name = name, shaderName = source.shaderName, renderQueue = source.renderQueue, mainTexture = source.mainTexture, mainTextureOffset = source.mainTextureOffset, mainTextureScale = source.mainTextureScale };
        foreach (var kv in source.colors) m.colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) m.floats[kv.Key] = kv.Value;
        foreach (var kv in source.textures) m.textures[kv.Key] = kv.Value;
        return m;
    }
}
