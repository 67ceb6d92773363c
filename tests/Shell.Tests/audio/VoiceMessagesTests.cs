/*
 * Drives the voice facade against a scripted engine that records each call as text and completes
 * operations when a test tells it to. A completion reaches the facade when the host is stepped and
 * the component polls the engine, so tests complete, step, and then look at the state and at what
 * the callbacks wrote. Much of this is about which file an id stands for: m_fileid names the
 * message in the recording file, m_shareFileid the one in the download file. An id matching
 * neither has to be downloaded before it can play.
 */
using Lanternfolk.Engine;
using Lanternfolk.Engine.Voice;
using Lanternfolk.Shell.Audio;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Tests.Shared;

namespace Lanternfolk.Shell.Tests.Audio;

/// <summary>The voice facade over a scripted voice service: what it asks of the service, what it tells the scripts.</summary>
[Collection(VoiceCollection.Name)]
public sealed class VoiceMessagesTests : IDisposable
{
    private readonly ScriptedVoiceEngine _svc = new();
    private readonly HeadlessTestHost _host;
    private readonly VoiceMessages _m;
    /// <summary>
    /// One line for each callback the facade makes, in the order they came.
    /// </summary>
    private readonly List<string> _script = new();

    /// <summary>
    /// The engine must be in place before the component is added, and one step lets the component
    /// start and set its paths. Starting records no call on the engine, so tests can compare the
    /// call list from its beginning.
    /// </summary>
    public VoiceMessagesTests()
    {
        _host = new HeadlessTestHost();
        VoiceService.Use(_svc);
        new GameObject("voice").AddComponent<VoiceInterface>();
        _host.Step();
        _m = VoiceInterface.messages;
        _m.onApplyMessageKeyComplete = c => _script.Add("key " + c);
        _m.onUploadReccordFileComplete = (c, p, id) => _script.Add("up " + c + " " + id);
        _m.onDownloadRecordFileComplete = (c, p, id) => _script.Add("down " + c + " " + id);
        // Just the file name is kept, because the cache folder differs between machines.
        _m.onPlayRecordFilComplete = (c, p) => _script.Add("play " + c + " " + Path.GetFileName(p));
    }

    /// <summary>
    /// The chosen service belongs to the process, so it is reset for the tests that follow.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        VoiceService.Use(null);
    }

    /// <summary>
    /// Plays with flags for which success is the expected code, so 0 means the request was
    /// accepted.
    /// </summary>
    private int Play(string id) => _m.PlayReocrdFile(id, 6000, true, true, true, false);

    private string[] Calls(string name) => _svc.calls.Where(c => c.StartsWith(name + "(", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Start_sets_both_files_in_the_cache_folder_and_the_service_is_polled_each_frame()
    {
        Assert.Equal(Path.Combine(ResConst.localCacheURL, "recording.dat"), _m.m_recordpath);
        Assert.Equal(Path.Combine(ResConst.localCacheURL, "download.dat"), _m.m_downloadpath);
        Assert.True(Directory.Exists(ResConst.localCacheURL));
        Assert.True(_m.bIsStart);
        // The constructor's step has already polled the engine, so the test counts from here.
        int before = _svc.polls;
        _host.Step();
        _host.Step();
        Assert.Equal(before + 2, _svc.polls);
    }

    [Fact]
    public void Init_sets_up_the_service_for_messages_and_asks_for_the_key()
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.Equal(0, _m.Init("app7", "k", "http://127.0.0.1:1/upload", 60000));
        Assert.Equal(5, _svc.calls.Count);
        var app = _svc.calls[0];
        Assert.StartsWith("SetAppInfo(app7, k, ", app);
        // The third argument is the current time in Unix seconds. The range cuts off the known
        // prefix and the closing bracket, and five seconds are allowed for a slow run.
        Assert.InRange(long.Parse(app["SetAppInfo(app7, k, ".Length..^1]), now, now + 5);
        // The order is part of the check. The key request carries 6000 although Init was given
        // 60000.
        Assert.Equal(["SetServerInfo(http://127.0.0.1:1/upload)", "Init()", "SetMode(Messages)", "ApplyMessageKey(6000)"], _svc.calls.Skip(1));
        Assert.Contains("[info] ApplyMessageKey: 0", _host.log.Lines.Select(l => l.Trim()));

        // When the server address is refused, Init gives up with -1 before it reaches the engine's
        // own Init. The list is cleared first, or the earlier successful Init call would still be
        // found in it.
        _svc.Answer("SetServerInfo", VoiceCodes.ParamInvalid).ClearCalls();
        Assert.Equal(-1, _m.Init("app7", "k", "ftp://x", 0));
        Assert.DoesNotContain(_svc.calls, c => c.StartsWith("Init(", StringComparison.Ordinal));
    }

    [Fact]
    public void The_key_completion_sets_the_flag_and_tells_the_scripts_zero_and_a_refusal_its_own_code()
    {
        // The refusal comes first, to show that it leaves the flag false.
        _svc.CompleteApplyMessageKey(VoiceCodes.KeyFailed);
        _host.Step();
        Assert.False(_m.bIsGetAuthKey);
        _svc.CompleteApplyMessageKey(VoiceCodes.KeyGranted);
        _host.Step();
        Assert.True(_m.bIsGetAuthKey);
        // The engine's code for a granted key is turned into 0, while a refusal keeps its own
        // code, 12290.
        Assert.Equal(["key 12290", "key 0"], _script);
    }

    [Fact]
    public void StartRecord_asks_for_the_key_only_until_it_is_granted()
    {
        // Without a key, one call asks for it and starts recording as well, without waiting for
        // the answer.
        Assert.Equal(0, _m.StartRecord(true, true, true, false));
        Assert.Equal(["ApplyMessageKey(6000)", "StartRecording(" + _m.m_recordpath + ")"], _svc.calls);
        Assert.True(_m.bIsStartSpeak);
        _svc.CompleteApplyMessageKey(VoiceCodes.KeyGranted);
        _host.Step();
        _svc.ClearCalls();
        Assert.Equal(0, _m.StartRecord(true, true, true, false));
        Assert.Equal(["StartRecording(" + _m.m_recordpath + ")"], _svc.calls);
        Assert.Equal(0, _m.StopRecord(true, true));
        Assert.False(_m.bIsStartSpeak);
    }

    [Fact]
    public void An_upload_downloads_its_own_id_and_playing_that_id_plays_the_recording_without_a_download()
    {
        Assert.Equal(0, _m.UploadFile(6000, true, true, false, true, false));
        Assert.Equal(["UploadRecordedFile(" + _m.m_recordpath + ", 6000)"], _svc.calls);
        _svc.ClearCalls();
        _svc.CompleteUpload(VoiceCodes.UploadDone, _m.m_recordpath, "own1");
        _host.Step();
        Assert.Equal("own1", _m.m_fileid);
        // The facade starts this download by itself when the upload completes; no script asked for
        // it.
        Assert.Equal(["DownloadRecordedFile(own1, " + _m.m_downloadpath + ", 6000)"], _svc.calls);
        Assert.Equal(["up 0 own1"], _script);

        _svc.ClearCalls();
        // The download of own1 has not completed, so the id is matched through m_fileid and the
        // recording plays.
        Assert.Equal(0, Play("own1"));
        Assert.Equal(["PlayRecordedFile(" + _m.m_recordpath + ")"], _svc.calls);

        _svc.CompletePlay(VoiceCodes.PlayDone, _m.m_recordpath);
        _svc.CompleteUpload(VoiceCodes.UploadFailed, _m.m_recordpath, "");
        _host.Step();
        // Playback done is reported as 0, a failed upload as 12294. The last line ends in a space
        // because the failed upload has an empty id.
        Assert.Equal(["up 0 own1", "play 0 recording.dat", "up 12294 "], _script);
        // A failed upload does not replace the id of the last good one.
        Assert.Equal("own1", _m.m_fileid);
    }

    [Fact]
    public void An_unknown_id_deletes_the_download_file_and_downloads_and_after_completion_plays_the_download()
    {
        // Stands for an older message, which must not be taken for other9.
        File.WriteAllBytes(_m.m_downloadpath, [1, 2, 3]);
        Assert.Equal(0, Play("other9"));
        Assert.False(File.Exists(_m.m_downloadpath));
        // Nothing plays before the download is there: not the recording, not the old file.
        Assert.Equal(["DownloadRecordedFile(other9, " + _m.m_downloadpath + ", 6000)"], _svc.calls);

        _svc.ClearCalls();
        _svc.CompleteDownload(VoiceCodes.DownloadDone, _m.m_downloadpath, "other9");
        _host.Step();
        Assert.Equal("other9", _m.m_shareFileid);
        Assert.Equal(["down 0 other9"], _script);
        // The same call now plays, because the completion recorded other9 as the content of the
        // download file.
        Assert.Equal(0, Play("other9"));
        Assert.Equal(["PlayRecordedFile(" + _m.m_downloadpath + ")"], _svc.calls);
    }

    [Fact]
    public void While_a_new_download_runs_no_earlier_id_plays_the_download_file()
    {
        _m.Download("a", 6000);
        _svc.CompleteDownload(VoiceCodes.DownloadDone, _m.m_downloadpath, "a");
        _host.Step();
        Assert.Equal("a", _m.m_shareFileid);

        Assert.Equal(0, Play("b"));
        // The id is dropped as soon as a new download begins, not when it ends, because the file
        // has stopped holding "a" by then.
        Assert.Null(_m.m_shareFileid);
        _svc.ClearCalls();
        // "a" is no longer in the file (deleted, partly "b"): it is fetched again, not played.
        Assert.Equal(0, Play("a"));
        Assert.Equal(["DownloadRecordedFile(a, " + _m.m_downloadpath + ", 6000)"], _svc.calls);

        // "b" finishing late does not claim the file "a" is now being written into.
        _svc.CompleteDownload(VoiceCodes.DownloadDone, _m.m_downloadpath, "b");
        _host.Step();
        Assert.Null(_m.m_shareFileid);
        _svc.CompleteDownload(VoiceCodes.DownloadDone, _m.m_downloadpath, "a");
        _host.Step();
        Assert.Equal("a", _m.m_shareFileid);
    }

    [Fact]
    public void Playing_an_id_whose_download_runs_neither_deletes_nor_downloads_again()
    {
        Assert.Equal(0, Play("c"));
        // Stands for the part of "c" that has arrived. Deleting it on the second request would
        // spoil the running download.
        File.WriteAllBytes(_m.m_downloadpath, [7]);
        _svc.ClearCalls();
        Assert.Equal(0, Play("c"));
        Assert.Empty(_svc.calls);
        Assert.True(File.Exists(_m.m_downloadpath));
    }

    [Fact]
    public void A_failed_download_tells_the_scripts_its_code_and_leaves_no_id_for_the_file()
    {
        Play("d");
        _svc.CompleteDownload(VoiceCodes.DownloadFailed, _m.m_downloadpath, "d");
        _host.Step();
        Assert.Null(_m.m_shareFileid);
        Assert.Equal(["down 12296 d"], _script);
        Assert.Contains(_host.log.Errors, l => l.Contains("OnDownloadRecordFileComplete error"));
    }

    [Fact]
    public void Every_comparison_is_logged_and_a_caller_expecting_a_code_gets_success_for_it()
    {
        // The engine answers 12292 both times. With the key flag true the facade expects 0, so it
        // returns -1; with the flag false it expects 12292, so the same answer counts as success
        // and gives 0.
        _svc.Answer("StopRecording", VoiceCodes.NeedKey);
        Assert.Equal(-1, _m.StopRecord(true, true));
        Assert.Equal(0, _m.StopRecord(false, true));
        var lines = _host.log.Lines.Where(l => l.Contains("Expected errorNo")).Select(l => l.Trim()).ToArray();
        // Each line is cut to start at "Expected", which removes whatever the log puts before it.
        Assert.Equal(["Expected errorNo: 0 \tActual errorNo: 12292 \tResult: False", "Expected errorNo: 12292 \tActual errorNo: 12292 \tResult: True"],
            lines.Select(l => l[l.IndexOf("Expected", StringComparison.Ordinal)..]));
        Assert.Contains(_host.log.Errors, l => l.Contains("停止录音功能失败, errorNo：12292"));
    }

    [Fact]
    public void GetVoiceLength_is_the_services_duration_of_the_recording()
    {
        _svc.Duration(_m.m_recordpath, 2.5f);
        Assert.Equal(2.5f, _m.GetVoiceLength());
    }
}
