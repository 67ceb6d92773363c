using System.Globalization;
using System.Text.Json;

namespace Lanternfolk.ContentServer;

/// <summary>Reads the API server's options from the program's build settings file.</summary>
public static class ApiSettings
{
    /// <summary>The repository's settings file, looked for above the working folder and above the program.</summary>
    public static string DefaultFile()
    {
        string rel = Path.Combine("src", "Shell", "settings", "shell-settings.json");
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, rel))) return Path.Combine(d.FullName, rel);
        return rel;
    }

    /// <summary>
    /// The application key and client secret of the "build" section and the package key of the
    /// "cipher" section; its third word is sent as 0, because the client completes it itself.
    /// </summary>
    public static ApiServerOptions Read(string file, int port, string bind)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        try
        {
            var build = root.GetProperty("build");
            var words = root.GetProperty("cipher").GetProperty("packageKey").EnumerateArray().Select(Word).ToArray();
            if (words.Length != 4) throw new FormatException("cipher.packageKey must hold four words");
            words[2] = 0;
            return new ApiServerOptions
            {
                Port = port,
                Bind = bind,
                AppKey = build.GetProperty("appKey").GetString() ?? "",
                ClientSecret = build.GetProperty("clientSecret").GetString() ?? "",
                Keys = words,
            };
        }
        catch (KeyNotFoundException)
        {
            throw new FormatException("the settings file lacks build.appKey, build.clientSecret or cipher.packageKey");
        }
    }

    private static uint Word(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.GetUInt32();
        string s = e.GetString() ?? "";
        return s.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? uint.Parse(s.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture)
            : uint.Parse(s, CultureInfo.InvariantCulture);
    }
}
