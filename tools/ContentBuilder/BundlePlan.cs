
namespace Lanternfolk.ContentBuilder;

/// <summary>One bundle to build: its resource path and its entries (name and source file), in table order.</summary>
public sealed class BundlePlan
{
    public BundlePlan(string resPath) => this.resPath = resPath;

    public string resPath { get; }

    public List<(string name, string file)> entries { get; } = new();

    /// <summary>For script packages: the package folder whose encryption flag applies.</summary>
    public string? luaFolder { get; init; }

    public string fileName => resPath + ".ravel3d";

    internal static string Lower(string s) => s.Replace('\\', '/').ToLowerInvariant();

    public override string ToString() => resPath + " (" + entries.Count + " assets)";
}
