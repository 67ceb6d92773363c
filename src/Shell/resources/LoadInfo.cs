namespace Lanternfolk.Shell.Resources;

/// <summary>The pending asynchronous load of one path and the handlers waiting for it.</summary>
public sealed class LoadInfo : IBaseObject
{
    public string path = "";
    public AssetType type;
    public IAssetLoadRequest? resourceRequest;
    public IAssetLoadRequest? www;
    public readonly List<Action<AssetBundle?, Lanternfolk.Engine.Objects.Object?>> loadAsestCallbackFuncList = new();
    public Action<float>? progressCallFunc;

    /// <summary>What the waiting callbacks hold that must be released if the load is dropped (script functions).</summary>
    public readonly List<IDisposable> releaseOnDrop = new();
    public float lastProgress;
    public bool isDone;

    /// <summary>The built-in resource holds the bytes of a bundle (packaged content of a build that updates).</summary>
    public bool bundleInResource;

    public void Clear()
    {
        path = "";
        type = AssetType.def;
        resourceRequest = null;
        www = null;
        loadAsestCallbackFuncList.Clear();
        releaseOnDrop.Clear();
        progressCallFunc = null;
        lastProgress = 0;
        isDone = false;
        bundleInResource = false;
    }
}
