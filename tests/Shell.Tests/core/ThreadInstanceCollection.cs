namespace Lanternfolk.Shell.Tests.Core;

/// <summary>Tests that use the shared worker thread (and may stop it) join this collection.</summary>
[CollectionDefinition(Name)]
public sealed class ThreadInstanceCollection
{
    public const string Name = "ThreadInstance shared worker";
}
