using Lanternfolk.Shell.Audio;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Tests.Resources;
using SM = Lanternfolk.Shell.Audio.SoundManager;

namespace Lanternfolk.Shell.Tests.Audio;

[Collection(BundleLoaderCollection.Name)]
public sealed class SoundManagerTests : IDisposable
{
    private readonly SoundFixture _fx = new();
    private SM Sound => _fx.Sound;

    public void Dispose() => _fx.Dispose();

    private const string Town = "sound/bgmusic/town", Castle = "sound/bgmusic/castle", Hello = "sound/uisound/hello";

    [Fact]
    public void First_start_with_an_empty_store_turns_both_on_at_half_volume_and_writes_only_the_switches()
    {
        Sound.Init();
        Assert.Equal([SM.MusicOpenKey, SM.AudioOpenKey], _fx.Settings.writes);
        Assert.Equal(1, _fx.Settings.values[SM.MusicOpenKey]);
        Assert.Equal(1, _fx.Settings.values[SM.AudioOpenKey]);
        Assert.True(Sound.isMusicOpen && Sound.isAudioOpen);
        Assert.Equal((0.5f, 0.5f), (Sound.musicVolume, Sound.soundVolume));
        // Four sources under the main camera, in the order music, voice, interface, second voice.
        Assert.Equal(["Audio_0", "Audio_1", "Audio_2", "Audio_3"], _fx.Camera.transform.Cast<Transform>().Select(t => t.name));
        Assert.Same(_fx.Camera.transform.GetChild(0).GetComponent<AudioSource>(), Sound.musicSource);
        Assert.Same(_fx.Camera.transform.GetChild(3).GetComponent<AudioSource>(), Sound.secondVoiceSource);
        Assert.All(new[] { Sound.musicSource, Sound.voiceSource, Sound.uiSource, Sound.secondVoiceSource },
            s => Assert.Equal((false, 0.5f, AudioRolloffMode.Linear), (s!.mute, s.volume, s.rolloffMode)));
    }

    [Fact]
    public void In_the_preferences_store_a_first_start_leaves_only_the_prefixed_switch_keys()
    {
        string[] keys = [SM.MusicOpenKey, SM.AudioOpenKey, SM.SoundVolumeKey, SM.MusicVolumeKey];
        foreach (var k in keys) PlayerPrefs.DeleteKey(CommonUtils.GetKey(k));
        try
        {
            var sound = new SM(new ResourceSoundAssets(), new PrefsSoundSettings());
            sound.Init();
            Assert.Equal([true, true, false, false], keys.Select(k => PlayerPrefs.HasKey(CommonUtils.GetKey(k))));
            Assert.Equal(1, PlayerPrefs.GetInt("Lanternfolk__SoundMgr_IsMusicOpen"));
            sound.soundVolume = 0.25f;
            Assert.Equal(0.25f, PlayerPrefs.GetFloat("Lanternfolk__SoundMgr_SoundVolume"));
            // A new manager reads back what the first stored.
            var again = new SM(new ResourceSoundAssets(), new PrefsSoundSettings());
            again.Init();
            Assert.Equal(0.25f, again.soundVolume);
        }
        finally
        {
            foreach (var k in keys) PlayerPrefs.DeleteKey(CommonUtils.GetKey(k));
        }
    }

    [Fact]
    public void Stored_settings_are_applied_to_the_sources_at_start()
    {
        _fx.Settings.values[SM.MusicOpenKey] = 0;
        _fx.Settings.values[SM.AudioOpenKey] = 0;
        _fx.Settings.values[SM.SoundVolumeKey] = 0.2f;
        _fx.Settings.values[SM.MusicVolumeKey] = 0.8f;
        Sound.Init();
        Assert.False(Sound.isMusicOpen || Sound.isAudioOpen);
        Assert.Equal((true, 0.8f), (Sound.musicSource!.mute, Sound.musicSource.volume));
        Assert.Equal((true, 0.2f), (Sound.voiceSource!.mute, Sound.voiceSource.volume));
        Assert.Equal((true, 0.2f), (Sound.uiSource!.mute, Sound.uiSource.volume));
        // The second voice is not silenced by the sound switch.
        Assert.Equal((false, 0.2f), (Sound.secondVoiceSource!.mute, Sound.secondVoiceSource.volume));
    }

    [Fact]
    public void A_volume_set_twice_is_stored_once_and_reaches_every_source_but_the_music()
    {
        Sound.Init();
        _fx.Settings.writes.Clear();
        Sound.soundVolume = 0.3f;
        Sound.soundVolume = 0.3f;
        Sound.musicVolume = 0.7f;
        Sound.musicVolume = 0.7f;
        Assert.Equal([SM.SoundVolumeKey, SM.MusicVolumeKey], _fx.Settings.writes);
        Assert.Equal(0.7f, Sound.musicSource!.volume);
        Assert.All(new[] { Sound.voiceSource, Sound.uiSource, Sound.secondVoiceSource }, s => Assert.Equal(0.3f, s!.volume));
    }

    [Fact]
    public void Music_plays_looped_and_the_music_switch_silences_it_and_brings_the_last_request_back()
    {
        _fx.AddClip(Town, 1f);
        _fx.AddClip(Castle, 1f);
        Sound.Init();
        Assert.True(Sound.PlayMusic("town"));
        _fx.Frames(40);
        Assert.True(Sound.musicSource!.isPlaying);
        var town = Sound.musicSource.clip!;
        Assert.True(_fx.Silent.IsAudible(town));

        Sound.isMusicOpen = false;
        Assert.False(Sound.musicSource.isPlaying);
        Assert.Empty(_fx.Silent.voices);
        // Asked for while off: nothing plays, but it is remembered.
        Assert.False(Sound.PlayMusic("castle"));
        Assert.Equal("castle", Sound.GetLastMusic());
        Assert.Empty(_fx.Silent.voices);

        Sound.isMusicOpen = true;
        Assert.True(Sound.musicSource.isPlaying);
        Assert.Equal("castle", Sound.musicSource.clip!.name);
        Assert.True(_fx.Silent.IsAudible(Sound.musicSource.clip));
    }

    [Fact]
    public void Pause_mutes_voice_and_music_and_restores_them_from_the_switches()
    {
        _fx.Settings.values[SM.AudioOpenKey] = 0;
        Sound.Init();
        Sound.Puase(true);
        Assert.Equal((true, true, false), (Sound.musicSource!.mute, Sound.voiceSource!.mute, Sound.secondVoiceSource!.mute));
        Sound.Puase(false);
        Assert.Equal((false, true), (Sound.musicSource.mute, Sound.voiceSource.mute));
    }

    [Fact]
    public void Music_changes_and_clearing_the_cache_leave_exactly_the_playing_music_counted()
    {
        _fx.AddClip(Town, 1f);
        _fx.AddClip(Castle, 1f);
        _fx.AddClip(Hello, 0.5f);
        Sound.Init();
        Sound.PlayMusic("town");
        Assert.Equal(1, _fx.Count(Town));
        Sound.PlayMusic("castle");
        Assert.Equal((0, 1), (_fx.Count(Town), _fx.Count(Castle)));
        // The same music again restarts it and still holds one count.
        Sound.PlayMusic("castle");
        Assert.Equal(1, _fx.Count(Castle));
        // A music that does not load takes nothing and gives nothing back; the last one keeps playing.
        Assert.False(Sound.PlayMusic("missing"));
        Assert.Equal(1, _fx.Count(Castle));
        Assert.Equal("castle", Sound.musicSource!.clip!.name);
        // A cached clip played as music gives nothing back either.
        Sound.PlayVoice("hello");
        Assert.Equal(1, _fx.Count(Hello));
        Assert.True(Sound.PlayMusic("hello", SM.uiSoundEffectPath));
        Assert.Equal((1, 1), (_fx.Count(Hello), _fx.Count(Castle)));
        Sound.ClearClip();
        Assert.Equal((0, 1, 0), (_fx.Count(Hello), _fx.Count(Castle), Sound.cachedClipCount));
        Assert.DoesNotContain(_fx.Res.Log.Lines, l => l.Contains("released more than was loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_voice_line_already_playing_is_not_restarted_but_PlayVoice2_with_replace_is()
    {
        _fx.AddClip(Hello, 2f);
        Sound.Init();
        Sound.PlayVoice("hello");
        _fx.Frames(10);
        Sound.PlayVoice("hello");
        Assert.InRange(Sound.voiceSource!.time, 0.49f, 0.51f);

        Sound.PlayVoice2("hello", SM.uiSoundEffectPath, false);
        _fx.Frames(10);
        Sound.PlayVoice2("hello", SM.uiSoundEffectPath, false);
        Assert.InRange(Sound.secondVoiceSource!.time, 0.49f, 0.51f);
        Sound.PlayVoice2("hello", SM.uiSoundEffectPath, true);
        Assert.Equal(0f, Sound.secondVoiceSource.time, 3);
        // Started once on the voice source and twice on the second voice; loaded and counted once.
        Assert.Equal(3, _fx.Silent.started.Count(v => v.clip.name == "hello"));
        Assert.Equal(1, _fx.Count(Hello));
    }

    [Fact]
    public void A_delayed_voice_line_starts_after_its_delay()
    {
        _fx.AddClip(Hello, 1f);
        Sound.Init();
        Sound.PlayVoice("hello", SM.uiSoundEffectPath, 0.5f);
        _fx.Frames(9);
        Assert.Empty(_fx.Silent.voices);
        _fx.Frames(1);
        Assert.Equal("hello", Assert.Single(_fx.Silent.voices).clip.name);
    }

    [Fact]
    public void Interface_sounds_overlap_on_one_source_and_the_sound_switch_silences_voices_at_once()
    {
        _fx.AddClip(Hello, 1f);
        _fx.AddClip("sound/uisound/click", 1f);
        _fx.AddClip("sound/uisound/line2", 1f);
        Sound.Init();
        Sound.PlayAudio("click");
        Sound.PlayAudio("click");
        Assert.Equal(2, Sound.uiSource!.oneShotCount);
        Sound.PlayVoice("hello");
        Sound.PlayVoice2("line2", SM.uiSoundEffectPath, false);
        Sound.isAudioOpen = false;
        _fx.Frames(1);
        Assert.True(Sound.voiceSource!.mute && Sound.uiSource.mute);
        // Voice and interface sounds go silent; the second voice goes on; nothing new starts.
        Assert.Equal(["line2"], _fx.Silent.voices.Where(v => v.gain > 0f).Select(v => v.clip.name));
        int started = _fx.Silent.started.Count;
        Sound.PlayAudio("click");
        Sound.PlayVoice("hello");
        Assert.Equal(started, _fx.Silent.started.Count);
    }

    [Fact]
    public void Five_overlapping_object_sounds_make_five_follow_sources_and_a_later_one_reuses_the_first_free()
    {
        _fx.AddClip("sound/skillsound/slash", 0.5f);
        Sound.Init();
        var targets = Enumerable.Range(0, 5).Select(i => new GameObject("enemy" + i)).ToArray();
        // All in one frame: each new follow-source holds its clip until it starts, so none is taken twice.
        foreach (var t in targets) Sound.PlayAudioByObject(t, "slash", 0f, false);
        Assert.Equal(5, Sound.followAudios.Count);
        _fx.Frames(1);
        Assert.All(Sound.followAudios, f => Assert.True(f.isPlaying));
        Assert.Equal(5, _fx.Silent.voices.Count);

        _fx.Frames(12);
        Assert.All(Sound.followAudios, f => Assert.False(f.isPlaying));
        Sound.PlayAudioByObject(targets[2], "slash", 0f, false);
        Assert.Equal(5, Sound.followAudios.Count);
        Assert.True(Sound.followAudios[0].isPlaying);
        Assert.Same(targets[2].transform, Sound.followAudios[0].target);
    }

    [Fact]
    public void A_follow_source_follows_its_target_and_is_heard_by_distance()
    {
        _fx.AddClip("sound/skillsound/hum", 5f);
        Sound.Init();
        var target = new GameObject("boss");
        target.transform.position = new Vector3(10f, 0f, 0f);
        Sound.PlayAudioByObject(target, "hum", 0f, true);
        _fx.Frames(1);
        var follow = Sound.followAudios[0];
        Assert.Equal(new Vector3(10f, 0f, 0f), follow.transform.position);
        target.transform.position = new Vector3(3f, 0f, 4f);
        _fx.Frames(1);
        Assert.Equal(new Vector3(3f, 0f, 4f), follow.transform.position);
        var src = follow.audioSource!;
        Assert.Equal(src.volume * src.Rolloff(5f), Assert.Single(_fx.Silent.voices).gain, 4);
    }

    [Fact]
    public void Stopping_by_object_stops_only_its_first_sound()
    {
        _fx.AddClip("sound/skillsound/a", 2f);
        _fx.AddClip("sound/skillsound/b", 2f);
        Sound.Init();
        var go = new GameObject("hero");
        Sound.PlayAudioByObject(go, "a", 0f, false);
        Sound.PlayAudioByObject(go, "b", 0f, false);
        _fx.Frames(1);
        Sound.StopAudioByObject(go);
        Assert.Equal([false, true], Sound.followAudios.Select(f => f.isPlaying));
    }

    [Fact]
    public void A_clip_that_does_not_load_plays_nothing_and_is_not_cached()
    {
        Sound.Init();
        Sound.PlayAudio("nothing");
        Sound.PlayVoice("nothing");
        Sound.PlayAudioByObject(new GameObject("x"), "nothing", 0f, false);
        _fx.Frames(2);
        Assert.Equal(0, Sound.cachedClipCount);
        Assert.Empty(_fx.Silent.started);
        Assert.False(Sound.followAudios[0].isBusy);
    }

    [Fact]
    public void Sources_taken_away_with_the_main_camera_answer_neutrally()
    {
        _fx.AddClip(Town, 1f);
        _fx.AddClip(Hello, 1f);
        Sound.Init();
        Lanternfolk.Engine.Objects.Object.Destroy(_fx.Camera);
        _fx.Frames(1);
        Assert.False(Sound.PlayMusic("town"));
        Sound.PlayVoice("hello");
        Sound.PlayAudio("hello");
        Sound.isMusicOpen = false;
        Sound.isMusicOpen = true;
        Sound.soundVolume = 0.1f;
        Sound.StopMusic();
        Assert.Empty(_fx.Silent.voices);
        Assert.Equal(0, _fx.Count(Town));
    }

    [Fact]
    public void A_click_plays_the_objects_interface_sound()
    {
        _fx.AddClip("sound/uisound/tap", 0.5f);
        SM.instance = Sound;
        Sound.Init();
        var button = new GameObject("button").AddComponent<UIOnclickSound>();
        button.soundName = "tap";
        ((Lanternfolk.Engine.UI.IUIEventHandler)button).OnClick();
        Assert.Equal("tap", Assert.Single(_fx.Silent.voices).clip.name);
    }
}
