namespace Lanternfolk.Shell.Update;

/// <summary>
/// The first-start copier of the packaged content. Its component lives on a scene object named
/// "StreamingAssetsManager" that survives scene loads; the object is made again if it was destroyed.
/// </summary>
public sealed class StreamingAssetsManager
{
    public const string ObjectName = "StreamingAssetsManager";

    /// <summary>The shell runtime's copier.</summary>
    public static StreamingAssetsManager instance => ShellRuntime.current.streamingAssets;

    internal StreamingAssetsManager() { }

    private StreamingAssetsBehaviour? _behaviour;

    public StreamingAssetsBehaviour streamingAssetsBehaviour
    {
        get
        {
            if (_behaviour == null)
            {
                var go = new GameObject(ObjectName);
                Lanternfolk.Engine.Objects.Object.DontDestroyOnLoad(go);
                _behaviour = go.AddComponent<StreamingAssetsBehaviour>();
            }
            return _behaviour!;
        }
    }

    public void StartDecompression(List<string> fileList, IReadOnlyDictionary<string, string> fileDefaultSizes, string fromPath, string toPath,
        Action<long, long>? progressFunc, Action<ErrorType, string>? onError, Action? onDone = null) =>
        streamingAssetsBehaviour.StartDecompres(fileList, fileDefaultSizes, fromPath, toPath, progressFunc, onError, onDone);

    /// <summary>Stops a running copy and destroys the component's object (the runtime that made it is going away).</summary>
    internal void Shutdown()
    {
        Clear();
        if (_behaviour != null) Lanternfolk.Engine.Objects.Object.Destroy(_behaviour!.gameObject);
        _behaviour = null;
    }

    /// <summary>Stops a running copy; does nothing when the component was never made.</summary>
    public void Clear()
    {
        if (_behaviour != null) _behaviour.Clear();
    }
}
