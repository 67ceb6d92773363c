using System.Text;
using Lanternfolk.Shell.Resources;
using EObject = Lanternfolk.Engine.Objects.Object;

namespace Lanternfolk.Shell.Tests.Resources;

/// <summary>
/// The bundle loader's engine side in memory: bundle files and built-in resources are byte
/// arrays; asynchronous requests finish only when the test says so; the clock is set by hand.
/// </summary>
internal sealed class FakeAssetBackend : IAssetLoadBackend
{
    public readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    public readonly Dictionary<string, EObject> resources = new(StringComparer.Ordinal);
    public readonly List<string> opened = new();
    public readonly List<PendingRequest> pending = new();
    public readonly List<EObject> unloadedAssets = new();
    public int sweeps;
    public double clock = 100;

    public static string CachePath(string resPath) => ResConst.localCacheURL + resPath + ResConst.BUNDLE_EXTENSION;

    /// <summary>A bundle file in the cache holding text assets with the given names (first is the main asset).</summary>
    public void AddBundle(string resPath, params string[] assetNames) => files[CachePath(resPath)] = TextBundle(assetNames);

    public void AddSceneBundle(string resPath, string sceneName) =>
        files[CachePath(resPath)] = new AssetBundleBuilder().Add(sceneName + ".scene", AssetKind.Scene, Encoding.UTF8.GetBytes("{\"name\":\"" + sceneName + "\",\"roots\":[]}")).ToArray();

    public static byte[] TextBundle(params string[] assetNames)
    {
        var b = new AssetBundleBuilder();
        foreach (var n in assetNames) b.Add(n, AssetKind.Text, Encoding.UTF8.GetBytes("text of " + n));
        return b.ToArray();
    }

    public int Opens(string resPath) => opened.Count(p => p == CachePath(resPath));

    /// <summary>Finishes every pending request (at the given progress first, when asked).</summary>
    public void CompleteAll()
    {
        foreach (var r in pending) r.Complete();
        pending.Clear();
    }

    public bool FileExists(string path) => files.ContainsKey(path);

    public AssetBundle? LoadBundleFromFile(string path)
    {
        opened.Add(path);
        return files.TryGetValue(path, out var b) ? AssetBundle.LoadFromMemory(b) : null;
    }

    public AssetBundle? LoadBundleFromMemory(byte[] bytes) => AssetBundle.LoadFromMemory(bytes);

    public IAssetLoadRequest LoadBundleFromFileAsync(string path)
    {
        opened.Add(path);
        var r = new PendingRequest(() => (files.TryGetValue(path, out var b) ? AssetBundle.LoadFromMemory(b) : null, null));
        pending.Add(r);
        return r;
    }

    public EObject? LoadResource(string path, Type type) =>
        resources.TryGetValue(path, out var o) && type.IsInstanceOfType(o) ? o : null;

    public IAssetLoadRequest LoadResourceAsync(string path, Type type)
    {
        var r = new PendingRequest(() => (null, LoadResource(path, type)));
        pending.Add(r);
        return r;
    }

    public void UnloadAsset(EObject asset) => unloadedAssets.Add(asset);

    public void UnloadUnusedAssets() => sweeps++;

    public void CollectGarbage() { }

    public double realtime => clock;

    internal sealed class PendingRequest(Func<(AssetBundle?, EObject?)> finish) : IAssetLoadRequest
    {
        public bool isDone { get; private set; }
        public float progress { get; set; }
        public AssetBundle? assetBundle { get; private set; }
        public EObject? asset { get; private set; }

        public void Complete()
        {
            (assetBundle, asset) = finish();
            progress = 1f;
            isDone = true;
        }
    }
}
