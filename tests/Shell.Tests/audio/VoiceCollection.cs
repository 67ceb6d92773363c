namespace Lanternfolk.Shell.Tests.Audio;

/// <summary>Tests of voice messages: they choose the process's voice service and the current runtime, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class VoiceCollection
{
    public const string Name = "Voice";
}
