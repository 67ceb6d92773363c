using System.Text.Json;

namespace Lanternfolk.Shell.Update;

/// <summary>Reads the small JSON records of the content update; a reply that does not parse is logged and read as nothing.</summary>
internal static class UpdateJson
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    public static T? Read<T>(string? text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text, s_options);
        }
        catch (JsonException e)
        {
            GLogger.LogError("{0} does not parse: {1}", typeof(T).Name, e.Message);
            return null;
        }
    }

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, s_options);
}
