using Lanternfolk.Engine.Animation;
namespace Lanternfolk.Engine.Timeline;

/// <summary>
/// Plays a <see cref="TimelineAsset"/> in game time. Each track drives the object bound to it
/// (<see cref="SetGenericBinding"/>): animation tracks pose their animator's objects with the clip
/// under the play head, activation tracks switch their object on inside clips and off outside,
/// custom clips' behaviours hear the graph's start and stop and playback entering and leaving them.
/// A playing graph keeps the objects it started with until <see cref="RebindPlayableGraphOutputs"/>.
/// </summary>
public sealed class PlayableDirector : MonoBehaviour
{
    private sealed class ClipState
    {
        public required TimelineClip clip;
        public PlayableBehaviour? behaviour;
        public bool inside;
    }

    private sealed class TrackState
    {
        public required TrackAsset track;
        public Object? target;
        public readonly List<ClipState> clips = new();
    }

    // Parallel lists rather than a map, so a copied player binds the copies of its own objects.
    private readonly List<TrackAsset> m_boundTracks = new();
    private readonly List<Object?> m_boundObjects = new();
    [NonSerialized] private List<TrackState>? m_graph;
    [NonSerialized] private PlayState m_state = PlayState.Paused;
    private TimelineAsset? m_asset;

    /// <summary>The sequence played. Changing it stops the current play.</summary>
    public TimelineAsset? playableAsset
    {
        get => m_asset;
        set
        {
            if (ReferenceEquals(value, m_asset)) return;
            Stop();
            m_asset = value;
        }
    }

    public bool playOnAwake { get; set; } = true;

    public DirectorWrapMode extrapolationMode { get; set; } = DirectorWrapMode.None;

    /// <summary>Seconds into the sequence.</summary>
    public double time { get; set; }

    public double duration => m_asset?.duration ?? 0;

    /// <summary>Playing while the graph runs; paused when it is held or there is none.</summary>
    public PlayState state => m_graph is not null ? m_state : PlayState.Paused;

    /// <summary>Whether a graph exists (the sequence was played and not stopped since).</summary>
    public bool playableGraphValid => m_graph is not null;

    public event Action<PlayableDirector>? played;
    public event Action<PlayableDirector>? paused;
    public event Action<PlayableDirector>? stopped;

    /// <summary>The object bound to a track of this player's sequence, or null.</summary>
    public Object? GetGenericBinding(Object? key)
    {
        int i = key is TrackAsset track ? m_boundTracks.IndexOf(track) : -1;
        if (i < 0) return null;
        var o = m_boundObjects[i];
        return o is null || o.IsDestroyed ? null : o;
    }

    /// <summary>Binds a track to an object (an animator for animation tracks, a scene object for activation tracks); null unbinds.</summary>
    public void SetGenericBinding(Object? key, Object? value)
    {
        if (key is not TrackAsset track) return;
        int i = m_boundTracks.IndexOf(track);
        if (i >= 0) { m_boundObjects[i] = value; return; }
        m_boundTracks.Add(track);
        m_boundObjects.Add(value);
    }

    /// <summary>Makes a playing graph take the current bindings.</summary>
    public void RebindPlayableGraphOutputs()
    {
        if (m_graph is null) return;
        foreach (var ts in m_graph)
        {
            var now = Resolve(ts.track);
            if (ReferenceEquals(now, ts.target)) continue;
            Release(ts);
            ts.target = now;
        }
        Evaluate();
    }

    /// <summary>Starts the sequence from <see cref="time"/>, or resumes it when paused.</summary>
    public void Play()
    {
        if (m_asset is null || m_asset.IsDestroyed) return;
        if (m_graph is null)
        {
            m_graph = Build(m_asset);
            m_state = PlayState.Playing;
            foreach (var ts in m_graph)
                foreach (var cs in ts.clips)
                    if (cs.behaviour is { } b) Safe(() => b.OnGraphStart(this));
            if (m_graph is null) return;
        }
        else if (m_state == PlayState.Playing) return;
        m_state = PlayState.Playing;
        played?.Invoke(this);
        Evaluate();
    }

    /// <summary>Holds the sequence where it is; clips under the play head are told they pause.</summary>
    public void Pause()
    {
        if (m_graph is null || m_state == PlayState.Paused) return;
        m_state = PlayState.Paused;
        foreach (var ts in m_graph)
            foreach (var cs in ts.clips)
                if (cs.inside) { cs.inside = false; if (cs.behaviour is { } b) Safe(() => b.OnBehaviourPause(this)); }
        paused?.Invoke(this);
    }

    /// <summary>Ends the play: clips under the play head pause, every clip behaviour hears the graph stop, the time goes back to 0.</summary>
    public void Stop()
    {
        var graph = m_graph;
        if (graph is null) return;
        m_graph = null;
        m_state = PlayState.Paused;
        foreach (var ts in graph)
        {
            foreach (var cs in ts.clips)
                if (cs.inside) { cs.inside = false; if (cs.behaviour is { } b) Safe(() => b.OnBehaviourPause(this)); }
            Release(ts);
        }
        foreach (var ts in graph)
            foreach (var cs in ts.clips)
                if (cs.behaviour is { } b) Safe(() => b.OnGraphStop(this));
        time = 0;
        stopped?.Invoke(this);
    }

    /// <summary>Applies the sequence at <see cref="time"/> to the bound objects.</summary>
    public void Evaluate()
    {
        if (m_graph is null) return;
        double t = time;
        foreach (var ts in m_graph)
        {
            if (ts.track.muted) continue;
            switch (ts.track)
            {
                case AnimationTrack:
                    if (ts.target is not Animator anim || anim.IsDestroyed) break;
                    TimelineClip? under = null;
                    foreach (var cs in ts.clips)
                        if (cs.clip.Contains(t)) { under = cs.clip; break; }
                    if (under?.asset is AnimationPlayableAsset { clip: { } clip })
                    {
                        anim.m_drivenBy = this;
                        anim.SampleClip(clip, (float)(t - under.start));
                    }
                    break;
                case ActivationTrack:
                    if (ts.target is not GameObject go || go.IsDestroyed) break;
                    bool on = false;
                    foreach (var cs in ts.clips) on |= cs.clip.Contains(t);
                    if (go.activeSelf != on) go.SetActive(on);
                    break;
            }
            if (m_state != PlayState.Playing) continue;
            foreach (var cs in ts.clips)
            {
                if (cs.behaviour is not { } b) continue;
                bool inside = cs.clip.Contains(t);
                if (inside != cs.inside)
                {
                    cs.inside = inside;
                    if (inside) Safe(() => b.OnBehaviourPlay(this));
                    else Safe(() => b.OnBehaviourPause(this));
                }
                if (inside) Safe(() => b.ProcessFrame(this, t - cs.clip.start));
            }
        }
    }

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    protected override void Update()
    {
        if (m_graph is null || m_state != PlayState.Playing) return;
        time += Time.deltaTime;
        double d = duration;
        if (time < d) { Evaluate(); return; }
        switch (extrapolationMode)
        {
            case DirectorWrapMode.Loop when d > 0:
                time %= d;
                Evaluate();
                break;
            case DirectorWrapMode.Hold:
                time = d;
                Evaluate();
                break;
            default:
                time = d;
                Evaluate();
                Stop();
                break;
        }
    }

    protected override void OnDestroy() => Stop();

    private List<TrackState> Build(TimelineAsset asset)
    {
        var graph = new List<TrackState>();
        foreach (var track in asset.GetOutputTracks())
        {
            var ts = new TrackState { track = track, target = Resolve(track) };
            foreach (var clip in track.GetClips())
            {
                PlayableBehaviour? b = null;
                if (clip.asset is PlayableClipAsset pa)
                {
                    try { b = pa.CreateBehaviour(); }
                    catch (Exception e) { EngineLog.Exception(e); }
                }
                ts.clips.Add(new ClipState { clip = clip, behaviour = b });
            }
            graph.Add(ts);
        }
        return graph;
    }

    private Object? Resolve(TrackAsset track) => GetGenericBinding(track);

    private void Release(TrackState ts)
    {
        if (ts.target is Animator a && ReferenceEquals(a.m_drivenBy, this)) a.m_drivenBy = null;
    }

    private static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
