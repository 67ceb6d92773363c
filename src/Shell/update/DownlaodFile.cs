using Lanternfolk.Engine.Networking;

namespace Lanternfolk.Shell.Update;

/// <summary>
/// The transfer layer: one ranged HTTP GET per URL into a <see cref="MyDownloadHandler"/>, keyed
/// by URL, owned by a component on the scene object "Download". Everything here runs on the main
/// thread; a transfer moves on when its request's completion arrives through the main-thread queue.
/// </summary>
public sealed class DownlaodFile : MonoBehaviour
{
    public const string ObjectName = "Download";

    private static DownlaodFile? s_instance;

    /// <summary>Running requests by URL.</summary>
    public static readonly Dictionary<string, EngineWebRequest> listRequest = new(StringComparer.Ordinal);

    private readonly Dictionary<string, MyDownloadHandler> _handlers = new(StringComparer.Ordinal);

    /// <summary>The transfer component, made with its "Download" object on first use or after that object was destroyed.</summary>
    public static DownlaodFile Instance
    {
        get
        {
            if (s_instance == null)
            {
                var go = new GameObject(ObjectName);
                // Downloads run across scene changes (background updates during play).
                DontDestroyOnLoad(go);
                s_instance = go.AddComponent<DownlaodFile>();
            }
            return s_instance!;
        }
    }

    protected override void OnApplicationQuit() => Clear();

    protected override void OnDestroy()
    {
        // Nothing may keep writing for an owner that is gone; the ".temp" files stay for a resume.
        if (listRequest.Count > 0 && ReferenceEquals(s_instance, this)) Clear();
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>
    /// Starts fetching <paramref name="url"/> into <paramref name="savePath"/>, resuming its ".temp"
    /// file. Returns nothing when the URL is being fetched already or the temp file cannot be opened.
    /// </summary>
    public MyDownloadHandler? StartDownload(string url, string savePath,
        Action<string, long, long>? onProgress, Action<string, ErrorType, string>? onError, Action<string, bool>? onLoaded,
        long expectedSize = -1, string? expectedMd5 = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (listRequest.ContainsKey(url))
        {
            GLogger.Log("下载列表已经存在路径=>" + url);
            return null;
        }
        var handler = new MyDownloadHandler(savePath, expectedSize, expectedMd5);
        if (onProgress is not null) handler._eventProgress += onProgress;
        if (onError is not null) handler._eventUpdateError += onError;
        if (onLoaded is not null) handler._eventComplete += onLoaded;
        if (handler.IsDispose) return null;
        Run(url, handler);
        return handler;
    }

    /// <summary>True while a request for the URL runs; a finished one found registered is stopped and removed.</summary>
    public bool IsDownloading(string url)
    {
        if (!listRequest.TryGetValue(url, out var req)) return false;
        if (!req.isDone && !req.isHttpError && !req.isNetworkError) return true;
        Stop(url, logStop: true);
        return false;
    }

    public void PauseDownload(string url)
    {
        if (listRequest.TryGetValue(url, out var req) && !req.isDone) StopDownload(url);
    }

    public void StopDownload(string url)
    {
        if (!listRequest.ContainsKey(url))
        {
            GLogger.Log("不存在下载的请求=>" + url);
            return;
        }
        Stop(url, logStop: true);
    }

    /// <summary>Stops every transfer; their ".temp" files stay for a later resume.</summary>
    public void Clear()
    {
        GLogger.LogError("DownlaodFile.Clear, 清理下载数量：" + listRequest.Count);
        foreach (var url in listRequest.Keys.ToArray()) Stop(url, logStop: false);
        listRequest.Clear();
        _handlers.Clear();
    }

    private void Run(string url, MyDownloadHandler handler)
    {
        var req = new EngineWebRequest(url, EngineWebRequest.kHttpVerbGET, handler) { disposeDownloadHandlerOnDispose = true };
        // Nothing to resume asks for the whole file: "bytes=0-" of an empty file is refused (416) by servers.
        if (handler.DownedLength > 0) req.SetRequestHeader("Range", "bytes=" + handler.DownedLength + "-");
        handler.Request = req;
        listRequest[url] = req;
        _handlers[url] = handler;
        req.SendWebRequest().completed += _ => OnDone(url, req, handler);
    }

    private void OnDone(string url, EngineWebRequest req, MyDownloadHandler handler)
    {
        // A stopped transfer was unregistered first; its abort is not an error of the batch.
        if (!listRequest.TryGetValue(url, out var current) || !ReferenceEquals(current, req)) return;

        if (req.isHttpError || req.isNetworkError)
        {
            string reason = handler.Refused ? handler.FailureText ?? req.error ?? "" : req.error ?? "";
            GLogger.LogError("下载错误，请检测，URL：" + url + ", error" + reason + ", isHttpError:" + (req.isHttpError ? "True" : "False") + ", isNetworkError:" + (req.isNetworkError ? "True" : "False"));
            if (req.isHttpError) handler.DeleteTemp();
            handler.Close();
            Unregister(url, req);
            handler.RaiseError(handler.WriteFailed ? ErrorType.io : ErrorType.net, string.Format("{0}::{1}", url, reason));
            return;
        }
        Unregister(url, req);
        handler.Complete();
    }

    private void Stop(string url, bool logStop)
    {
        if (!listRequest.Remove(url, out var req)) return;
        _handlers.Remove(url, out var handler);
        if (req.isHttpError && handler is not null)
        {
            handler.DeleteTemp();
            EngineLog.Error("资源异常，补充移除！" + url);
        }
        handler?.Close();
        req.Abort();
        req.Dispose();
        if (logStop) GLogger.LogError("中断下载：" + url);
    }

    private void Unregister(string url, EngineWebRequest req)
    {
        listRequest.Remove(url);
        _handlers.Remove(url);
        // The handler outlives the request: it still has to finish the file.
        req.disposeDownloadHandlerOnDispose = false;
        req.Dispose();
    }
}
