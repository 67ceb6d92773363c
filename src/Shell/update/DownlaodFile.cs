using System.Collections.Concurrent;

namespace Lanternfolk.Shell.Update;

/// <summary>
/// The transfer layer: one ranged HTTP GET per URL into a <see cref="MyDownloadHandler"/>, keyed
/// by URL, owned by a component on the scene object "Download". Transfers run on workers; their
/// progress and verdicts reach the handlers' events on the main thread, during the frame's drain
/// of the main-thread queue.
/// </summary>
public sealed class DownlaodFile : MonoBehaviour
{
    public const string ObjectName = "Download";

    private static DownlaodFile? s_instance;

    /// <summary>Running transfers by URL: from their start until their body is in, or they are stopped.</summary>
    public static readonly ConcurrentDictionary<string, DownloadTransfer> listRequest = new(StringComparer.Ordinal);

    /// <summary>Transfers whose body is in, from then until their verdict reached the main thread.</summary>
    internal static readonly ConcurrentDictionary<string, DownloadTransfer> checking = new(StringComparer.Ordinal);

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
        if (!listRequest.IsEmpty && ReferenceEquals(s_instance, this)) Clear();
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
        var transfer = Create(url, savePath, onProgress, onError, onLoaded, expectedSize, expectedMd5, lane: null);
        transfer?.Start();
        return transfer?.handler;
    }

    /// <summary>
    /// Makes and registers a transfer without starting it; any thread. Null when the URL is being
    /// fetched already (logged) or the temp file cannot be opened.
    /// </summary>
    internal static DownloadTransfer? Create(string url, string savePath,
        Action<string, long, long>? onProgress, Action<string, ErrorType, string>? onError, Action<string, bool>? onLoaded,
        long expectedSize, string? expectedMd5, DownloadLane? lane, string? entry = null, int batch = 0)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (listRequest.ContainsKey(url) || checking.ContainsKey(url))
        {
            GLogger.Log("下载列表已经存在路径=>" + url);
            return null;
        }
        var handler = new MyDownloadHandler(savePath, expectedSize, expectedMd5);
        if (onProgress is not null) handler._eventProgress += onProgress;
        if (onError is not null) handler._eventUpdateError += onError;
        if (onLoaded is not null) handler._eventComplete += onLoaded;
        if (handler.IsDispose) return null;
        var transfer = new DownloadTransfer(url, handler, lane) { entry = entry, batch = batch };
        if (!listRequest.TryAdd(url, transfer))
        {
            handler.Close();
            GLogger.Log("下载列表已经存在路径=>" + url);
            return null;
        }
        return transfer;
    }

    /// <summary>True while the body of the URL's transfer is still coming.</summary>
    public bool IsDownloading(string url) => listRequest.TryGetValue(url, out var t) && t.IsRunning;

    public void PauseDownload(string url)
    {
        if (listRequest.TryGetValue(url, out var t) && t.IsRunning) StopDownload(url);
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
        foreach (var url in listRequest.Keys) Stop(url, logStop: false);
        // Files being checked are let go too: nothing of a cleared batch is installed after this.
        foreach (var (url, t) in checking)
            if (checking.TryRemove(new KeyValuePair<string, DownloadTransfer>(url, t))) t.Stop();
    }

    private static void Stop(string url, bool logStop)
    {
        if (!listRequest.TryRemove(url, out var t)) return;
        t.Stop();
        if (logStop) GLogger.LogError("中断下载：" + url);
    }

    /// <summary>
    /// Worker: the transfer's body is in and its check begins. False when it was stopped first
    /// (its verdict must then not count).
    /// </summary>
    internal static bool BodyEnded(DownloadTransfer t)
    {
        if (!listRequest.TryRemove(new KeyValuePair<string, DownloadTransfer>(t.url, t))) return false;
        checking[t.url] = t;
        return true;
    }

    /// <summary>Main thread: the latest byte count of a running transfer.</summary>
    internal static void OnProgressNotice(DownloadTransfer t)
    {
        if (t.IsStopped) return;
        if (!t.totalLengthSent && t.handler.ContentLength > 0)
        {
            t.totalLengthSent = true;
            t.handler.RaiseTotalLength();
        }
        t.handler.RaiseProgress();
    }

    /// <summary>Main thread: a transfer's verdict; dropped when the transfer was stopped meanwhile.</summary>
    internal static void OnVerdict(DownloadTransfer t, DownloadVerdict verdict)
    {
        // A stopped transfer was unregistered first; its end is not an event of the batch.
        if (!checking.TryRemove(new KeyValuePair<string, DownloadTransfer>(t.url, t))) return;
        t.handler.Deliver(verdict);
    }
}
