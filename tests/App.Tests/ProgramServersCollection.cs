namespace Lanternfolk.App.Tests;

/// <summary>
/// Runs of the program that use the development channel's fixed server ports (18080, 18090),
/// whether the program starts its servers or the test does: they take turns.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ProgramServersCollection
{
    public const string Name = "Program runs on the development ports";
}
