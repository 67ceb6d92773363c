namespace Lanternfolk.Engine.Assets;

/// <summary>Curves over time that drive properties of objects below an animated root.</summary>
public sealed class AnimationClip : Object
{
    public AnimationClip(float length, float frameRate, bool loop, IEnumerable<AnimationBinding> bindings)
    {
        this.length = length;
        this.frameRate = frameRate;
        this.loop = loop;
        this.bindings = bindings.ToArray();
    }

    public float length { get; }
    public float frameRate { get; }
    public bool loop { get; }
    public IReadOnlyList<AnimationBinding> bindings { get; }
}
