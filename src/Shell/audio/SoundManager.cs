namespace Lanternfolk.Shell.Audio;

/// <summary>
/// Background music and sound effects. Only the start-up call is here so far; playback and the
/// stored settings join it with the sound manager.
/// </summary>
public static class SoundManager
{
    public static bool initialised { get; private set; }

    public static void Init() => initialised = true;
}
