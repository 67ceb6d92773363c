using Lanternfolk.Engine.Animation;

namespace Lanternfolk.Engine.Assets;

/// <summary>The states, default state, trigger parameters and transitions of an animated model.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    public AnimatorController(string defaultState, IEnumerable<AnimatorState> states, IEnumerable<string> parameters, IEnumerable<AnimatorTransition> transitions)
    {
        this.states = states.ToArray();
        this.parameters = parameters.ToArray();
        this.transitions = transitions.ToArray();
        if (this.states.Count > 0 && !this.states.Any(s => s.name == defaultState))
            throw new ArgumentException("default state '" + defaultState + "' is not a state of the controller", nameof(defaultState));
        this.defaultState = defaultState;
    }

    public string defaultState { get; }
    public IReadOnlyList<AnimatorState> states { get; }
    public IReadOnlyList<string> parameters { get; }
    public IReadOnlyList<AnimatorTransition> transitions { get; }

    public AnimatorState? GetState(string stateName) => states.FirstOrDefault(s => s.name == stateName);

    /// <summary>Clips of the controller's own, by clip name; content may leave slots empty for overrides to fill.</summary>
    public Dictionary<string, AnimationClip> clips { get; } = new(StringComparer.Ordinal);

    public override AnimatorController? stateSource => this;

    public override AnimationClip? GetClip(string clipName) => clips.TryGetValue(clipName, out var c) && !c.IsDestroyed ? c : null;
}
