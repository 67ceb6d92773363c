namespace Lanternfolk.Engine.Voice;

/// <summary>
/// A voice service whose answers are set beforehand: every call is recorded (name and arguments),
/// answers the code set for its name (Ok unless set), and completions queued with the Complete
/// methods are raised at the next <see cref="Poll"/>, as a real service raises them. For tests of
/// what drives a voice service.
/// </summary>
public sealed class ScriptedVoiceEngine : IVoiceEngine
{
    private readonly Dictionary<string, int> _answers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _durations = new(StringComparer.Ordinal);
    private readonly Queue<Action> _pending = new();
    private readonly List<string> _calls = new();

    public event Action<int>? ApplyMessageKeyComplete;
    public event VoiceFileHandler? UploadFileComplete;
    public event VoiceFileHandler? DownloadFileComplete;
    public event Action<int, string>? PlayRecordedFileComplete;

    /// <summary>Every call so far, as "Name(arg, arg)"; polls are not listed.</summary>
    public IReadOnlyList<string> calls => _calls;

    public int polls { get; private set; }

    public bool disposed { get; private set; }

    /// <summary>Calls named <paramref name="call"/> answer <paramref name="code"/> from now on.</summary>
    public ScriptedVoiceEngine Answer(string call, int code)
    {
        _answers[call] = code;
        return this;
    }

    /// <summary><see cref="GetFileDuration"/> answers <paramref name="seconds"/> for <paramref name="filePath"/>.</summary>
    public ScriptedVoiceEngine Duration(string filePath, float seconds)
    {
        _durations[filePath] = seconds;
        return this;
    }

    public void CompleteApplyMessageKey(int code) => _pending.Enqueue(() => ApplyMessageKeyComplete?.Invoke(code));

    public void CompleteUpload(int code, string filePath, string fileId) => _pending.Enqueue(() => UploadFileComplete?.Invoke(code, filePath, fileId));

    public void CompleteDownload(int code, string filePath, string fileId) => _pending.Enqueue(() => DownloadFileComplete?.Invoke(code, filePath, fileId));

    public void CompletePlay(int code, string filePath) => _pending.Enqueue(() => PlayRecordedFileComplete?.Invoke(code, filePath));

    /// <summary>Forgets the calls recorded so far.</summary>
    public void ClearCalls() => _calls.Clear();

    private int Record(string name, params object[] args)
    {
        _calls.Add(name + "(" + string.Join(", ", args) + ")");
        return _answers.TryGetValue(name, out int code) ? code : VoiceCodes.Ok;
    }

    public int SetAppInfo(string appId, string appKey, string openId) => Record(nameof(SetAppInfo), appId, appKey, openId);
    public int SetServerInfo(string url) => Record(nameof(SetServerInfo), url);
    public int Init() => Record(nameof(Init));
    public int SetMode(VoiceMode mode) => Record(nameof(SetMode), mode);
    public int ApplyMessageKey(int msTimeout) => Record(nameof(ApplyMessageKey), msTimeout);
    public int StartRecording(string filePath) => Record(nameof(StartRecording), filePath);
    public int StopRecording() => Record(nameof(StopRecording));
    public int UploadRecordedFile(string filePath, int msTimeout) => Record(nameof(UploadRecordedFile), filePath, msTimeout);
    public int DownloadRecordedFile(string fileId, string filePath, int msTimeout) => Record(nameof(DownloadRecordedFile), fileId, filePath, msTimeout);
    public int PlayRecordedFile(string filePath) => Record(nameof(PlayRecordedFile), filePath);
    public int StopPlayFile() => Record(nameof(StopPlayFile));

    public float GetFileDuration(string filePath)
    {
        Record(nameof(GetFileDuration), filePath);
        return _durations.TryGetValue(filePath, out float s) ? s : 0f;
    }

    public int Poll()
    {
        polls++;
        for (int n = _pending.Count; n > 0; n--) _pending.Dequeue()();
        return VoiceCodes.Ok;
    }

    public void Dispose() => disposed = true;
}
