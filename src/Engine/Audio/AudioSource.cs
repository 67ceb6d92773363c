using Lanternfolk.Engine.Audio;

namespace Lanternfolk.Engine.Audio;

/// <summary>
/// Plays clips at its object: one main clip (looped or not, started now or after a delay) and any
/// number of overlapping one-shots. Playback time is kept here on the unscaled clock, whatever
/// backend sounds it, so a run without an audio device plays, ends and loops exactly as one with.
/// A 3D source (spatial blend above 0) grows quieter with its distance from the listener.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private enum State { Stopped, Scheduled, Playing }

    private AudioClip? m_clip;
    private State m_state;
    private double m_startAt;      // unscaled time at which the main clip's playback starts (or started)
    private float m_startOffset;   // seconds into the clip where it starts
    private int m_voice;
    private float m_voiceGain = -1f;
    private float m_volume = 1f;
    private readonly List<(int voice, double endAt, float scale, AudioClip clip)> m_oneShots = new();

    public AudioClip? clip
    {
        get => m_clip;
        set
        {
            if (ReferenceEquals(m_clip, value)) return;
            // A new clip takes the place of the one playing, as silence until it is played.
            if (m_state != State.Stopped) StopMain();
            m_clip = value;
        }
    }

    public bool loop { get; set; }

    public bool mute { get; set; }

    /// <summary>0 to 1.</summary>
    public float volume
    {
        get => m_volume;
        set => m_volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>0: heard the same everywhere; 1: fully positional. Values between mix the two.</summary>
    public float spatialBlend { get; set; }

    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    public float minDistance { get; set; } = 1f;
    public float maxDistance { get; set; } = 500f;

    /// <summary>Whether the main clip plays or waits for its delayed start.</summary>
    public bool isPlaying
    {
        get
        {
            if (m_state == State.Stopped) return false;
            if (!Ended(Now)) return true;
            StopMain();
            return false;
        }
    }

    /// <summary>Whether the main clip is waiting for its delayed start.</summary>
    public bool isScheduled => m_state == State.Scheduled && Now < m_startAt;

    /// <summary>One-shots still sounding.</summary>
    public int oneShotCount
    {
        get
        {
            DropEndedOneShots(Now);
            return m_oneShots.Count;
        }
    }

    /// <summary>Seconds into the main clip (looping wraps); 0 when stopped.</summary>
    public float time
    {
        get
        {
            if (!isPlaying || m_clip is null) return 0f;
            double elapsed = Math.Max(0, Now - m_startAt) + m_startOffset;
            double length = ClipLength.Seconds(m_clip);
            if (length <= 0) return 0f;
            return (float)(loop ? elapsed % length : Math.Min(elapsed, length));
        }
    }

    /// <summary>The backend voice of the main clip (0 while silent or waiting).</summary>
    internal int voice => m_voice;

    // Times set from 32-bit seconds carry rounding; anything due within this counts as due.
    internal const double Epsilon = 1e-6;

    private static double Now => Time.unscaledTimeAsDouble + Epsilon;

    public void Play() => PlayAt(0);

    /// <summary>Plays the clip after <paramref name="delay"/> seconds; a delay of 0 or less plays it now.</summary>
    public void PlayDelayed(float delay) => PlayAt(delay > 0f ? delay : 0);

    private void PlayAt(double delay)
    {
        if (m_clip is null || IsDestroyed) return;
        // Playing again restarts from the beginning.
        StopMain();
        m_state = State.Scheduled;
        m_startAt = Time.unscaledTimeAsDouble + delay;
        m_startOffset = 0f;
        AudioSystem.Track(this);
        if (delay <= 0) Sync(Now);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays already, at <paramref name="volumeScale"/> of the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || IsDestroyed) return;
        double length = ClipLength.Seconds(clip);
        float scale = Math.Clamp(volumeScale, 0f, 1f);
        int voice = AudioSystem.backend.Start(clip, Gain() * scale, false, 0f);
        m_oneShots.Add((voice, Time.unscaledTimeAsDouble + length, scale, clip));
        AudioSystem.Track(this);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var s in m_oneShots) if (s.voice > 0) AudioSystem.backend.Stop(s.voice);
        m_oneShots.Clear();
    }

    private void StopMain()
    {
        if (m_voice > 0) AudioSystem.backend.Stop(m_voice);
        m_voice = 0;
        m_voiceGain = -1f;
        m_state = State.Stopped;
    }

    private bool Ended(double now)
    {
        if (m_clip is null) return true;
        if (loop) return false;
        double length = ClipLength.Seconds(m_clip);
        return now >= m_startAt + Math.Max(0, length - m_startOffset);
    }

    private void DropEndedOneShots(double now)
    {
        for (int i = m_oneShots.Count - 1; i >= 0; i--)
        {
            if (now < m_oneShots[i].endAt) continue;
            if (m_oneShots[i].voice > 0) AudioSystem.backend.Stop(m_oneShots[i].voice);
            m_oneShots.RemoveAt(i);
        }
    }

    /// <summary>Once a frame while anything plays: starts what is due, ends what is over, follows the loudness. Answers whether it still plays.</summary>
    internal bool Sync(double now)
    {
        if (IsDestroyed)
        {
            Stop();
            return false;
        }
        DropEndedOneShots(now);
        if (m_state != State.Stopped && Ended(now)) StopMain();
        float gain = Gain();
        if (m_state == State.Scheduled && now >= m_startAt)
        {
            m_state = State.Playing;
            m_voice = AudioSystem.backend.Start(m_clip!, gain, loop, m_startOffset);
            m_voiceGain = gain;
        }
        else if (m_voice > 0 && gain != m_voiceGain)
        {
            AudioSystem.backend.SetGain(m_voice, gain);
            m_voiceGain = gain;
        }
        foreach (var s in m_oneShots) if (s.voice > 0) AudioSystem.backend.SetGain(s.voice, gain * s.scale);
        return m_state != State.Stopped || m_oneShots.Count > 0;
    }

    /// <summary>The loudness heard now: volume, mute, the object's state, the listener and, for 3D, the distance.</summary>
    internal float Gain()
    {
        if (mute || AudioListener.pause || !isActiveAndEnabled) return 0f;
        float g = m_volume * AudioListener.volume;
        if (spatialBlend > 0f)
        {
            float d = Vector3.Distance(transform.position, AudioListener.HearingPosition());
            float r = Rolloff(d);
            g *= 1f - spatialBlend + spatialBlend * r;
        }
        return g;
    }

    /// <summary>Loudness factor at distance <paramref name="d"/> from the listener.</summary>
    public float Rolloff(float d)
    {
        float min = Math.Max(0f, minDistance), max = Math.Max(min, maxDistance);
        if (d <= min) return 1f;
        if (d >= max) return 0f;
        return rolloffMode == AudioRolloffMode.Linear
            ? 1f - (d - min) / (max - min)
            : min > 0f ? min / d : 0f;
    }

    internal override void OnDestroying()
    {
        Stop();
        base.OnDestroying();
    }
}
