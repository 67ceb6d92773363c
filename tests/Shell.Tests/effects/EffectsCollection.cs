namespace Lanternfolk.Shell.Tests.Effects;

/// <summary>The effect components run on the process-wide frame loop and share class-level switches; one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EffectsCollection
{
    public const string Name = "Effects";
}
