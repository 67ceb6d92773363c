namespace Lanternfolk.Engine.Tests;

/// <summary>The engine's frame loop, scenes and time are process-wide; their tests run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
