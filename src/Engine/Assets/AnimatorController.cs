namespace Lanternfolk.Engine.Assets;

/// <summary>The states, default state, trigger parameters and transitions of an animated model.</summary>
public sealed class AnimatorController : Object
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
}
