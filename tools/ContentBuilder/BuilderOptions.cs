namespace Lanternfolk.ContentBuilder;

/// <summary>What one run of the builder does.</summary>
public sealed class BuilderOptions
{
    /// <summary>The content source folder.</summary>
    public string source = "content";

    /// <summary>The output folder (bundles, packaged content, server records).</summary>
    public string output = "build/content";

    /// <summary>After building, publish the changes as the next content version on the server side.</summary>
    public bool publish;

    /// <summary>Encrypt the script packages whose folder asks for it.</summary>
    public bool encrypt = true;

    /// <summary>The four key words for script packages; null takes the build settings' key.</summary>
    public uint[]? key;

    public string platform = "android";
    public int appVersion = 1;
    public string appShowVersion = "1.0";

    /// <summary>Mark the published version as needing a restart of the program.</summary>
    public bool restart;

    /// <summary>Rebuild every bundle, ignoring what the last build left.</summary>
    public bool force;

    public TextWriter log = Console.Out;
}
