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

    /// <summary>The settings of this build, loaded on first use.</summary>
    public static BuildSettings current
    {
        get => s_current ??= Load(ShellSettings.path);
        set => s_current = value;
    }

    /// <summary>Loads a settings file; a missing or unreadable file gives empty settings and a logged error.</summary>
    public static BuildSettings Load(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (!doc.RootElement.TryGetProperty("build", out var section))
            {
                GLogger.LogError("build settings: no \"build\" section in {0}", path);
                return new BuildSettings();
            }
            return section.Deserialize<BuildSettings>() ?? new BuildSettings();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            GLogger.LogError("build settings {0} could not be read: {1}", path, e.Message);
            return new BuildSettings();
        }
    }

    public override string ToString() => $"BuildSettings(product={productName}, channels={channels.Count})";
}
