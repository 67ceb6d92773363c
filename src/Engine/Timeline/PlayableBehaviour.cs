namespace Lanternfolk.Engine.Timeline;

/// <summary>
/// The live side of a custom clip: one instance per clip of a playing sequence, told when the
/// sequence's graph starts and stops and when playback enters and leaves its clip.
/// </summary>
public abstract class PlayableBehaviour
{
    /// <summary>The sequence starts playing (once per clip instance).</summary>
    public virtual void OnGraphStart(PlayableDirector director) { }

    /// <summary>The sequence stops (once per clip instance).</summary>
    public virtual void OnGraphStop(PlayableDirector director) { }

    /// <summary>Playback enters the clip.</summary>
    public virtual void OnBehaviourPlay(PlayableDirector director) { }

    /// <summary>Playback leaves the clip: it ended, the sequence paused, or stopped inside it.</summary>
    public virtual void OnBehaviourPause(PlayableDirector director) { }

    /// <summary>Each frame while playback is inside the clip, with the time since the clip's start.</summary>
    public virtual void ProcessFrame(PlayableDirector director, double localTime) { }
}
