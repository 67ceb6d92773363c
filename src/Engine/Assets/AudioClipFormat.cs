namespace Lanternfolk.Engine.Assets;

public enum AudioClipFormat
{
    Wav = 1,
    Ogg = 2,
}
