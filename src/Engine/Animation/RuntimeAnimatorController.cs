namespace Lanternfolk.Engine.Animation;

/// <summary>
/// What an <see cref="Animator"/> plays: the states of a controller and, per clip slot (the clip
/// names its states use), the clip that fills it now.
/// </summary>
public abstract class RuntimeAnimatorController : Object
{
    /// <summary>The controller whose states and transitions are played.</summary>
    public abstract AnimatorController? stateSource { get; }

    /// <summary>The clip slots: every clip the states use (by <see cref="SlotOf"/>), each once, in state order.</summary>
    public IReadOnlyList<string> clipNames
    {
        get
        {
            var source = stateSource;
            if (source is null) return [];
            var names = new List<string>();
            foreach (var s in source.states)
                if (s.clip.Length > 0 && !names.Contains(SlotOf(s.clip))) names.Add(SlotOf(s.clip));
            return names;
        }
    }

    /// <summary>A state's clip as a slot name: the clip's asset name without its ".anim" extension.</summary>
    public static string SlotOf(string clip) => clip.EndsWith(".anim", StringComparison.OrdinalIgnoreCase) ? clip[..^".anim".Length] : clip;

    /// <summary>The clip in a slot now, or null when the slot is empty or unknown.</summary>
    public abstract AnimationClip? GetClip(string clipName);
}
