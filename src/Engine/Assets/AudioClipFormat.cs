namespace Lanternfolk.Engine;

public enum AudioClipFormat
{
    Wav = 1,
    Ogg = 2,
}
