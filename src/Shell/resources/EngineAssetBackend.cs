namespace Lanternfolk.Shell.Resources;

/// <summary>The bundle loader's engine calls: <see cref="AssetBundle"/>, <see cref="Lanternfolk.Engine.Assets.Resources"/> and the frame clock.</summary>
public sealed class EngineAssetBackend : IAssetLoadBackend
{
    public static readonly EngineAssetBackend instance = new();

    public bool FileExists(string path) => FileKit.IsExistFile(path);
    public AssetBundle? LoadBundleFromFile(string path) => AssetBundle.LoadFromFile(path);
    public AssetBundle? LoadBundleFromMemory(byte[] bytes) => AssetBundle.LoadFromMemory(bytes);
    public IAssetLoadRequest LoadBundleFromFileAsync(string path) => new BundleRequest(AssetBundle.LoadFromFileAsync(path));
    public Lanternfolk.Engine.Objects.Object? LoadResource(string path, Type type) => Lanternfolk.Engine.Assets.Resources.Load(path, type);
    public IAssetLoadRequest LoadResourceAsync(string path, Type type) => new ResourceLoad(Lanternfolk.Engine.Assets.Resources.LoadAsync(path, type));
    public void UnloadAsset(Lanternfolk.Engine.Objects.Object asset) => Lanternfolk.Engine.Assets.Resources.UnloadAsset(asset);
    public void UnloadUnusedAssets() => Lanternfolk.Engine.Assets.Resources.UnloadUnusedAssets();
    public void CollectGarbage() => GC.Collect();
    public double realtime => Time.realtimeSinceStartupAsDouble;

    private sealed class BundleRequest(AssetBundleCreateRequest r) : IAssetLoadRequest
    {
        public bool isDone => r.isDone;
        public float progress => r.progress;
        public AssetBundle? assetBundle => r.assetBundle;
        public Lanternfolk.Engine.Objects.Object? asset => null;
    }

    private sealed class ResourceLoad(ResourceRequest r) : IAssetLoadRequest
    {
        public bool isDone => r.isDone;
        public float progress => r.progress;
        public AssetBundle? assetBundle => null;
        public Lanternfolk.Engine.Objects.Object? asset => r.asset;
    }
}
