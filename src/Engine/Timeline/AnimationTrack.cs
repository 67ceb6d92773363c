using Lanternfolk.Engine.Animation;
namespace Lanternfolk.Engine.Timeline;

/// <summary>A track of animation clips played on the bound <see cref="Animator"/>'s objects.</summary>
public sealed class AnimationTrack : TrackAsset
{
    public override Type? outputTargetType => typeof(Animator);
}
