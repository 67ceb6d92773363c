namespace Lanternfolk.Engine.Timeline;

/// <summary>One output of a sequence: the track that feeds it and its stream name (the track's name).</summary>
public readonly struct PlayableBinding
{
    internal PlayableBinding(TrackAsset track)
    {
        sourceObject = track;
        streamName = track.name;
    }

    public TrackAsset sourceObject { get; }
    public string streamName { get; }
    public Type? outputTargetType => sourceObject.outputTargetType;
}
