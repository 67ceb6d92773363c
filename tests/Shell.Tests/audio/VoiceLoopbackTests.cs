/*
 * Sends one recording through the whole voice path over HTTP: capture, upload, download by id and
 * playback. InitializeAsync starts the server and then the host, and each test builds the engines
 * it needs on top of them. The first client runs behind the VoiceInterface component, so stepping
 * the host drives it. The second engine has no component, so the tests call Poll on it themselves,
 * and its completions are seen only after that.
 */
using Lanternfolk.Engine;
using Lanternfolk.Engine.Audio;
using Lanternfolk.Engine.Voice;
using Lanternfolk.Shell.Audio;
using Lanternfolk.Tests.Shared;
using Lanternfolk.Tools.Content;

namespace Lanternfolk.Shell.Tests.Audio;

/// <summary>
/// Two clients and the development content server on loopback: one records from a WAV file and
/// uploads through the voice facade, the other downloads the message by its id and plays it.
/// </summary>
[Collection(VoiceCollection.Name)]
public sealed class VoiceLoopbackTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the server's content root, the capture file and the download targets. xUnit builds a
    /// new instance for each test, so each test has its own folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lf-voice-").FullName;
    private HeadlessTestHost? _host;
    private ContentServer? _server;
    /// <summary>
    /// Kept in a field so that DisposeAsync releases it even when an assertion stops the test.
    /// </summary>
    private DesktopVoiceEngine? _second;

    private const int Rate = 8000;

    /// <summary>
    /// The content folder is created first because the server is started with it as its root.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "content"));
        _server = await ContentServer.StartAsync(new ContentServerOptions { Root = Path.Combine(_dir, "content") });
        _host = new HeadlessTestHost();
    }

    /// <summary>
    /// The clients go before the server they talk to, and the folder goes last. An IOException
    /// while deleting is ignored, so a file still in use leaves a folder behind but does not fail
    /// the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        _second?.Dispose();
        _host?.Dispose();
        VoiceService.Use(null);
        if (_server is not null) await _server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Two seconds of 16-bit mono noise at 8 kHz, so any change of a byte shows.</summary>
    private string CaptureFile()
    {
        // Two seconds of 8000 samples at 2 bytes each make 32000 bytes.
        var pcm = new byte[2 * Rate * 2];
        new Random(11).NextBytes(pcm);
        // The samples begin at byte 44, the offset the test uses when it compares them with the
        // recording.
        var layout = new WavLayout(1, 1, Rate, 2, 16, 44, pcm.Length);
        string path = Path.Combine(_dir, "mic.wav");
        File.WriteAllBytes(path, WavFile.Write(layout, pcm));
        return path;
    }

    [Fact]
    public void A_message_recorded_from_a_wav_and_uploaded_is_downloaded_by_id_on_a_second_client_byte_for_byte_and_plays()
    {
        var host = _host!;
        string capture = CaptureFile();
        string url = _server!.UploadUri.ToString();
        // The engine is chosen before the component is added and stepped, so the facade starts on
        // it.
        VoiceService.Use(new DesktopVoiceEngine(new DesktopVoiceOptions { captureFile = capture, captureDevice = "" }));
        new GameObject("voice").AddComponent<VoiceInterface>();
        host.Step();
        var m = VoiceInterface.messages;
        string? uploaded = null;
        // Success reaches this callback as 0. A failure is stored as text too, so the wait below
        // ends and the id check prints the code.
        m.onUploadReccordFileComplete = (code, _, id) => uploaded = code == 0 ? id : "failed " + code;

        Assert.Equal(0, m.Init("lanternfolk", "key", url, 0));
        host.StepUntil(() => m.bIsGetAuthKey, "the message key");
        Assert.Equal(0, m.StartRecord(true, true, true, false));
        // 25 frames of 0.02 seconds make 0.5 seconds, or 8000 of the 32000 sample bytes, so the
        // capture file does not run out.
        for (int i = 0; i < 25; i++) host.Step(0.02f);
        Assert.Equal(0, m.StopRecord(true, true));
        // Half a second held: half a second of the capture file, and its first bytes.
        Assert.InRange(m.GetVoiceLength(), 0.49f, 0.51f);
        byte[] recorded = File.ReadAllBytes(m.m_recordpath);
        Assert.True(WavFile.TryRead(recorded, out var rec));
        // Only the samples are compared, since the two headers state different data lengths.
        Assert.Equal(File.ReadAllBytes(capture).AsSpan(44, rec.dataLength).ToArray(), recorded.AsSpan(rec.dataOffset, rec.dataLength).ToArray());

        Assert.Equal(0, m.UploadFile(6000, true, true, false, true, false));
        host.StepUntil(() => uploaded is not null, "the upload");
        Assert.True(UploadStore.IsId(uploaded), uploaded);
        Assert.Equal(uploaded, m.m_fileid);
        // The sender's own copy arrives in the download file.
        host.StepUntil(() => m.m_shareFileid == uploaded, "the sender's own download");
        Assert.Equal(recorded, File.ReadAllBytes(m.m_downloadpath));

        // The second client knows only the id.
        _second = new DesktopVoiceEngine(new DesktopVoiceOptions());
        // -1 means no completion has arrived; the waits below end at any code from 0 up.
        int downloaded = -1, played = -1;
        _second.DownloadFileComplete += (code, _, _) => downloaded = code;
        _second.PlayRecordedFileComplete += (code, _) => played = code;
        Assert.Equal(VoiceCodes.Ok, _second.SetServerInfo(url));
        Assert.Equal(VoiceCodes.Ok, _second.Init());
        Assert.Equal(VoiceCodes.Ok, _second.SetMode(VoiceMode.Messages));
        Assert.Equal(VoiceCodes.Ok, _second.ApplyMessageKey(1000));
        _second.Poll();
        // The test does not create the folder "second", so the download has to.
        string target = Path.Combine(_dir, "second", "download.dat");
        Assert.Equal(VoiceCodes.Ok, _second.DownloadRecordedFile(uploaded!, target, 6000));
        host.StepUntil(() => { _second.Poll(); return downloaded >= 0; }, "the second client's download");
        Assert.Equal(VoiceCodes.DownloadDone, downloaded);
        Assert.Equal(recorded, File.ReadAllBytes(target));

        Assert.Equal(VoiceCodes.Ok, _second.PlayRecordedFile(target));
        var clip = _second.playSource!.clip!;
        // The clip holds the whole file, header included, not just the samples.
        Assert.Equal(recorded, clip.data);
        Assert.True(AudioSystem.silent!.IsAudible(clip));
        // Half a second of sound at 0.05 seconds a frame takes about ten frames.
        host.StepUntil(() => { _second.Poll(); return played >= 0; }, "the end of playback", frameSeconds: 0.05f);
        Assert.Equal(VoiceCodes.PlayDone, played);
        Assert.False(AudioSystem.silent.IsAudible(clip));
    }

    [Fact]
    public void An_id_the_server_never_made_fails_its_download_and_leaves_the_file_alone()
    {
        var svc = new DesktopVoiceEngine(new DesktopVoiceOptions());
        _second = svc;
        int downloaded = -1;
        svc.DownloadFileComplete += (code, _, _) => downloaded = code;
        svc.SetServerInfo(_server!.UploadUri.ToString());
        svc.Init();
        svc.SetMode(VoiceMode.Messages);
        svc.ApplyMessageKey(0);
        svc.Poll();
        string target = Path.Combine(_dir, "kept.dat");
        // Known content, so that deleting, emptying or overwriting the file would show.
        File.WriteAllBytes(target, [5, 5]);
        // A malformed id is refused by the call itself. The well-formed one below is accepted, and
        // its failure arrives later as a completion.
        Assert.Equal(VoiceCodes.ParamInvalid, svc.DownloadRecordedFile("../kept", target, 1000));
        Assert.Equal(VoiceCodes.Ok, svc.DownloadRecordedFile("0123456789abcdef0123456789abcdef", target, 3000));
        _host!.StepUntil(() => { svc.Poll(); return downloaded >= 0; }, "the refused download");
        Assert.Equal(VoiceCodes.DownloadFailed, downloaded);
        Assert.Equal([5, 5], File.ReadAllBytes(target));
    }
}
