using System.Globalization;
using System.Text.Json;

namespace Lanternfolk.Shell.Core;

/// <summary>
/// Build settings that ship beside the program in "settings/shell-settings.json": values that
/// must match the content build and the servers (cipher keys and the like). Secrets read here are
/// never logged; errors name the setting, not its value.
/// </summary>
public static class ShellSettings
{
    public const string FileName = "shell-settings.json";

    private static readonly object s_lock = new();
    private static JsonDocument? s_document;
    private static bool s_loaded;

    /// <summary>Where the settings are read from.</summary>
    public static string path => Path.Combine(AppContext.BaseDirectory, "settings", FileName);

    /// <summary>The key of single encrypted scripts: a 32-character ASCII text.</summary>
    public static string scriptKey => GetString("cipher", "scriptKey");

    /// <summary>The built-in key of encrypted script packages: four 32-bit words (a fresh copy).</summary>
    public static uint[] packageKey => GetWords("cipher", "packageKey", 4);

    /// <summary>The round constant of the script package cipher.</summary>
    public static uint packageDelta => GetWord("cipher", "packageDelta");

    /// <summary>A section of the settings, for readers of their own keys.</summary>
    public static bool TryGetSection(string section, out JsonElement element) => TryGetSection(Document(), section, out element);

    public static string GetString(string section, string key) => GetString(Document(), section, key);

    public static uint GetWord(string section, string key) => GetWord(Document(), section, key);

    /// <summary>A list of exactly <paramref name="count"/> words; anything else is logged and reads as zeros.</summary>
    public static uint[] GetWords(string section, string key, int count) => GetWords(Document(), section, key, count);

    internal static bool TryGetSection(JsonDocument? doc, string section, out JsonElement element)
    {
        if (doc is not null && doc.RootElement.ValueKind == JsonValueKind.Object
            && doc.RootElement.TryGetProperty(section, out element) && element.ValueKind == JsonValueKind.Object)
            return true;
        element = default;
        return false;
    }

    internal static string GetString(JsonDocument? doc, string section, string key)
    {
        if (TryGetValue(doc, section, key, out JsonElement v) && v.ValueKind == JsonValueKind.String) return v.GetString()!;
        Missing(section, key);
        return "";
    }

    internal static uint GetWord(JsonDocument? doc, string section, string key)
    {
        if (TryGetValue(doc, section, key, out JsonElement v) && TryParseWord(v, out uint w)) return w;
        Missing(section, key);
        return 0;
    }

    internal static uint[] GetWords(JsonDocument? doc, string section, string key, int count)
    {
        uint[] words = new uint[count];
        if (TryGetValue(doc, section, key, out JsonElement v) && v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == count)
        {
            int i = 0;
            bool ok = true;
            foreach (JsonElement e in v.EnumerateArray()) ok &= TryParseWord(e, out words[i++]);
            if (ok) return words;
            Array.Clear(words);
        }
        Missing(section, key);
        return words;
    }

    /// <summary>Parses a settings file; null, with the failure logged, when it cannot be read.</summary>
    internal static JsonDocument? Load(string file)
    {
        try
        {
            using FileStream fs = File.OpenRead(file);
            return JsonDocument.Parse(fs, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The exception's type only: its text could quote the file.
            GLogger.LogError("ShellSettings: cannot read {0} ({1})", file, e.GetType().Name);
            return null;
        }
    }

    private static bool TryGetValue(JsonDocument? doc, string section, string key, out JsonElement value)
    {
        if (TryGetSection(doc, section, out JsonElement s) && s.TryGetProperty(key, out value)) return true;
        value = default;
        return false;
    }

    // Words are written as numbers or as "0x…" hexadecimal texts.
    private static bool TryParseWord(JsonElement e, out uint word)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetUInt32(out word);
        word = 0;
        if (e.ValueKind != JsonValueKind.String) return false;
        string s = e.GetString()!;
        return s.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? uint.TryParse(s.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out word)
            : uint.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out word);
    }

    private static void Missing(string section, string key) =>
        GLogger.LogError("ShellSettings: {0}.{1} is missing or malformed", section, key);

    private static JsonDocument? Document()
    {
        lock (s_lock)
        {
            if (!s_loaded)
            {
                s_document = Load(path);
                s_loaded = true;
            }
            return s_document;
        }
    }
}
