namespace Lanternfolk.Shell.Tests;

/// <summary>
/// Tests of the content update: they drive the main-thread queue, the process-wide downloader and
/// the engine console, so they run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UpdateCollection
{
    public const string Name = "Content update";
}
