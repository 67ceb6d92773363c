namespace Lanternfolk.ContentServer;

public sealed class ContentServerOptions
{
    /// <summary>Folder whose files are served, as the content builder lays it out.</summary>
    public required string Root { get; init; }

    /// <summary>TCP port; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Address to listen on; loopback unless asked otherwise.</summary>
    public string Bind { get; init; } = "127.0.0.1";

    public ContentServerSwitches Switches { get; init; } = new();

    /// <summary>How many of the most recent requests <see cref="ContentServer.Requests"/> keeps.</summary>
    public int RequestRecordSize { get; init; } = 4096;

    /// <summary>
    /// A leading path the folder is also served under ("/intranet/version_003" serves the builder's
    /// server folder at a channel's content base); empty serves it at the root only.
    /// </summary>
    public string PathBase { get; init; } = "";
}
