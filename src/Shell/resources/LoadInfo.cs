namespace Lanternfolk.Shell.Resources;

/// <summary>The pending asynchronous load of one path and the handlers waiting for it.</summary>
public sealed class LoadInfo : IBaseObject
{
    public string path = "";
    public AssetType type;
    public IAssetLoadRequest? resourceRequest;
    public IAssetLoadRequest? www;
    public readonly List<Action<AssetBundle?, Lanternfolk.Engine.Object?>> loadAsestCallbackFuncList = new();
    public Action<float>? progressCallFunc;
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
        progressCallFunc = null;
        lastProgress = 0;
        isDone = false;
        bundleInResource = false;
    }
}
