namespace Lanternfolk.Engine.Audio;

/// <summary>
/// The audio device of the engine: the backend that sounds voices (silent until a device is
/// opened) and the sources that play, brought up to date once a frame by the frame loop.
/// </summary>
public static class AudioSystem
{
    private static IAudioBackend s_backend = new SilentAudioBackend();
    private static readonly List<AudioSource> s_active = new(16);
    private static readonly HashSet<AudioSource> s_tracked = new(ReferenceEqualityComparer.Instance);

    public static IAudioBackend backend => s_backend;

    /// <summary>The silent backend when no device is open; null otherwise.</summary>
    public static SilentAudioBackend? silent => s_backend as SilentAudioBackend;

    /// <summary>
    /// Opens the audio device with <paramref name="opener"/> when one is given and it finds a device;
    /// otherwise (and when it fails, which is logged) plays silently with the same timing.
    /// </summary>
    public static void Open(AudioDeviceOpener? opener)
    {
        IAudioBackend next = new SilentAudioBackend();
        if (opener is not null)
        {
            var device = opener(out string reason);
            if (device is not null) next = device;
            else EngineLog.Warning("Sound is off: " + reason);
        }
        Use(next);
    }

    /// <summary>Replaces the backend; what plays goes on, silent, until started again.</summary>
    public static void Use(IAudioBackend next)
    {
        foreach (var s in s_active) s.Stop();
        s_active.Clear();
        s_tracked.Clear();
        var old = s_backend;
        s_backend = next ?? throw new ArgumentNullException(nameof(next));
        if (!ReferenceEquals(old, next))
        {
            try { old.Dispose(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    internal static void Track(AudioSource source)
    {
        if (s_tracked.Add(source)) s_active.Add(source);
    }

    /// <summary>Sources playing or waiting to play.</summary>
    public static int activeCount => s_active.Count;

    /// <summary>Once a frame, after the updates: starts delayed clips that are due, ends finished ones, follows loudness.</summary>
    internal static void Update()
    {
        double now = Time.unscaledTimeAsDouble + AudioSource.Epsilon;
        for (int i = s_active.Count - 1; i >= 0; i--)
        {
            var s = s_active[i];
            if (s.Sync(now)) continue;
            s_tracked.Remove(s);
            s_active.RemoveAt(i);
        }
        s_backend.Update();
    }

    /// <summary>A fresh engine: nothing plays; the backend stays (a device is opened once per process).</summary>
    internal static void Reset()
    {
        foreach (var s in s_active) s.Stop();
        s_active.Clear();
        s_tracked.Clear();
        AudioListener.Reset();
        if (s_backend is SilentAudioBackend) s_backend = new SilentAudioBackend();
    }
}
