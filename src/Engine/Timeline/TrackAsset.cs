namespace Lanternfolk.Engine.Timeline;

/// <summary>
/// A track of a sequence: its name (the stream name of its output) and its clips in time order.
/// What it drives is the object bound to it on the player.
/// </summary>
public abstract class TrackAsset : Object
{
    private readonly List<TimelineClip> m_clips = new();

    public bool muted { get; set; }

    /// <summary>The kind of object the track drives (an animator, a scene object, or nothing).</summary>
    public abstract Type? outputTargetType { get; }

    public IReadOnlyList<TimelineClip> GetClips() => m_clips;

    public bool hasClips => m_clips.Count > 0;

    internal void AddClip(TimelineClip clip)
    {
        int i = m_clips.Count;
        while (i > 0 && m_clips[i - 1].start > clip.start) i--;
        m_clips.Insert(i, clip);
    }

    internal double end => m_clips.Count == 0 ? 0 : m_clips.Max(static c => c.end);
}
