namespace Lanternfolk.Shell.Effects;

/// <summary>
/// The live part of an end-callback clip: passes the sequence's start and stop and its own play
/// and pause to the scripts' callbacks on <see cref="TimelineManager"/>, each with its data string.
/// </summary>
public sealed class EndCallbackClipBehaviour : PlayableBehaviour
{
    public override void OnGraphStart(PlayableDirector director) =>
        TimelineManager.GraphStartCallback?.Invoke(TimelineManager.GraphStartCallbackData);

    public override void OnGraphStop(PlayableDirector director) =>
        TimelineManager.GraphStopCallback?.Invoke(TimelineManager.GraphStopCallbackData);

    public override void OnBehaviourPlay(PlayableDirector director) =>
        TimelineManager.BehaviourPlayCallback?.Invoke(TimelineManager.BehaviourPlayCallbackData);

    public override void OnBehaviourPause(PlayableDirector director) =>
        TimelineManager.BehaviourPauseCallback?.Invoke(TimelineManager.BehaviourPauseCallbackData);
}
