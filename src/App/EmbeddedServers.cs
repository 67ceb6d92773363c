using Lanternfolk.Shell.Core;
using Lanternfolk.ContentServer;

namespace Lanternfolk.App;
using ContentServer = Lanternfolk.ContentServer.ContentServer;

/// <summary>
/// The development servers a developer build starts inside the program, so the game runs on one
/// machine with nothing else installed: the content server (serving the content built beside the
/// program), the API server and the game server. Each takes a free loopback port, and the channel's
/// URLs that named the loopback server are pointed at it for this run, so a port held by another
/// program is never talked to by mistake.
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

    /// <summary>The development login and payment service beside the game server, if it runs.</summary>
    public Uri? loginService => _game?.Login?.BaseUri;

    /// <summary>
    /// Starts the servers for a developer channel; a release channel talks to real servers. A server
    /// replaced by one named on the command line (<see cref="UseExternal"/>) is not started.
    /// </summary>
    public static EmbeddedServers Start(PackagePlatformData? channel, bool startContent = true, bool startGame = true, string? contentRoot = null)
    {
        if (!IsDeveloper(channel)) return new EmbeddedServers(null, null, null);
        return new EmbeddedServers(startGame ? StartGame() : null, startContent ? StartContent(channel!, contentRoot ?? packagedServerRoot) : null, StartApi(channel!));
    }

    /// <summary>
    /// Points the channel's content URLs and the scripts' socket settings at servers running elsewhere
    /// (the content server or nginx, the game server tool); null leaves that part to the embedded server.
    /// </summary>
    public static void UseExternal(PackagePlatformData? channel, string? contentUrl, GameServerAddress? server)
    {
        if (contentUrl is not null && channel is not null)
        {
            channel.versionURL = contentUrl;
            channel.resUpdateURL = contentUrl;
            EngineLog.Info("content server at " + contentUrl);
        }
        if (server is not null)
        {
            AppBasicConst.SocketAddress = server.host;
            AppBasicConst.SocketPort = server.port;
            EngineLog.Info("game server at " + server);
        }
    }

    private static Lanternfolk.GameServer.GameServer? StartGame()
    {
        try
        {
            var game = new Lanternfolk.GameServer.GameServer(new Lanternfolk.GameServer.GameServerOptions { Port = 0, LoginPort = 0 }).Start();
            AppBasicConst.SocketAddress = "127.0.0.1";
            AppBasicConst.SocketPort = game.Port;
            EngineLog.Info("development game server on 127.0.0.1:" + game.Port);
            return game;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException)
        {
            EngineLog.Warning("development game server could not start: " + e.Message);
            return null;
        }
    }

    /// <summary>Whether the channel is one the embedded servers serve.</summary>
    public static bool IsDeveloper(PackagePlatformData? channel) => channel is { versionType: VersionTypeEnum.developer };

    /// <summary>The content server's files as the program build put them beside the program.</summary>
    public static string packagedServerRoot => Path.Combine(AppContext.BaseDirectory, DevServerFolder);

    private static ContentServer? StartContent(PackagePlatformData channel, string root)
    {
        if (!TryLoopback(channel.resUpdateURL, out var uri)) return null;
        string pathBase = uri.AbsolutePath.TrimEnd('/');
        if (!Directory.Exists(root))
        {
            EngineLog.Warning("development content server: no folder " + root);
            return null;
        }
        try
        {
            var server = ContentServer.StartAsync(new ContentServerOptions
            {
                Root = root,
                Port = 0,
                PathBase = pathBase,
            }).GetAwaiter().GetResult();
            PointAt(channel, uri, server.Port);
            EngineLog.Info("development content server on " + channel.resUpdateURL);
            return server;
        }
        catch (IOException e)
        {
            EngineLog.Warning("development content server could not start: " + e.Message);
            return null;
        }
    }

    private static ApiServer? StartApi(PackagePlatformData channel)
    {
        if (!TryLoopback(channel.host, out var uri)) return null;
        try
        {
            var options = ApiSettings.Read(ShellSettings.path, 0, "127.0.0.1");
            var server = ApiServer.StartAsync(options).GetAwaiter().GetResult();
            PointAt(channel, uri, server.BaseUri.Port);
            EngineLog.Info("development API server on " + channel.host);
            return server;
        }
        catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException)
        {
            EngineLog.Warning("development API server could not start: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The development servers run outside the program (a test, a separate tool) on these loopback
    /// ports: the channel's URLs that named the configured loopback servers name them instead.
    /// </summary>
    public static void UseRunningElsewhere(PackagePlatformData? channel, int? contentPort, int? apiPort)
    {
        if (channel is null) return;
        if (contentPort is { } c && TryLoopback(channel.resUpdateURL, out var content)) PointAt(channel, content, c);
        if (apiPort is { } a && TryLoopback(channel.host, out var api)) PointAt(channel, api, a);
    }

    /// <summary>Every URL of the channel on the server's configured origin now names the port it took.</summary>
    internal static void PointAt(PackagePlatformData channel, Uri configured, int port)
    {
        string Moved(string url)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme != configured.Scheme
                || !string.Equals(u.Host, configured.Host, StringComparison.OrdinalIgnoreCase) || u.Port != configured.Port) return url;
            return new UriBuilder(u) { Port = port }.Uri.ToString();
        }
        channel.host = Moved(channel.host);
        channel.versionURL = Moved(channel.versionURL);
        channel.resUpdateURL = Moved(channel.resUpdateURL);
    }

    // Only loopback addresses are served here; a channel pointing elsewhere uses real servers.
    private static bool TryLoopback(string url, out Uri uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out uri!) && uri.IsLoopback && uri.Scheme == Uri.UriSchemeHttp) return true;
        return false;
    }

    /// <summary>How long stopping may take before the program goes on exiting without waiting.</summary>
    public static readonly TimeSpan StopTimeout = TimeSpan.FromMilliseconds(600);

    /// <summary>Stops the three servers together; a server still busy after <see cref="StopTimeout"/> is left to the process exit.</summary>
    public void Dispose()
    {
        var stops = new List<Task>();
        if (_game is not null) stops.Add(Task.Run(_game.Dispose));
        if (_content is not null) stops.Add(_content.DisposeAsync().AsTask());
        if (_api is not null) stops.Add(_api.DisposeAsync().AsTask());
        try
        {
            if (!Task.WhenAll(stops).Wait(StopTimeout)) EngineLog.Warning("development servers still stopping; exiting without them");
        }
        catch (AggregateException e)
        {
            EngineLog.Warning("development servers stopped with an error: " + e.InnerException?.Message);
        }
    }
}
