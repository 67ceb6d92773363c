namespace Lanternfolk.Shell.Audio;

/// <summary>
/// Facade of the voice-message SDK on the game control's object. Recording and playback join it
/// with the voice messages; until then it only marks its place on the object.
/// </summary>
public sealed class VoiceInterface : MonoBehaviour
{
    /// <summary>The live facade, kept by the shell runtime.</summary>
    public static VoiceInterface? instance => ShellRuntime.current.voice;

    protected override void Awake()
    {
        var runtime = ShellRuntime.current;
        if (runtime.voice is not { IsDestroyed: false }) runtime.voice = this;
    }

    protected override void OnDestroy()
    {
        if (ShellRuntime.exists && ShellRuntime.current.voice == this) ShellRuntime.current.voice = null;
    }
}
