namespace Lanternfolk.Shell.Update;

/// <summary>
/// The first-start copier of the packaged content. Its component lives on a scene object named
/// "StreamingAssetsManager" that survives scene loads; the object is made again if it was destroyed.
/// </summary>
public sealed class StreamingAssetsManager
{
    public const string ObjectName = "StreamingAssetsManager";

    private static StreamingAssetsManager? s_instance;
    public static StreamingAssetsManager instance => s_instance ??= new StreamingAssetsManager();

    private StreamingAssetsBehaviour? _behaviour;

    public StreamingAssetsBehaviour streamingAssetsBehaviour
    {
        get
        {
            if (_behaviour == null)
            {
                var go = new GameObject(ObjectName);
                Lanternfolk.Engine.Object.DontDestroyOnLoad(go);
                _behaviour = go.AddComponent<StreamingAssetsBehaviour>();
            }
            return _behaviour!;
        }
    }

    public void StartDecompression(List<string> fileList, IReadOnlyDictionary<string, string> fileDefaultSizes, string fromPath, string toPath,
        Action<long, long>? progressFunc, Action<ErrorType, string>? onError, Action? onDone = null) =>
        streamingAssetsBehaviour.StartDecompres(fileList, fileDefaultSizes, fromPath, toPath, progressFunc, onError, onDone);

    /// <summary>Forgets the instance and its object (tests start a new engine world each time).</summary>
    internal static void ResetForTests()
    {
        if (s_instance?._behaviour != null) Lanternfolk.Engine.Object.Destroy(s_instance._behaviour!.gameObject);
        s_instance = null;
    }

    /// <summary>Stops a running copy; does nothing when the component was never made.</summary>
    public void Clear()
    {
        if (_behaviour != null) _behaviour.Clear();
    }
}
