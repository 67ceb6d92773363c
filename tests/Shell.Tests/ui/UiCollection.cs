namespace Lanternfolk.Shell.Tests.UI;

/// <summary>The UI tests drive the process-wide frame loop and the shared record pool; they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UiCollection
{
    public const string Name = "UiLists";
}
