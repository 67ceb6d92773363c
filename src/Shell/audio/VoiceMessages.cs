using System.Globalization;
using Lanternfolk.Engine.Voice;

namespace Lanternfolk.Shell.Audio;

/// <summary>
/// Recorded voice messages over the voice service: one local recording (uploaded for a file id),
/// one local download (another player's message, fetched by id), playback of either, and the four
/// completions passed on to the scripts. The state <see cref="VoiceInterface"/> shows the scripts;
/// the shell runtime keeps one for the whole run. Main thread only; the service's completions
/// arrive from the per-frame <see cref="Poll"/>.
/// </summary>
public sealed class VoiceMessages : IDisposable
{
    /// <summary>Time limit of the key application and the download that follows an upload.</summary>
    public const int DefaultTimeoutMs = 6000;

    public const string RecordFileName = "recording.dat";
    public const string DownloadFileName = "download.dat";

    /// <summary>The voice service; null when there is none, and then every operation fails at once.</summary>
    public readonly IVoiceEngine? m_voiceengine;

    public string m_recordpath = "";
    public string m_downloadpath = "";
    public string? m_real_downloadpath;

    /// <summary>File id of the player's own last uploaded message.</summary>
    public string m_fileid = "";

    /// <summary>File id of the message now complete in <see cref="m_downloadpath"/>; null while none is (or a download runs).</summary>
    public string? m_shareFileid;

    public bool bIsGetAuthKey;
    public bool bIsStart;
    public bool bIsStartSpeak;
    public int m_volume;
    public List<string> m_downloadFileIdList = new();
    public int m_maxDownloadFildNum = 5;

    public Action<int>? onApplyMessageKeyComplete;
    public VoiceFileHandler? onUploadReccordFileComplete;
    public VoiceFileHandler? onDownloadRecordFileComplete;
    public Action<int, string>? onPlayRecordFilComplete;
    public Action? onVoiceVolumeChange;

    // The id of the last download started and not yet completed: the download file belongs to it.
    private string? _downloadingId;

    public VoiceMessages(IVoiceEngine? engine) => m_voiceengine = engine;

    /// <summary>The id being downloaded into the download file, if any.</summary>
    public string? downloadingId => _downloadingId;

    /// <summary>Sets the two file paths below <paramref name="cacheDirectory"/> (made if missing) and, once, listens to the service.</summary>
    public void Start(string cacheDirectory)
    {
        m_recordpath = Path.Combine(cacheDirectory, RecordFileName);
        m_downloadpath = Path.Combine(cacheDirectory, DownloadFileName);
        try { Directory.CreateDirectory(cacheDirectory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GLogger.LogError("Cannot create the voice folder: {0}", e.Message); }
        if (bIsStart || m_voiceengine is null) return;
        m_voiceengine.ApplyMessageKeyComplete += OnApplyMessageKeyComplete;
        m_voiceengine.UploadFileComplete += OnUploadReccordFileComplete;
        m_voiceengine.DownloadFileComplete += OnDownloadRecordFileComplete;
        m_voiceengine.PlayRecordedFileComplete += OnPlayRecordFilComplete;
        bIsStart = true;
    }

    /// <summary>Once a frame: the service's completions arrive from here.</summary>
    public void Poll()
    {
        if (m_voiceengine is null)
        {
            EngineLog.Info("m_voiceengine is null");
            return;
        }
        m_voiceengine.Poll();
    }

    public int Init(string mAppID, string mAppKey, string url, int maxMsTime)
    {
        _ = maxMsTime;
        EngineLog.Info("VoiceInterface: initialising the voice service");
        if (m_voiceengine is not { } engine) return -1;
        string openId = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        if (!Step("SetAppInfo", engine.SetAppInfo(mAppID ?? "", mAppKey ?? "", openId))) return -1;
        if (!Step("SetServerInfo", engine.SetServerInfo(url ?? ""))) return -1;
        if (!Step("Init", engine.Init())) return -1;
        if (!Step("SetMode", engine.SetMode(VoiceMode.Messages))) return -1;
        int key = engine.ApplyMessageKey(DefaultTimeoutMs);
        EngineLog.Info("ApplyMessageKey: " + key);
        return key == VoiceCodes.Ok ? 0 : -1;
    }

    private static bool Step(string name, int code)
    {
        if (code == VoiceCodes.Ok) return true;
        EngineLog.Error("VoiceInterface: " + name + " failed, errorNo：" + code);
        return false;
    }

    public int ApplyMessageKey(int msTimeout) =>
        m_voiceengine is { } engine ? engine.ApplyMessageKey(msTimeout) : VoiceCodes.ParamNull;

    public int StartRecord(bool isRightMode, bool isAuthKeyGet, bool isParamValid, bool isRecording)
    {
        _ = isAuthKeyGet;
        _ = isParamValid;
        if (m_voiceengine is not { } engine) return -1;
        if (!bIsGetAuthKey) EngineLog.Info("ApplyMessageKey: " + engine.ApplyMessageKey(DefaultTimeoutMs));
        int ret = engine.StartRecording(m_recordpath);
        if (IsExpected(VoiceExpectedCodes.StartOrPlay(isRightMode, isRecording, m_recordpath.Length == 0), ret))
        {
            bIsStartSpeak = true;
            EngineLog.Info("启动录音功能！");
            return 0;
        }
        EngineLog.Error("启动录音功能失败, errorNo：" + ret);
        return -1;
    }

    public int StopRecord(bool isAuthKeyGet, bool isRightMode)
    {
        if (m_voiceengine is not { } engine) return -1;
        bIsStartSpeak = false;
        int ret = engine.StopRecording();
        if (IsExpected(VoiceExpectedCodes.StopRecord(isAuthKeyGet, isRightMode), ret))
        {
            EngineLog.Info("停止录音功能！");
            return 0;
        }
        EngineLog.Error("停止录音功能失败, errorNo：" + ret);
        return -1;
    }

    public int UploadFile(int msTimeout, bool isRightMode, bool isAuthKeyGet, bool isParamNull, bool isParamValid, bool isRecording)
    {
        if (m_voiceengine is not { } engine) return -1;
        int ret = engine.UploadRecordedFile(m_recordpath, msTimeout);
        if (IsExpected(VoiceExpectedCodes.Transfer(isRightMode, isAuthKeyGet, isParamNull, isParamValid, isRecording), ret))
        {
            EngineLog.Info("正常上传语音！m_recordpath:" + m_recordpath);
            return 0;
        }
        EngineLog.Error("上传语音异常,可能设备录音功能未开启, errorNo：" + ret + "  语言长度:" + GetVoiceLength().ToString(CultureInfo.InvariantCulture));
        return -1;
    }

    /// <summary>Downloads <paramref name="fileid"/> into the download file; the completion reports it.</summary>
    public int Download(string fileid, int msTimeout, bool isRightMode = true, bool isAuthKeyGet = true, bool isParamNull = false, bool isParamValid = true, bool isRecording = false)
    {
        if (m_voiceengine is not { } engine) return -1;
        // From here the download file is being replaced: no id may stand for what it holds until
        // this download completes.
        m_shareFileid = null;
        m_real_downloadpath = m_downloadpath;
        int ret = engine.DownloadRecordedFile(fileid, m_downloadpath, msTimeout);
        _downloadingId = ret == VoiceCodes.Ok ? fileid : null;
        if (IsExpected(VoiceExpectedCodes.Transfer(isRightMode, isAuthKeyGet, isParamNull, isParamValid, isRecording), ret))
        {
            EngineLog.Info("正常下载语音！m_real_downloadpath：" + m_real_downloadpath);
            return 0;
        }
        EngineLog.Error("下载语音异常, errorNo：" + ret + "  m_real_downloadpath:" + m_real_downloadpath);
        return -1;
    }

    public int PlayReocrdFile(string fileid, int msTimeout, bool isParamValid, bool isAuthKeyGet, bool isRightMode, bool isRecording)
    {
        _ = isParamValid;
        _ = isAuthKeyGet;
        if (m_voiceengine is not { } engine) return -1;
        int ret;
        if (m_fileid.Length > 0 && fileid == m_fileid) ret = engine.PlayRecordedFile(m_recordpath);
        else if (m_shareFileid is not null && fileid == m_shareFileid) ret = engine.PlayRecordedFile(m_downloadpath);
        else if (fileid.Length > 0 && fileid == _downloadingId)
        {
            // Already on its way: its completion tells the scripts, who play it then. Starting it
            // again would delete the file under the running download.
            return 0;
        }
        else
        {
            FileKit.DeleteFile(m_downloadpath);
            return Download(fileid, msTimeout);
        }
        return IsExpected(VoiceExpectedCodes.StartOrPlay(isRightMode, isRecording, m_recordpath.Length == 0), ret) ? 0 : -1;
    }

    public int StopPlayRecordFile(bool isAuthKeyGet, bool isRightMode)
    {
        _ = isAuthKeyGet;
        if (m_voiceengine is not { } engine) return -1;
        return IsExpected(VoiceExpectedCodes.StopPlay(isRightMode), engine.StopPlayFile()) ? 0 : -1;
    }

    /// <summary>Seconds of the local recording; 0 without a service.</summary>
    public float GetVoiceLength() => m_voiceengine?.GetFileDuration(m_recordpath) ?? 0f;

    private static bool IsExpected(int expected, int actual)
    {
        bool ok = expected == actual;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Expected errorNo: {0} \tActual errorNo: {1} \tResult: {2}", expected, actual, ok));
        return ok;
    }

    // ---- completions from the service ------------------------------------------------------

    private void OnApplyMessageKeyComplete(int code)
    {
        if (code == VoiceCodes.KeyGranted)
        {
            bIsGetAuthKey = true;
            EngineLog.Info("OnApplyMessageKeyComplete success");
            onApplyMessageKeyComplete?.Invoke(0);
            return;
        }
        EngineLog.Error("OnApplyMessageKeyComplete error, ret:" + code);
        onApplyMessageKeyComplete?.Invoke(code);
    }

    private void OnUploadReccordFileComplete(int code, string filepath, string fileid)
    {
        if (code == VoiceCodes.UploadDone)
        {
            EngineLog.Info("OnUploadReccordFileComplete succ, filepath:" + filepath + " fileid:" + fileid + " fileid len:" + fileid.Length);
            m_fileid = fileid;
            // The sender keeps a copy in the download file too.
            Download(fileid, DefaultTimeoutMs);
            onUploadReccordFileComplete?.Invoke(0, filepath, fileid);
            return;
        }
        EngineLog.Error("OnUploadReccordFileComplete err, filepath:" + filepath + " fileid:" + fileid);
        onUploadReccordFileComplete?.Invoke(code, filepath, fileid);
    }

    private void OnDownloadRecordFileComplete(int code, string filepath, string fileid)
    {
        // Only the last download started owns the download file; an earlier one finishing late
        // does not describe what the file holds.
        bool current = fileid == _downloadingId;
        if (current) _downloadingId = null;
        if (code == VoiceCodes.DownloadDone)
        {
            EngineLog.Info("OnDownloadRecordFileComplete succ, filepath:" + filepath + " fileid:" + fileid);
            if (current) m_shareFileid = fileid;
            onDownloadRecordFileComplete?.Invoke(0, filepath, fileid);
            return;
        }
        EngineLog.Error("OnDownloadRecordFileComplete error");
        onDownloadRecordFileComplete?.Invoke(code, filepath, fileid);
    }

    private void OnPlayRecordFilComplete(int code, string filepath)
    {
        if (code == VoiceCodes.PlayDone)
        {
            EngineLog.Info("OnPlayRecordFilComplete succ, filepath:" + filepath);
            onPlayRecordFilComplete?.Invoke(0, filepath);
            return;
        }
        EngineLog.Error("OnPlayRecordFilComplete error");
        onPlayRecordFilComplete?.Invoke(code, filepath);
    }

    /// <summary>Stops listening to the service (the service itself is the process's and stays).</summary>
    public void Dispose()
    {
        if (!bIsStart || m_voiceengine is null) return;
        m_voiceengine.ApplyMessageKeyComplete -= OnApplyMessageKeyComplete;
        m_voiceengine.UploadFileComplete -= OnUploadReccordFileComplete;
        m_voiceengine.DownloadFileComplete -= OnDownloadRecordFileComplete;
        m_voiceengine.PlayRecordedFileComplete -= OnPlayRecordFilComplete;
        bIsStart = false;
    }
}
