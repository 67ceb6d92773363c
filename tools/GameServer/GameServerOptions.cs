namespace Lanternfolk.GameServer;

public sealed record GameServerOptions
{
    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; init; } = 7100;

    /// <summary>A client that sends nothing for this long is dropped.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>A frame must arrive whole within this long of its first byte.</summary>
    public TimeSpan FrameTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public int MaxClients { get; init; } = 256;

    /// <summary>Frames waiting for a client that does not read; beyond this the client is dropped.</summary>
    public int MaxQueuedFrames { get; init; } = 4096;

    /// <summary>Where the server's log lines go.</summary>
    public TextWriter Log { get; init; } = TextWriter.Null;
}
