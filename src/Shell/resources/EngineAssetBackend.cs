namespace Lanternfolk.Shell.Resources;

/// <summary>The bundle loader's engine calls: <see cref="AssetBundle"/>, <see cref="Lanternfolk.Engine.Resources"/> and the frame clock.</summary>
public sealed class EngineAssetBackend : IAssetLoadBackend
{
    public static readonly EngineAssetBackend instance = new();

    public bool FileExists(string path) => FileKit.IsExistFile(path);
    public AssetBundle? LoadBundleFromFile(string path) => AssetBundle.LoadFromFile(path);
    public AssetBundle? LoadBundleFromMemory(byte[] bytes) => AssetBundle.LoadFromMemory(bytes);
    public IAssetLoadRequest LoadBundleFromFileAsync(string path) => new BundleRequest(AssetBundle.LoadFromFileAsync(path));
    public Lanternfolk.Engine.Object? LoadResource(string path, Type type) => Lanternfolk.Engine.Resources.Load(path, type);
    public IAssetLoadRequest LoadResourceAsync(string path, Type type) => new ResourceLoad(Lanternfolk.Engine.Resources.LoadAsync(path, type));
    public void UnloadAsset(Lanternfolk.Engine.Object asset) => Lanternfolk.Engine.Resources.UnloadAsset(asset);
    public void UnloadUnusedAssets() => Lanternfolk.Engine.Resources.UnloadUnusedAssets();
    public void CollectGarbage() => GC.Collect();
    public double realtime => Time.realtimeSinceStartupAsDouble;

    private sealed class BundleRequest(AssetBundleCreateRequest r) : IAssetLoadRequest
    {
        public bool isDone => r.isDone;
        public float progress => r.progress;
        public AssetBundle? assetBundle => r.assetBundle;
        public Lanternfolk.Engine.Object? asset => null;
    }

    private sealed class ResourceLoad(ResourceRequest r) : IAssetLoadRequest
    {
        public bool isDone => r.isDone;
        public float progress => r.progress;
        public AssetBundle? assetBundle => null;
        public Lanternfolk.Engine.Object? asset => r.asset;
    }
}
