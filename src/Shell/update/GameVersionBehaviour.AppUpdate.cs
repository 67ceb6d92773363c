using Lanternfolk.Engine.Networking;
using Lanternfolk.Shell.Text;

namespace Lanternfolk.Shell.Update;

// A new application package, a restart after an update, and the repair of the local content.
public sealed partial class GameVersionBehaviour
{
    /// <summary>The outstanding request for the application download list.</summary>
    private EngineWebRequest? _downloadListRequest;

    internal bool hasDownloadListRequest => _downloadListRequest is not null;

    /// <summary>How an address is opened in the system browser (tests watch it).</summary>
    internal static Func<string, bool> s_openUrl = SystemBrowser.Open;

    /// <summary>The channel id the download list is searched for: the SDK bridge's, handed over by the runtime.</summary>
    public Func<string> channelId { get; set; } = static () => "";

    internal void AppUpdateMsgBox() =>
        Confirm(LocalizationManager.GetTxtLocalize("提示"), LocalizationManager.GetTxtLocalize("有新版安装包需要更新，请前往应用商店下载！"),
            LocalizationManager.GetTxtLocalize("建议在wifi环境下更新"), RequestAppDownloadList, static () => s_quit(), true);

    private void RequestAppDownloadList()
    {
        _downloadListRequest?.Dispose();
        _downloadListRequest = EngineWebRequest.Get(_versionMgr.appUpdateURL);
        _downloadListRequest.SendWebRequest();
    }

    private void PollAppDownloadList()
    {
        var req = _downloadListRequest!;
        if (!req.isDone) return;
        _downloadListRequest = null;
        using (req)
        {
            if (req.result == WebRequestResult.Success)
            {
                string text = req.text ?? "";
                string channel = channelId();
                GLogger.LogError("获取到渠道号：" + channel + ", GetAppDownloadUrl:" + text);
                string? url = AppDownloadList.GetAppDownloadUrl(text, channel);
                // The address comes from a downloaded file: only a web address goes to the browser.
                if (SystemBrowser.IsWebAddress(url)) s_openUrl(url!);
                else if (!string.IsNullOrEmpty(url)) GLogger.LogError("GetAppDownloadUrl: not a web address, not opened: " + url);
                s_quit();
                return;
            }
            GLogger.LogError("GetAppDownloadUrl.error:" + req.url + ", isHttpError:" + (req.isHttpError ? "True" : "False")
                + ", isNetworkError" + (req.isNetworkError ? "True" : "False") + ":" + req.error);
            // The player's OK asks again; the application stays open until then.
            Alert(LocalizationManager.GetTxtLocalize("提示"), LocalizationManager.GetTxtLocalize("网络断开，请您确保在网络通畅后再连接！"),
                AppUpdateMsgBox, true);
        }
    }

    /// <summary>The repair dialog: on OK the local content is cleared and the application closes.</summary>
    public void ClearSavedPrefsCache()
    {
        Confirm(LocalizationManager.GetTxtLocalize("提示"),
            LocalizationManager.GetTxtLocalize("如遇到卡进度条或者其他异常行为，可尝试使用本功能，修复之后游戏将会自动关闭，再次打开将会重新下载缺失的资源。"),
            "", Repair, null, true, LocalizationManager.GetTxtLocalize("修复"));
    }

    private void Repair()
    {
        _versionMgr.ClearGameAsset();
        _versionMgr.Clear();
        _versionMgr.ClearSavedPrefsCache(true);
        Alert(LocalizationManager.GetTxtLocalize("提示"), LocalizationManager.GetTxtLocalize("游戏修复已完成，请重启游戏！"), static () => s_quit(), true);
    }
}
