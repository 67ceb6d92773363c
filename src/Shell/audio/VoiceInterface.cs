using Lanternfolk.Engine.Voice;

namespace Lanternfolk.Shell.Audio;

/// <summary>
/// The scripts' facade of voice messages, on the game control's object. Its state is the shell
/// runtime's <see cref="VoiceMessages"/>, the same for every copy; the first copy sets the file
/// paths before its first frame and polls the voice service every frame.
/// </summary>
public sealed class VoiceInterface : MonoBehaviour
{
    /// <summary>The first facade created, kept by the shell runtime.</summary>
    public static VoiceInterface? Instance => ShellRuntime.current.voice;

    /// <summary>The voice-message state and operations the facade shows.</summary>
    public static VoiceMessages messages => ShellRuntime.current.voiceMessages;

    protected override void Awake()
    {
        var runtime = ShellRuntime.current;
        if (runtime.voice is not { IsDestroyed: false }) runtime.voice = this;
    }

    protected override void Start()
    {
        if (Instance != this) return;
        messages.Start(ResConst.localCacheURL);
    }

    protected override void Update()
    {
        if (Instance != this) return;
        messages.Poll();
    }

    protected override void OnDestroy()
    {
        if (ShellRuntime.exists && ShellRuntime.current.voice == this) ShellRuntime.current.voice = null;
    }

    /// <summary>
    /// The voice service used when the program chose none: the desktop one, recording from the WAV
    /// file named by the setting "voice" / "captureFile" (relative to the program's folder).
    /// </summary>
    public static IVoiceEngine MakeDefaultEngine()
    {
        string file = "";
        if (ShellSettings.TryGetSection("voice", out var section)
            && section.TryGetProperty("captureFile", out var v) && v.ValueKind == System.Text.Json.JsonValueKind.String)
            file = v.GetString() ?? "";
        if (file.Length > 0 && !Path.IsPathRooted(file)) file = Path.Combine(AppContext.BaseDirectory, file);
        return new DesktopVoiceEngine(new DesktopVoiceOptions { captureFile = file });
    }
}
