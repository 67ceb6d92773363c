using Lanternfolk.Shell.Core;
using Lanternfolk.Tools.Content;

namespace Lanternfolk.App;

/// <summary>
/// The development servers a developer build starts inside the program, so the game runs on one
/// machine with nothing else installed: the content server at the channel's content base (serving
/// the content built beside the program), the API server at the channel's host, and the game
/// server on a free loopback port whose address the scripts read from the build constants.
/// </summary>
public sealed class EmbeddedServers : IDisposable
{
    /// <summary>Folder beside the program holding the content server's files.</summary>
    public const string DevServerFolder = "DevServer";

    private readonly Lanternfolk.GameServer.GameServer? _game;
    private readonly ContentServer? _content;
    private readonly ApiServer? _api;

    private EmbeddedServers(Lanternfolk.GameServer.GameServer? game, ContentServer? content, ApiServer? api)
    {
        _game = game;
        _content = content;
        _api = api;
    }

    public int gamePort => _game?.Port ?? 0;

    /// <summary>Starts the servers for a developer channel; a release channel talks to real servers.</summary>
    public static EmbeddedServers Start(PackagePlatformData? channel)
    {
        if (channel is null || channel.versionType != VersionTypeEnum.developer) return new EmbeddedServers(null, null, null);
        return new EmbeddedServers(StartGame(), StartContent(channel), StartApi(channel));
    }

    private static Lanternfolk.GameServer.GameServer? StartGame()
    {
        try
        {
            var game = new Lanternfolk.GameServer.GameServer(new Lanternfolk.GameServer.GameServerOptions { Port = 0 }).Start();
            AppBasicConst.SocketAddress = "127.0.0.1";
            AppBasicConst.SocketPort = game.Port;
            EngineLog.Info("development game server on 127.0.0.1:" + game.Port);
            return game;
        }
        catch (System.Net.Sockets.SocketException e)
        {
            EngineLog.Warning("development game server could not start: " + e.Message);
            return null;
        }
    }

    private static ContentServer? StartContent(PackagePlatformData channel)
    {
        if (!TryLoopback(channel.resUpdateURL, out var uri)) return null;
        string root = Path.Combine(AppContext.BaseDirectory, DevServerFolder);
        if (!Directory.Exists(root))
        {
            EngineLog.Warning("development content server: no " + DevServerFolder + " folder beside the program");
            return null;
        }
        try
        {
            var server = ContentServer.StartAsync(new ContentServerOptions
            {
                Root = root,
                Port = uri.Port,
                PathBase = uri.AbsolutePath.TrimEnd('/'),
            }).GetAwaiter().GetResult();
            EngineLog.Info("development content server on " + channel.resUpdateURL);
            return server;
        }
        catch (IOException e)
        {
            EngineLog.Warning("development content server could not start on port " + uri.Port + ": " + e.Message);
            return null;
        }
    }

    private static ApiServer? StartApi(PackagePlatformData channel)
    {
        if (!TryLoopback(channel.host, out var uri)) return null;
        try
        {
            var options = ApiSettings.Read(ShellSettings.path, uri.Port, "127.0.0.1");
            var server = ApiServer.StartAsync(options).GetAwaiter().GetResult();
            EngineLog.Info("development API server on " + channel.host);
            return server;
        }
        catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException)
        {
            EngineLog.Warning("development API server could not start on port " + uri.Port + ": " + e.Message);
            return null;
        }
    }

    // Only loopback addresses are served here; a channel pointing elsewhere uses real servers.
    private static bool TryLoopback(string url, out Uri uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out uri!) && uri.IsLoopback && uri.Scheme == Uri.UriSchemeHttp) return true;
        return false;
    }

    public void Dispose()
    {
        _game?.Dispose();
        _content?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _api?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
