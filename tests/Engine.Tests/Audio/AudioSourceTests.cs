using Lanternfolk.Tests.Shared;
using Lanternfolk.Engine.Audio;

namespace Lanternfolk.Engine.Tests.Audio;

[Collection("Engine")]
public sealed class AudioSourceTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    private static SilentAudioBackend Silent => AudioSystem.silent ?? throw new InvalidOperationException("no silent backend");

    private static AudioSource Source(AudioClip? clip = null)
    {
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    [Fact]
    public void A_clip_plays_for_its_length_and_then_ends()
    {
        var clip = TestClips.Wav(0.5f);
        var s = Source(clip);
        s.Play();
        Assert.True(s.isPlaying);
        Assert.True(Silent.IsAudible(clip));
        _host.Step(0.1f, 4);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.39f, 0.41f);
        _host.Step(0.1f, 2);
        Assert.False(s.isPlaying);
        Assert.Empty(Silent.voices);
    }

    [Fact]
    public void A_delayed_clip_waits_counts_as_playing_and_starts_when_due()
    {
        var clip = TestClips.Wav(0.5f);
        var s = Source(clip);
        s.PlayDelayed(0.3f);
        _host.Step(0.1f, 2);
        Assert.True(s.isPlaying);
        Assert.True(s.isScheduled);
        Assert.Empty(Silent.voices);
        _host.Step(0.1f);
        Assert.False(s.isScheduled);
        var voice = Assert.Single(Silent.voices);
        Assert.Same(clip, voice.clip);
        Assert.InRange(voice.startedAt, 0.299, 0.301);
        // It then plays its whole length after the delay.
        _host.Step(0.1f, 4);
        Assert.True(s.isPlaying);
        _host.Step(0.1f, 2);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_looped_clip_goes_on_past_its_length_and_wraps_its_time()
    {
        var s = Source(TestClips.Wav(0.5f));
        s.loop = true;
        s.Play();
        _host.Step(0.1f, 7);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0.19f, 0.21f);
        Assert.Single(Silent.voices);
    }

    [Fact]
    public void Mute_and_volume_reach_the_voice_and_stop_silences_it()
    {
        var clip = TestClips.Wav(2f);
        var s = Source(clip);
        s.volume = 0.25f;
        s.Play();
        Assert.Equal(0.25f, Assert.Single(Silent.voices).gain);
        s.mute = true;
        _host.Step(0.02f);
        Assert.Equal(0f, Assert.Single(Silent.voices).gain);
        Assert.False(Silent.IsAudible(clip));
        Assert.True(s.isPlaying);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Empty(Silent.voices);
    }

    [Fact]
    public void One_shots_overlap_and_each_ends_on_its_own()
    {
        var s = Source();
        s.PlayOneShot(TestClips.Wav(0.3f, "a"));
        _host.Step(0.2f);
        s.PlayOneShot(TestClips.Wav(0.3f, "b"));
        Assert.Equal(2, Silent.voices.Count);
        Assert.Equal(2, s.oneShotCount);
        _host.Step(0.2f);
        Assert.Equal("b", Assert.Single(Silent.voices).clip.name);
        _host.Step(0.2f);
        Assert.Empty(Silent.voices);
        Assert.False(s.isPlaying);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(6f, 0.5f)]
    [InlineData(8.5f, 0.25f)]
    [InlineData(11f, 0f)]
    [InlineData(30f, 0f)]
    public void A_3d_source_with_linear_rolloff_fades_in_a_line_from_min_to_max_distance(float distance, float expected)
    {
        var s = Source(TestClips.Wav(5f));
        s.spatialBlend = 1f;
        s.rolloffMode = AudioRolloffMode.Linear;
        s.minDistance = 1f;
        s.maxDistance = 11f;
        new GameObject("ears").AddComponent<AudioListener>();
        s.transform.position = new Vector3(0f, 0f, distance);
        s.Play();
        Assert.Equal(expected, Assert.Single(Silent.voices).gain, 3);
    }

    [Fact]
    public void A_moving_3d_source_is_heard_louder_as_it_comes_closer()
    {
        var s = Source(TestClips.Wav(5f));
        s.spatialBlend = 1f;
        s.rolloffMode = AudioRolloffMode.Linear;
        s.maxDistance = 21f;
        s.transform.position = new Vector3(16f, 0f, 0f);
        s.Play();
        float far = Assert.Single(Silent.voices).gain;
        s.transform.position = new Vector3(6f, 0f, 0f);
        _host.Step(0.02f);
        float near = Assert.Single(Silent.voices).gain;
        Assert.Equal(0.25f, far, 3);
        Assert.Equal(0.75f, near, 3);
    }

    [Fact]
    public void Destroying_the_object_stops_its_sound()
    {
        var s = Source(TestClips.Wav(5f));
        s.Play();
        Object.Destroy(s.gameObject);
        _host.Step(0.02f);
        Assert.Empty(Silent.voices);
    }

    [Fact]
    public void An_ogg_clip_is_timed_by_its_last_page()
    {
        var clip = new AudioClip(TestClips.OggBytes(44100, 22050), AudioClipFormat.Ogg, 2, 44100, 0);
        Assert.Equal(0.5, ClipLength.Seconds(clip), 6);
        var s = Source(clip);
        s.Play();
        _host.Step(0.1f, 4);
        Assert.True(s.isPlaying);
        _host.Step(0.1f, 2);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Clips_from_a_bundle_decode_as_wav_and_ogg()
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder()
            .Add("beep.wav", AssetKind.AudioClip, TestClips.WavBytes(0.25f))
            .Add("tune.ogg", AssetKind.AudioClip, TestClips.OggBytes(22050, 44100))
            .ToArray())!;
        var wav = (AudioClip)bundle.LoadAsset("beep.wav")!;
        var ogg = (AudioClip)bundle.LoadAsset("tune.ogg")!;
        Assert.Equal((AudioClipFormat.Wav, 0.25), (wav.format, Math.Round(ClipLength.Seconds(wav), 4)));
        Assert.Equal((AudioClipFormat.Ogg, 2.0), (ogg.format, Math.Round(ClipLength.Seconds(ogg), 4)));
    }

    [Fact]
    public void Frames_with_looping_and_moving_3d_sources_allocate_nothing()
    {
        new GameObject("ears").AddComponent<AudioListener>();
        var sources = new List<AudioSource>();
        for (int i = 0; i < 8; i++)
        {
            var s = Source(TestClips.Wav(0.25f));
            s.loop = true;
            s.spatialBlend = 1f;
            s.rolloffMode = AudioRolloffMode.Linear;
            s.maxDistance = 50f;
            s.Play();
            sources.Add(s);
        }
        _host.Step(1f / 60f, 10);
        SteadyAllocation.AssertNone(() =>
        {
            for (int f = 0; f < 120; f++)
            {
                foreach (var s in sources) s.transform.position = new Vector3(f * 0.1f, 0f, 0f);
                _host.Step(1f / 60f);
            }
        });
        Assert.All(sources, s => Assert.True(s.isPlaying));
    }
}
