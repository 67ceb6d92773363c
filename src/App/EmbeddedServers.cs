using Lanternfolk.Shell.Core;

namespace Lanternfolk.App;

/// <summary>
/// The development servers a developer build starts inside the program, so the game runs on one
/// machine with nothing else installed: the game server on a loopback port, whose address the
/// scripts read from the build constants.
/// </summary>
public sealed class EmbeddedServers : IDisposable
{
    private readonly Lanternfolk.GameServer.GameServer? _game;

    private EmbeddedServers(Lanternfolk.GameServer.GameServer? game) => _game = game;

    public int gamePort => _game?.Port ?? 0;

    /// <summary>Starts the servers for a developer channel; a release channel talks to real servers.</summary>
    public static EmbeddedServers Start(PackagePlatformData? channel)
    {
        if (channel is null || channel.versionType != VersionTypeEnum.developer) return new EmbeddedServers(null);
        try
        {
            var game = new Lanternfolk.GameServer.GameServer(new Lanternfolk.GameServer.GameServerOptions { Port = 0 }).Start();
            AppBasicConst.SocketAddress = "127.0.0.1";
            AppBasicConst.SocketPort = game.Port;
            EngineLog.Info("development game server on 127.0.0.1:" + game.Port);
            return new EmbeddedServers(game);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            EngineLog.Warning("development game server could not start: " + e.Message);
            return new EmbeddedServers(null);
        }
    }

    public void Dispose() => _game?.Dispose();
}
