namespace Lanternfolk.Engine.Audio;

/// <summary>
/// Plays nothing and remembers everything: which clips sound now, how loud, since when, and every
/// voice started. Used without an audio device (headless runs, CI) and by tests asking what a
/// player would hear.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, SilentVoice> m_voices = new();
    private readonly List<SilentVoice> m_started = new();
    private int m_next;

    public string name => "silent";
    public bool hasDevice => false;

    /// <summary>The voices sounding now.</summary>
    public IReadOnlyCollection<SilentVoice> voices => m_voices.Values;

    /// <summary>Every voice started since the backend was opened, in order.</summary>
    public IReadOnlyList<SilentVoice> started => m_started;

    /// <summary>Whether a voice of <paramref name="clip"/> sounds now with a gain above 0.</summary>
    public bool IsAudible(AudioClip clip)
    {
        foreach (var v in m_voices.Values)
            if (ReferenceEquals(v.clip, clip) && v.gain > 0f) return true;
        return false;
    }

    public int Start(AudioClip clip, float gain, bool loop, float offsetSeconds)
    {
        var v = new SilentVoice(++m_next, clip, loop, Time.unscaledTimeAsDouble, offsetSeconds) { gain = gain };
        m_voices.Add(v.id, v);
        m_started.Add(v);
        return v.id;
    }

    public void SetGain(int voice, float gain)
    {
        if (m_voices.TryGetValue(voice, out var v)) v.gain = gain;
    }

    public void Stop(int voice) => m_voices.Remove(voice);

    public void Update() { }

    public void Dispose() => m_voices.Clear();
}

/// <summary>One voice of the silent backend.</summary>
public sealed class SilentVoice(int id, AudioClip clip, bool loop, double startedAt, float offset)
{
    public int id { get; } = id;
    public AudioClip clip { get; } = clip;
    public bool loop { get; } = loop;

    /// <summary>Unscaled engine time at which the voice started.</summary>
    public double startedAt { get; } = startedAt;

    /// <summary>Seconds into the clip where it started.</summary>
    public float offset { get; } = offset;

    public float gain { get; set; }
}
