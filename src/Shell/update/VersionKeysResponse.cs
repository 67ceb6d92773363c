namespace Lanternfolk.Shell.Update;

/// <summary>The API server's reply to the content key request.</summary>
public sealed class VersionKeysResponse
{
    public int code;
    public string? codemsg;
    public VersionKeys? data;

    /// <summary>The reply read from its JSON text, or null when it does not parse.</summary>
    public static VersionKeysResponse? FromJson(string? text) => UpdateJson.Read<VersionKeysResponse>(text);
}
