namespace Lanternfolk.Engine.Tests;

/// <summary>
/// Tests that drain the engine's main-thread queue, bind the main thread, redirect the engine
/// console or change application-wide settings. They run alone so that no other test drains
/// their callbacks on another thread or sees their settings.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MainThreadCollection
{
    public const string Name = "Engine main thread";
}
