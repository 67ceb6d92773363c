namespace Lanternfolk.Engine.Animation;

/// <summary>
/// Plays another controller's states with some of its clips replaced: a clip set under a base clip's
/// name is played wherever the base controller would play that clip.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<string, AnimationClip> m_overrides = new(StringComparer.Ordinal);

    public AnimatorOverrideController() { }

    public AnimatorOverrideController(RuntimeAnimatorController? controller) => runtimeAnimatorController = controller;

    /// <summary>The controller whose states are played and whose clips are replaced.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController { get; set; }

    public override AnimatorController? stateSource => runtimeAnimatorController?.stateSource;

    /// <summary>The number of clip slots of the base controller, overridden or not.</summary>
    public int overridesCount => clipNames.Count;

    /// <summary>
    /// The clip played for the base clip called <paramref name="name"/>: the override when set, else
    /// the base's own. Setting null removes the override; a name that is not a slot of the base is ignored.
    /// </summary>
    public AnimationClip? this[string name]
    {
        get => GetClip(name);
        set
        {
            if (value is null) { m_overrides.Remove(name); return; }
            if (!clipNames.Contains(name)) return;
            m_overrides[name] = value;
        }
    }

    public override AnimationClip? GetClip(string clipName) =>
        m_overrides.TryGetValue(clipName, out var clip) && !clip.IsDestroyed ? clip : runtimeAnimatorController?.GetClip(clipName);
}
