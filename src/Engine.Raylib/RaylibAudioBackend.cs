using Rl = Raylib_cs.Raylib;
using RlSound = Raylib_cs.Sound;

using Lanternfolk.Engine.Audio;

namespace Lanternfolk.Engine.Rendering.Raylib;

/// <summary>
/// Sound through raylib's audio device. Each clip is decoded once into a sound; each voice is an
/// alias of it, so one clip can overlap itself. Loops are restarted here when the device ends
/// them. The only place that calls raylib's audio functions.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioClip, RlSound> m_sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (RlSound alias, bool loop)> m_voices = new();
    private int m_next;
    private bool m_open;

    private RaylibAudioBackend() { }

    public string name => "raylib";
    public bool hasDevice => m_open;

    /// <summary>Opens the default audio device; null when there is none or the library cannot be loaded.</summary>
    public static RaylibAudioBackend? TryOpen(out string reason)
    {
        if (!SoundSystemPresent())
        {
            // Asking the library anyway only fills the console with the sound library's complaints.
            reason = "no sound device or sound server found";
            return null;
        }
        try
        {
            Rl.InitAudioDevice();
            if (!Rl.IsAudioDeviceReady())
            {
                reason = "no audio device";
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = "the audio library could not be loaded: " + e.Message;
            return null;
        }
        reason = "";
        return new RaylibAudioBackend { m_open = true };
    }

    /// <summary>On Linux: a sound card, or a PulseAudio or PipeWire server of this user. Elsewhere the library decides.</summary>
    private static bool SoundSystemPresent()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(run)
            && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")));
    }

    public int Start(AudioClip clip, float gain, bool loop, float offsetSeconds)
    {
        // A raylib sound has no start offset; a voice started part-way plays from the clip's start.
        if (!m_open || !SoundOf(clip, out var sound)) return 0;
        var alias = Rl.LoadSoundAlias(sound);
        Rl.SetSoundVolume(alias, gain);
        Rl.PlaySound(alias);
        int id = ++m_next;
        m_voices[id] = (alias, loop);
        return id;
    }

    public void SetGain(int voice, float gain)
    {
        if (m_voices.TryGetValue(voice, out var v)) Rl.SetSoundVolume(v.alias, gain);
    }

    public void Stop(int voice)
    {
        if (!m_voices.Remove(voice, out var v)) return;
        Rl.StopSound(v.alias);
        Rl.UnloadSoundAlias(v.alias);
    }

    public void Update()
    {
        foreach (var (_, v) in m_voices)
            if (v.loop && !Rl.IsSoundPlaying(v.alias)) Rl.PlaySound(v.alias);
    }

    private bool SoundOf(AudioClip clip, out RlSound sound)
    {
        if (m_sounds.TryGetValue(clip, out sound)) return true;
        string type = clip.format == AudioClipFormat.Ogg ? ".ogg" : ".wav";
        var wave = Rl.LoadWaveFromMemory(type, clip.data);
        if (!Rl.IsWaveValid(wave))
        {
            EngineLog.Warning("Audio clip '" + clip.name + "' could not be decoded");
            return false;
        }
        sound = Rl.LoadSoundFromWave(wave);
        Rl.UnloadWave(wave);
        if (!Rl.IsSoundValid(sound)) return false;
        m_sounds[clip] = sound;
        return true;
    }

    public void Dispose()
    {
        if (!m_open) return;
        foreach (var id in m_voices.Keys.ToArray()) Stop(id);
        foreach (var s in m_sounds.Values) Rl.UnloadSound(s);
        m_sounds.Clear();
        Rl.CloseAudioDevice();
        m_open = false;
    }
}
