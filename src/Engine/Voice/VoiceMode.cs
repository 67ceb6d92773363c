namespace Lanternfolk.Engine.Voice;

/// <summary>What the voice service is set up for; recorded messages need <see cref="Messages"/>.</summary>
public enum VoiceMode
{
    RealTime = 0,
    Messages = 1,
}
