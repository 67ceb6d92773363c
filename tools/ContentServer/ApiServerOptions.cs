namespace Lanternfolk.ContentServer;

/// <summary>What the development API server answers and checks.</summary>
public sealed class ApiServerOptions
{
    /// <summary>TCP port; 0 picks a free one.</summary>
    public int Port { get; init; }

    public string Bind { get; init; } = "127.0.0.1";

    /// <summary>The application key a client must send.</summary>
    public required string AppKey { get; init; }

    /// <summary>The client secret the signatures are made with.</summary>
    public required string ClientSecret { get; init; }

    /// <summary>The four content key words "getKeyList" hands out.</summary>
    public required uint[] Keys { get; init; }
}
