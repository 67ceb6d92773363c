namespace Lanternfolk.Engine.Particles;

/// <summary>
/// A particle effect's clock: play, pause and stop over its main and emission settings. It keeps
/// the effect's time and state; particles themselves are drawn by the effect's renderers.
/// </summary>
public sealed class ParticleSystem : MonoBehaviour
{
    public ParticleMainModule main { get; private set; } = new();
    public ParticleEmissionModule emission { get; private set; } = new();

    [NonSerialized] private bool m_playing;
    [NonSerialized] private bool m_paused;
    [NonSerialized] private float m_time;

    public bool isPlaying => m_playing && !m_paused;
    public bool isPaused => m_paused;
    public bool isStopped => !m_playing && !m_paused;

    /// <summary>Seconds played in the current cycle.</summary>
    public float time
    {
        get => m_time;
        set => m_time = Math.Max(0f, value);
    }

    protected override void Awake()
    {
        // Copies share nothing with their template.
        main = Clone(main);
        emission = new ParticleEmissionModule { enabled = emission.enabled, rateOverTime = emission.rateOverTime };
        if (main.playOnAwake) m_playing = true;
    }

    private static ParticleMainModule Clone(ParticleMainModule m) => new()
    {
        duration = m.duration, loop = m.loop, startDelay = m.startDelay, startLifetime = m.startLifetime,
        startSize = m.startSize, startSpeed = m.startSpeed, startRotation = m.startRotation, playOnAwake = m.playOnAwake,
    };

    protected override void Update()
    {
        if (!m_playing || m_paused) return;
        m_time += Time.deltaTime;
        float cycle = main.startDelay + main.duration;
        if (m_time < cycle) return;
        if (main.loop && main.duration > 0f) m_time = main.startDelay + (m_time - cycle) % main.duration;
        else if (m_time >= main.startDelay + Math.Max(main.duration, main.startLifetime)) { m_playing = false; m_time = 0f; }
    }

    /// <summary>Starts or resumes this system and, with <paramref name="withChildren"/>, every one below it.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var p in Targets(withChildren)) { p.m_playing = true; p.m_paused = false; }
    }

    /// <summary>Holds the systems at their current time.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var p in Targets(withChildren)) if (p.m_playing) p.m_paused = true;
    }

    /// <summary>Stops the systems and rewinds them to time 0.</summary>
    public void Stop(bool withChildren = true)
    {
        foreach (var p in Targets(withChildren)) { p.m_playing = false; p.m_paused = false; p.m_time = 0f; }
    }

    /// <summary>Rewinds to <paramref name="t"/> seconds and holds there (paused), as an editor scrub does.</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        foreach (var p in Targets(withChildren))
        {
            p.m_time = restart ? Math.Max(0f, t) : p.m_time + Math.Max(0f, t);
            p.m_playing = true;
            p.m_paused = true;
        }
    }

    private IEnumerable<ParticleSystem> Targets(bool withChildren) =>
        withChildren ? gameObject.GetComponentsInChildren<ParticleSystem>(true) : [this];
}
