namespace Lanternfolk.Shell.Resources;

/// <summary>A pending bundle open or built-in resource load, as the bundle loader polls it.</summary>
public interface IAssetLoadRequest
{
    bool isDone { get; }

    /// <summary>0..1.</summary>
    float progress { get; }

    /// <summary>The opened bundle of a bundle request once done (null on failure or for resource requests).</summary>
    AssetBundle? assetBundle { get; }

    /// <summary>The loaded asset of a resource request once done (null if not found).</summary>
    Lanternfolk.Engine.Objects.Object? asset { get; }
}
