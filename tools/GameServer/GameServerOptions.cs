namespace Lanternfolk.GameServer;

public sealed record GameServerOptions
{
    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; init; } = 7100;

    /// <summary>A client that sends nothing for this long is dropped.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>A frame must arrive whole within this long of its first byte.</summary>
    public TimeSpan FrameTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A connection that has not logged in within this long of connecting is dropped.</summary>
    public TimeSpan LoginTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Connections served at once. When a new one arrives at the limit, the oldest connection
    /// that has not logged in gives way to it; when every connection has logged in, the new one is closed.
    /// </summary>
    public int MaxClients { get; init; } = 256;

    /// <summary>Frames waiting for a client that does not read; beyond this the client is dropped.</summary>
    public int MaxQueuedFrames { get; init; } = 4096;

    /// <summary>Bytes of frames waiting for a client that does not read; beyond this the client is dropped.</summary>
    public long MaxQueuedBytes { get; init; } = 1 << 20;

    /// <summary>
    /// Frames a client may send per second. Beyond it the server stops reading from that client
    /// until the second is over, so a flood slows its sender instead of everyone else.
    /// </summary>
    public int MaxFramesPerSecond { get; init; } = 1000;

    /// <summary>Bytes a client may send per second, read the same way.</summary>
    public long MaxReceiveBytesPerSecond { get; init; } = 4 << 20;

    /// <summary>Loopback port of the login and payment service; 0 picks a free one; null runs none.</summary>
    public int? LoginPort { get; init; }

    /// <summary>A login must carry a token of the login service; without it a bare name is accepted.</summary>
    public bool RequireLoginToken { get; init; }

    /// <summary>How long an issued login token is good for.</summary>
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromHours(12);

    /// <summary>Where the server's log lines go.</summary>
    public TextWriter Log { get; init; } = TextWriter.Null;
}
