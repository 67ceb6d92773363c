namespace Lanternfolk.Shell.Update;

/// <summary>
/// The application download list: lines "channel=address" (the address optionally quoted).
/// </summary>
public static class AppDownloadList
{
    /// <summary>
    /// The address for <paramref name="channelId"/>: the first line whose name before "=" is exactly
    /// the channel id; null when no line matches.
    /// </summary>
    public static string? GetAppDownloadUrl(string? text, string channelId)
    {
        ArgumentNullException.ThrowIfNull(channelId);
        if (string.IsNullOrEmpty(text)) return null;
        foreach (var raw in text.Split('\n'))
        {
            int eq = raw.IndexOf('=');
            if (eq < 0) continue;
            // Exact name: channel "10" must not take the line of channel "101".
            if (raw[..eq].Trim() != channelId) continue;
            return raw[(eq + 1)..].Trim().Trim('"').Trim();
        }
        return null;
    }
}
