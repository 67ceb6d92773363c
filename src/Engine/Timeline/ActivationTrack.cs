namespace Lanternfolk.Engine.Timeline;

/// <summary>A track that keeps the bound scene object active while playback is inside one of its clips and inactive outside them.</summary>
public sealed class ActivationTrack : TrackAsset
{
    public override Type? outputTargetType => typeof(GameObject);
}
