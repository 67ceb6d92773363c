namespace Lanternfolk.Shell.Tests.Core;

/// <summary>Tests that change shared statics of the shell core (pool lists, language, layer lookup) run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class KitConsoleCollection
{
    public const string Name = "Shell core shared statics";
}
