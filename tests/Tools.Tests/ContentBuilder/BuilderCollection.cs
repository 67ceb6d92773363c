namespace Lanternfolk.Tools.Tests;

/// <summary>Builder tests that set the loader's process-wide roots and drain the main-thread queue run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BuilderCollection
{
    public const string Name = "Content builder";
}
