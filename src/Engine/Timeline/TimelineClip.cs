namespace Lanternfolk.Engine.Timeline;

/// <summary>One clip on a track: where it lies in the sequence, its display name and its asset.</summary>
public sealed class TimelineClip
{
    internal TimelineClip(double start, double duration, string displayName, object? asset)
    {
        this.start = start;
        this.duration = duration;
        this.displayName = displayName;
        this.asset = asset;
    }

    public double start { get; }
    public double duration { get; }
    public double end => start + duration;

    /// <summary>The name the sequence shows for the clip; for animation clips, the name of the animation authored there.</summary>
    public string displayName { get; set; }

    /// <summary>An <see cref="AnimationPlayableAsset"/>, a <see cref="PlayableClipAsset"/>, or null (activation clips).</summary>
    public object? asset { get; }

    internal bool Contains(double t) => t >= start && t < end;
}
