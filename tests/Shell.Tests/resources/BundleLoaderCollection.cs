namespace Lanternfolk.Shell.Tests.Resources;

/// <summary>Tests of the bundle loader: they set its process-wide switches (content source, downloaded set), so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BundleLoaderCollection
{
    public const string Name = "Bundle loader";
}
