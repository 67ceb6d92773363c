using System.Text.Json;

namespace Lanternfolk.Shell.Core;

/// <summary>
/// Settings supplied with the build rather than compiled in: channel hosts and content bases,
/// the application key and the client secret. Read from the "build" section of the shell's settings file.
/// Secrets are never logged; <see cref="ToString"/> leaves them out.
/// </summary>
public sealed class BuildSettings
{
    public string clientSecret { get; init; } = "";
    public string appKey { get; init; } = "";
    public string productName { get; init; } = "Lanternfolk";
    public string packageName { get; init; } = "com.lanternfolk.client";
    public Dictionary<string, ChannelSettings> channels { get; init; } = new();

    public sealed class ChannelSettings
    {
        public string host { get; init; } = "";
        public string contentBase { get; init; } = "";
    }

    private static BuildSettings? s_current;

    /// <summary>The settings of this build, read on first use from the shell's settings file.</summary>
    public static BuildSettings current
    {
        get => s_current ??= FromSection();
        set => s_current = value;
    }

    // The same parsed document the other settings come from; a missing or malformed section gives
    // empty settings and a logged error.
    private static BuildSettings FromSection()
    {
        if (!ShellSettings.TryGetSection("build", out JsonElement section))
        {
            GLogger.LogError("build settings: no \"build\" section in {0}", ShellSettings.path);
            return new BuildSettings();
        }
        try
        {
            return section.Deserialize<BuildSettings>() ?? new BuildSettings();
        }
        catch (JsonException e)
        {
            GLogger.LogError("build settings: the \"build\" section is malformed ({0})", e.GetType().Name);
            return new BuildSettings();
        }
    }

    public override string ToString() => $"BuildSettings(product={productName}, channels={channels.Count})";
}
