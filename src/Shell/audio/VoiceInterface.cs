namespace Lanternfolk.Shell.Audio;

/// <summary>
/// Facade of the voice-message SDK on the game control's object. Recording and playback join it
/// with the voice messages; until then it only marks its place on the object.
/// </summary>
public sealed class VoiceInterface : MonoBehaviour
{
    public static VoiceInterface? instance { get; private set; }

    protected override void Awake()
    {
        if (instance is null) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
