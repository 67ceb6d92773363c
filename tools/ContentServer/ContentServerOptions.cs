namespace Lanternfolk.Tools.Content;

public sealed class ContentServerOptions
{
    /// <summary>Folder whose files are served, as the content builder lays it out.</summary>
    public required string Root { get; init; }

    /// <summary>TCP port; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Address to listen on; loopback unless asked otherwise.</summary>
    public string Bind { get; init; } = "127.0.0.1";

    public ContentServerSwitches Switches { get; init; } = new();
}
