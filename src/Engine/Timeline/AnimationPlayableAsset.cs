namespace Lanternfolk.Engine.Timeline;

/// <summary>The asset of a clip on an animation track: the animation it plays on the bound animator.</summary>
public sealed class AnimationPlayableAsset
{
    internal AnimationPlayableAsset(string clipName, AnimationClip? clip)
    {
        this.clipName = clipName;
        this.clip = clip;
    }

    /// <summary>The asset name the sequence file gave (kept when the clip itself is not loaded).</summary>
    public string clipName { get; }

    /// <summary>The animation played; callers may put another one in (a model's own clip of the same name).</summary>
    public AnimationClip? clip { get; set; }
}
