namespace Lanternfolk.Shell.Resources;

/// <summary>What the bundle loader needs from the engine: bundles, built-in resources, sweeps and a real-time clock.</summary>
public interface IAssetLoadBackend
{
    bool FileExists(string path);
    AssetBundle? LoadBundleFromFile(string path);
    AssetBundle? LoadBundleFromMemory(byte[] bytes);
    IAssetLoadRequest LoadBundleFromFileAsync(string path);
    Lanternfolk.Engine.Objects.Object? LoadResource(string path, Type type);
    IAssetLoadRequest LoadResourceAsync(string path, Type type);
    void UnloadAsset(Lanternfolk.Engine.Objects.Object asset);
    void UnloadUnusedAssets();
    void CollectGarbage();

    /// <summary>Seconds of real time since start.</summary>
    double realtime { get; }
}
