using Lanternfolk.Engine.Voice;

namespace Lanternfolk.Engine.Tests.Voice;

/// <summary>The desktop voice service's answers before any transfer starts, and its recordings from a WAV file.</summary>
public sealed class DesktopVoiceEngineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lf-dve-").FullName;
    private double _now;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private DesktopVoiceEngine Ready(string captureFile = "", bool key = true)
    {
        var e = new DesktopVoiceEngine(new DesktopVoiceOptions { captureFile = captureFile, captureDevice = "", clock = () => _now });
        Assert.Equal(VoiceCodes.Ok, e.SetServerInfo("http://127.0.0.1:9/upload"));
        Assert.Equal(VoiceCodes.Ok, e.Init());
        Assert.Equal(VoiceCodes.Ok, e.SetMode(VoiceMode.Messages));
        if (key)
        {
            Assert.Equal(VoiceCodes.Ok, e.ApplyMessageKey(100));
            int granted = 0;
            e.ApplyMessageKeyComplete += c => granted = c;
            e.Poll();
            Assert.Equal(VoiceCodes.KeyGranted, granted);
        }
        return e;
    }

    private string Capture(int frames)
    {
        string path = Path.Combine(_dir, "mic.wav");
        var pcm = new byte[frames * 2];
        new Random(2).NextBytes(pcm);
        File.WriteAllBytes(path, WavFile.Write(new WavLayout(1, 1, 8000, 2, 16, 44, 0), pcm));
        return path;
    }

    [Theory]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/upload")]
    [InlineData("file:///etc/passwd")]
    [InlineData("http://user:pw@127.0.0.1/upload")]
    [InlineData("http://127.0.0.1/upload?to=elsewhere")]
    [InlineData("not a url")]
    public void Only_a_plain_web_address_is_taken_as_the_server(string url)
    {
        using var e = new DesktopVoiceEngine(new DesktopVoiceOptions());
        Assert.NotEqual(VoiceCodes.Ok, e.SetServerInfo(url));
    }

    [Fact]
    public void Calls_answer_why_they_cannot_run()
    {
        using var fresh = new DesktopVoiceEngine(new DesktopVoiceOptions());
        Assert.Equal(VoiceCodes.NotInitialised, fresh.SetMode(VoiceMode.Messages));
        Assert.Equal(VoiceCodes.WrongMode, fresh.StartRecording(Path.Combine(_dir, "r.dat")));

        using var noKey = Ready(key: false);
        Assert.Equal(VoiceCodes.NeedKey, noKey.UploadRecordedFile(Path.Combine(_dir, "r.dat"), 100));
        Assert.Equal(VoiceCodes.NeedKey, noKey.StopRecording());

        using var e = Ready(Capture(800));
        Assert.Equal(VoiceCodes.ParamNull, e.UploadRecordedFile("", 100));
        Assert.Equal(VoiceCodes.ParamInvalid, e.UploadRecordedFile(Path.Combine(_dir, "missing.dat"), 100));
        Assert.Equal(VoiceCodes.ParamNull, e.DownloadRecordedFile("", Path.Combine(_dir, "d.dat"), 100));
        Assert.Equal(VoiceCodes.ParamInvalid, e.DownloadRecordedFile("a/../b", Path.Combine(_dir, "d.dat"), 100));
        Assert.Equal(VoiceCodes.ParamInvalid, e.PlayRecordedFile(Path.Combine(_dir, "missing.dat")));
        Assert.Equal(VoiceCodes.Ok, e.StartRecording(Path.Combine(_dir, "r.dat")));
        Assert.Equal(VoiceCodes.Recording, e.StartRecording(Path.Combine(_dir, "r.dat")));
        Assert.Equal(VoiceCodes.Recording, e.UploadRecordedFile(Path.Combine(_dir, "r.dat"), 100));
        Assert.Equal(VoiceCodes.Recording, e.PlayRecordedFile(Path.Combine(_dir, "r.dat")));
        Assert.Equal(VoiceCodes.Ok, e.StopRecording());

        using var deaf = Ready();
        Assert.Equal(VoiceCodes.DeviceError, deaf.StartRecording(Path.Combine(_dir, "r.dat")));
    }

    [Theory]
    [InlineData(0.25, 2000)]
    [InlineData(0.0, 0)]
    [InlineData(5.0, 4000)]
    public void A_recording_holds_the_capture_files_first_seconds_as_long_as_it_ran(double held, int frames)
    {
        string mic = Capture(4000);
        using var e = Ready(mic);
        string rec = Path.Combine(_dir, "sub", "r.dat");
        _now = 10;
        Assert.Equal(VoiceCodes.Ok, e.StartRecording(rec));
        _now += held;
        Assert.Equal(VoiceCodes.Ok, e.StopRecording());
        Assert.True(WavFile.TryRead(File.ReadAllBytes(rec), out var l));
        Assert.Equal(frames, l.frames);
        Assert.Equal(File.ReadAllBytes(mic).AsSpan(44, frames * 2).ToArray(), File.ReadAllBytes(rec).AsSpan(44).ToArray());
        Assert.Equal(frames / 8000f, e.GetFileDuration(rec), 4);
    }

    [Fact]
    public void A_capture_device_records_at_its_own_rate_for_as_long_as_the_recording_ran()
    {
        // ALSA's "null" device answers silence at once: the recorder must pace it to real time.
        using var e = new DesktopVoiceEngine(new DesktopVoiceOptions { captureDevice = "null", captureFile = Capture(100), clock = () => _now });
        e.Init();
        e.SetMode(VoiceMode.Messages);
        e.ApplyMessageKey(0);
        e.Poll();
        string rec = Path.Combine(_dir, "dev.dat");
        _now = 0;
        Assert.Equal(VoiceCodes.Ok, e.StartRecording(rec));
        Thread.Sleep(600);
        _now = 0.25;
        Assert.Equal(VoiceCodes.Ok, e.StopRecording());
        Assert.True(WavFile.TryRead(File.ReadAllBytes(rec), out var l), "a WAV recording");
        // From the device (16 kHz silence), not from the 8 kHz capture file.
        Assert.Equal((16000, 4000), (l.sampleRate, l.frames));
        Assert.All(File.ReadAllBytes(rec).AsSpan(44).ToArray(), b => Assert.Equal(0, b));
    }

    [Fact]
    public void Without_a_capture_device_the_capture_file_is_used()
    {
        using var e = new DesktopVoiceEngine(new DesktopVoiceOptions { captureDevice = "lanternfolk-no-such-device", captureFile = Capture(800), clock = () => _now });
        e.Init();
        e.SetMode(VoiceMode.Messages);
        e.ApplyMessageKey(0);
        e.Poll();
        string rec = Path.Combine(_dir, "file.dat");
        _now = 0;
        Assert.Equal(VoiceCodes.Ok, e.StartRecording(rec));
        _now = 0.05;
        Assert.Equal(VoiceCodes.Ok, e.StopRecording());
        Assert.True(WavFile.TryRead(File.ReadAllBytes(rec), out var l));
        Assert.Equal((8000, 400), (l.sampleRate, l.frames));
    }
}
