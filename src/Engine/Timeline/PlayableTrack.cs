namespace Lanternfolk.Engine.Timeline;

/// <summary>A track of custom clips, whose behaviours hear the sequence's moments; it drives no object.</summary>
public sealed class PlayableTrack : TrackAsset
{
    public override Type? outputTargetType => null;
}
