using System.Collections.Concurrent;
using System.Net;
using Lanternfolk.Engine.Networking;

namespace Lanternfolk.Engine.Voice;

/// <summary>
/// The voice service of the desktop program. It records from the capture device, or, without one,
/// from the WAV file named in its options (as long as the recording runs), uploads to and downloads from a message server over HTTP
/// ("POST {server}" answers the new file id as text, "GET {server}/{id}" the file) and plays
/// through the engine's audio. Transfers run off the main thread; their results, and the end of
/// playback, are handed over in <see cref="Poll"/>, where files are written and events raised.
/// </summary>
public sealed class DesktopVoiceEngine : IVoiceEngine
{
    private readonly DesktopVoiceOptions _options;
    private readonly Func<double> _clock;
    private readonly ConcurrentQueue<Action> _finished = new();
    private readonly CancellationTokenSource _stop = new();

    private Uri? _server;
    private bool _initialised;
    private VoiceMode _mode = VoiceMode.RealTime;
    private bool _keyGranted;

    private string? _recordPath;
    private double _recordStart;
    private IVoiceCapture? _capture;
    private bool _noDevice;

    private GameObject? _player;
    private AudioSource? _playSource;
    private string? _playingPath;

    public DesktopVoiceEngine(DesktopVoiceOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _clock = options.clock ?? (() => Time.unscaledTimeAsDouble);
    }

    public event Action<int>? ApplyMessageKeyComplete;
    public event VoiceFileHandler? UploadFileComplete;
    public event VoiceFileHandler? DownloadFileComplete;
    public event Action<int, string>? PlayRecordedFileComplete;

    /// <summary>Whether a recording runs.</summary>
    public bool isRecording => _recordPath is not null;

    public int SetAppInfo(string appId, string appKey, string openId) =>
        string.IsNullOrEmpty(appId) || string.IsNullOrEmpty(openId) ? VoiceCodes.ParamNull : VoiceCodes.Ok;

    public int SetServerInfo(string url)
    {
        if (string.IsNullOrEmpty(url)) return VoiceCodes.ParamNull;
        // Only a plain web address: the server is named by content, so nothing else is followed.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
            return VoiceCodes.ParamInvalid;
        _server = uri;
        return VoiceCodes.Ok;
    }

    public int Init()
    {
        _initialised = true;
        return VoiceCodes.Ok;
    }

    public int SetMode(VoiceMode mode)
    {
        if (!_initialised) return VoiceCodes.NotInitialised;
        _mode = mode;
        return VoiceCodes.Ok;
    }

    public int ApplyMessageKey(int msTimeout)
    {
        if (!_initialised) return VoiceCodes.NotInitialised;
        if (_mode != VoiceMode.Messages) return VoiceCodes.WrongMode;
        // The development server needs no key: it is granted at the next poll, as a real service would answer.
        _finished.Enqueue(() =>
        {
            _keyGranted = true;
            ApplyMessageKeyComplete?.Invoke(VoiceCodes.KeyGranted);
        });
        return VoiceCodes.Ok;
    }

    public int StartRecording(string filePath)
    {
        if (_mode != VoiceMode.Messages) return VoiceCodes.WrongMode;
        if (isRecording) return VoiceCodes.Recording;
        if (string.IsNullOrEmpty(filePath)) return VoiceCodes.ParamNull;
        if (OpenCapture() is not { } capture) return VoiceCodes.DeviceError;
        _capture = capture;
        _recordPath = filePath;
        _recordStart = _clock();
        return VoiceCodes.Ok;
    }

    /// <summary>The capture device when one opens, else the capture file, else nothing (logged).</summary>
    private IVoiceCapture? OpenCapture()
    {
        string reason;
        if (!_noDevice && _options.captureDevice.Length > 0 && OperatingSystem.IsLinux())
        {
            var device = new AlsaCapture(_options.captureDevice);
            if (device.Start(out reason)) return device;
            device.Dispose();
            // Asked once: a missing device stays missing for this run, and asking again only adds noise.
            _noDevice = true;
            EngineLog.Info("Voice: " + reason + "; recording from the capture file");
        }
        if (_options.captureFile.Length == 0)
        {
            EngineLog.Warning("Voice: no recording source (no capture device, no capture file set)");
            return null;
        }
        var file = new WavFileCapture(_options.captureFile);
        if (file.Start(out reason)) return file;
        EngineLog.Warning("Voice: " + reason);
        return null;
    }

    public int StopRecording()
    {
        if (_mode != VoiceMode.Messages) return VoiceCodes.WrongMode;
        if (!_keyGranted) return VoiceCodes.NeedKey;
        if (_recordPath is not { } path || _capture is not { } capture) return VoiceCodes.Ok;
        _recordPath = null;
        _capture = null;
        byte[] sound;
        WavLayout layout;
        using (capture) sound = capture.Stop(Math.Max(0, _clock() - _recordStart), out layout);
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, WavFile.Write(layout, sound));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Voice: cannot write the recording: " + e.Message);
            return VoiceCodes.DeviceError;
        }
        return VoiceCodes.Ok;
    }

    /// <summary>The checks every transfer makes before it starts; Ok when it may run.</summary>
    private int CheckTransfer(string a, string b)
    {
        if (_mode != VoiceMode.Messages) return VoiceCodes.WrongMode;
        if (!_keyGranted) return VoiceCodes.NeedKey;
        if (string.IsNullOrEmpty(a) || string.IsNullOrEmpty(b)) return VoiceCodes.ParamNull;
        if (isRecording) return VoiceCodes.Recording;
        if (_server is null) return VoiceCodes.ParamInvalid;
        return VoiceCodes.Ok;
    }

    public int UploadRecordedFile(string filePath, int msTimeout)
    {
        int check = CheckTransfer(filePath, "-");
        if (check != VoiceCodes.Ok) return check;
        byte[] data;
        try
        {
            // Read now: a recording made while the upload runs does not change what is sent.
            if (!File.Exists(filePath) || new FileInfo(filePath).Length > _options.maxFileBytes) return VoiceCodes.ParamInvalid;
            data = File.ReadAllBytes(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return VoiceCodes.ParamInvalid; }
        var server = _server!;
        var token = TimeLimit(msTimeout);
        _ = Task.Run(async () =>
        {
            string id = "";
            try
            {
                using var content = new ByteArrayContent(data);
                using var response = await SharedHttpClient.Instance.PostAsync(server, content, token.Token);
                string body = response.IsSuccessStatusCode ? await response.Content.ReadAsStringAsync(token.Token) : "";
                if (IsFileId(body.Trim())) id = body.Trim();
                else EngineLog.Warning("Voice: the upload was not accepted (" + (int)response.StatusCode + ")");
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                EngineLog.Warning("Voice: upload failed: " + e.Message);
            }
            finally { token.Dispose(); }
            _finished.Enqueue(() => UploadFileComplete?.Invoke(id.Length > 0 ? VoiceCodes.UploadDone : VoiceCodes.UploadFailed, filePath, id));
        });
        return VoiceCodes.Ok;
    }

    public int DownloadRecordedFile(string fileId, string filePath, int msTimeout)
    {
        int check = CheckTransfer(fileId, filePath);
        if (check != VoiceCodes.Ok) return check;
        // The id goes into the address: only plain tokens, never anything that could change the request.
        if (!IsFileId(fileId)) return VoiceCodes.ParamInvalid;
        var address = new Uri(_server!.AbsoluteUri.TrimEnd('/') + "/" + fileId);
        long limit = _options.maxFileBytes;
        var token = TimeLimit(msTimeout);
        _ = Task.Run(async () =>
        {
            byte[]? data = null;
            try
            {
                using var response = await SharedHttpClient.Instance.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, token.Token);
                if (response.StatusCode == HttpStatusCode.OK && !(response.Content.Headers.ContentLength > limit))
                    data = await ReadBounded(await response.Content.ReadAsStreamAsync(token.Token), limit, token.Token);
                else EngineLog.Warning("Voice: download of " + fileId + " refused (" + (int)response.StatusCode + ")");
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                EngineLog.Warning("Voice: download failed: " + e.Message);
            }
            finally { token.Dispose(); }
            _finished.Enqueue(() => FinishDownload(data, fileId, filePath));
        });
        return VoiceCodes.Ok;
    }

    private void FinishDownload(byte[]? data, string fileId, string filePath)
    {
        int code = VoiceCodes.DownloadFailed;
        if (data is not null)
        {
            try
            {
                string? dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // Written aside and moved over the target, so the file is never seen half-written.
                string part = filePath + ".part";
                File.WriteAllBytes(part, data);
                File.Move(part, filePath, overwrite: true);
                code = VoiceCodes.DownloadDone;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("Voice: cannot write the download: " + e.Message);
            }
        }
        DownloadFileComplete?.Invoke(code, filePath, fileId);
    }

    private static async Task<byte[]?> ReadBounded(Stream body, long limit, CancellationToken token)
    {
        await using (body)
        {
            using var copy = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(buffer, token)) > 0)
            {
                if (copy.Length + n > limit) return null;
                copy.Write(buffer, 0, n);
            }
            return copy.ToArray();
        }
    }

    private CancellationTokenSource TimeLimit(int msTimeout)
    {
        var cts = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        cts.CancelAfter(msTimeout > 0 ? msTimeout : _options.defaultTimeoutMs);
        return cts;
    }

    /// <summary>File ids as a server makes them: 1 to 64 letters, digits, '-' or '_'.</summary>
    public static bool IsFileId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 64) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    public int PlayRecordedFile(string filePath)
    {
        if (_mode != VoiceMode.Messages) return VoiceCodes.WrongMode;
        if (string.IsNullOrEmpty(filePath)) return VoiceCodes.ParamNull;
        if (isRecording) return VoiceCodes.Recording;
        byte[] data;
        try
        {
            if (!File.Exists(filePath)) return VoiceCodes.ParamInvalid;
            data = File.ReadAllBytes(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return VoiceCodes.ParamInvalid; }
        if (!WavFile.TryRead(data, out var layout)) return VoiceCodes.ParamInvalid;
        if (_playSource is not { IsDestroyed: false })
        {
            _player = new GameObject("VoicePlayback");
            Object.DontDestroyOnLoad(_player);
            _playSource = _player.AddComponent<AudioSource>();
        }
        _playSource.Stop();
        _playSource.clip = new AudioClip(data, AudioClipFormat.Wav, layout.channels, layout.sampleRate, layout.frames);
        _playSource.Play();
        _playingPath = filePath;
        return VoiceCodes.Ok;
    }

    public int StopPlayFile()
    {
        if (_mode != VoiceMode.Messages) return VoiceCodes.WrongMode;
        _playingPath = null;
        if (_playSource is { IsDestroyed: false }) _playSource.Stop();
        return VoiceCodes.Ok;
    }

    /// <summary>The source playback sounds through (null before the first play).</summary>
    public AudioSource? playSource => _playSource is { IsDestroyed: false } ? _playSource : null;

    public float GetFileDuration(string filePath) => string.IsNullOrEmpty(filePath) ? 0f : (float)WavFile.Seconds(filePath);

    public int Poll()
    {
        if (_playingPath is { } playing && !(_playSource is { IsDestroyed: false } s && s.isPlaying))
        {
            _playingPath = null;
            PlayRecordedFileComplete?.Invoke(_playSource is { IsDestroyed: false } ? VoiceCodes.PlayDone : VoiceCodes.PlayFailed, playing);
        }
        // Only what was there when the poll began: a completion that starts new work reports it next time.
        for (int n = _finished.Count; n > 0 && _finished.TryDequeue(out var done); n--) done();
        return VoiceCodes.Ok;
    }

    public void Dispose()
    {
        _capture?.Dispose();
        _capture = null;
        _recordPath = null;
        _stop.Cancel();
        _stop.Dispose();
        _finished.Clear();
        if (_player is { IsDestroyed: false }) Object.Destroy(_player);
        _player = null;
        _playSource = null;
    }
}
