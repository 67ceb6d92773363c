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

    /// <summary>How many of the most recent requests <see cref="ContentServer.Requests"/> keeps.</summary>
    public int RequestRecordSize { get; init; } = 4096;

    /// <summary>
    /// A leading path the folder is also served under ("/intranet/version_003" serves the builder's
    /// server folder at a channel's content base); empty serves it at the root only.
    /// </summary>
    public string PathBase { get; init; } = "";

    /// <summary>Folder of uploaded files; null keeps them in a fresh temporary folder removed when the server stops.</summary>
    public string? UploadFolder { get; init; }

    /// <summary>Largest upload accepted, in bytes.</summary>
    public long MaxUploadBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>How many uploaded files the server keeps at most; later uploads are refused.</summary>
    public int MaxUploadFiles { get; init; } = 4096;
}
