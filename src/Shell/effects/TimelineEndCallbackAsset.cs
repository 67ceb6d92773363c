namespace Lanternfolk.Shell.Effects;

/// <summary>
/// The clip type authors put in sequences to let the scripts hear the sequence's moments; each
/// use in a playing sequence gets its own <see cref="EndCallbackClipBehaviour"/>.
/// </summary>
public sealed class TimelineEndCallbackAsset : PlayableClipAsset
{
    /// <summary>The template of the clip instances (it has no fields of its own).</summary>
    public EndCallbackClipBehaviour endCallback = new();

    public override PlayableBehaviour CreateBehaviour() => new EndCallbackClipBehaviour();
}
