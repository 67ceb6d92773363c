namespace Lanternfolk.Shell.Tests.Net;

// The server clock offset, the message pool and the name resolver are process-wide.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetCollection
{
    public const string Name = "Net";
}
