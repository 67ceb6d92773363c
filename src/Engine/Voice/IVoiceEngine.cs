namespace Lanternfolk.Engine.Voice;

/// <summary>
/// A voice-message service: records into a local file, uploads it for a file id, downloads a
/// message by id into a local file and plays files. Calls answer a <see cref="VoiceCodes"/> value
/// at once; uploads, downloads, playback and the message key finish later, and their completions
/// are raised only from <see cref="Poll"/>, on the thread that polls (the main thread).
/// </summary>
public interface IVoiceEngine : IDisposable
{
    int SetAppInfo(string appId, string appKey, string openId);

    /// <summary>The address of the server messages are uploaded to and downloaded from.</summary>
    int SetServerInfo(string url);

    int Init();

    int SetMode(VoiceMode mode);

    /// <summary>Asks for the message key; <see cref="ApplyMessageKeyComplete"/> reports the outcome.</summary>
    int ApplyMessageKey(int msTimeout);

    int StartRecording(string filePath);

    /// <summary>Ends the recording and leaves it in the file named at the start.</summary>
    int StopRecording();

    int UploadRecordedFile(string filePath, int msTimeout);

    int DownloadRecordedFile(string fileId, string filePath, int msTimeout);

    int PlayRecordedFile(string filePath);

    int StopPlayFile();

    /// <summary>Seconds of sound in a recorded file; 0 when it cannot be read.</summary>
    float GetFileDuration(string filePath);

    /// <summary>Once a frame: delivers the completions of work that finished since the last poll.</summary>
    int Poll();

    event Action<int>? ApplyMessageKeyComplete;
    event VoiceFileHandler? UploadFileComplete;
    event VoiceFileHandler? DownloadFileComplete;
    event Action<int, string>? PlayRecordedFileComplete;
}
