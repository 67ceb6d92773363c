/*
 * Checks which content server and game server the program uses, and which addresses it accepts for
 * them. Two tests run the Lua script from Probe and compare the address it prints with the port of
 * the embedded or the named game server. The malformed options go through a whole program run,
 * while well-formed values are given straight to GameServerAddress.Parse and
 * ProgramOptions.ContentUrl without starting it.
 */
using Lanternfolk.ContentServer;

namespace Lanternfolk.App.Tests;
using ContentServer = Lanternfolk.ContentServer.ContentServer;

/// <summary>The program's servers: embedded by default, or the ones named by --content-url and --server.</summary>
public sealed class ServerChoiceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lf-servers-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Probe()
    {
        // What the scripts are told, and whether a connection to it is answered.
        string path = Path.Combine(_dir, "probe.lua");
        File.WriteAllText(path, """
            print("socket: " .. AppBasicConst.SocketAddress .. ":" .. AppBasicConst.SocketPort)
            local net = NetworkManager2Lua()
            net:Connect(AppBasicConst.SocketAddress, AppBasicConst.SocketPort)
            """);
        return path;
    }

    [Fact]
    public void By_default_the_scripts_are_pointed_at_the_embedded_game_server()
    {
        using var run = new ProgramRun();
        var (code, output) = run.Run(null, "--headless", "--run-script", Probe());
        Assert.True(code == 0, output);
        // The port is taken from the server's own log line, so the test needs no fixed number and
        // can compare it with what the scripts were told.
        var started = System.Text.RegularExpressions.Regex.Match(output, @"development game server on 127\.0\.0\.1:(\d+)");
        Assert.True(started.Success, output);
        Assert.Contains("socket: 127.0.0.1:" + started.Groups[1].Value, output);
        Assert.Contains("development content server on", output);
        // A refused or timed-out connection would go on to reconnect.
        Assert.DoesNotContain("reConnect,", output);
    }

    [Fact]
    public async Task Named_servers_replace_the_embedded_ones_and_the_update_and_scripts_use_them()
    {
        var log = new StringWriter();
        // The server writes its log while the test runs, so it gets a synchronized wrapper; log
        // itself is kept for reading the text back.
        var gameLog = TextWriter.Synchronized(log);
        // Port 0 lets the system pick a free port; game.Port gives the one to connect to.
        using var game = new Lanternfolk.GameServer.GameServer(new Lanternfolk.GameServer.GameServerOptions { Port = 0, Log = gameLog }).Start();
        string root = Path.Combine(Path.GetDirectoryName(ProgramRun.ProgramPath)!, EmbeddedServers.DevServerFolder);
        // Served below a base of its own, as a separate server or nginx would.
        var content = await ContentServer.StartAsync(new ContentServerOptions { Root = root, Port = 0, PathBase = "/elsewhere/base" });
        try
        {
            using var run = new ProgramRun();
            // The content URL ends in a slash on purpose: ContentUrl drops it before the update
            // appends its own paths.
            var (code, output) = run.Run(null, "--headless", "--run-script", Probe(),
                "--content-url", "http://127.0.0.1:" + content.Port + "/elsewhere/base/", "--server", "127.0.0.1:" + game.Port);
            Assert.True(code == 0, output);
            // The default run logs these lines; their absence here shows that the options replaced
            // the embedded servers.
            Assert.DoesNotContain("development content server on", output);
            Assert.DoesNotContain("development game server on", output);
            Assert.Contains("检测成功", output);
            Assert.Contains("socket: 127.0.0.1:" + game.Port, output);
            // The version record came from the named content server, and the scripts' connection reached the named game server.
            Assert.Contains(content.Requests.ToArray(), r => r.Path == "/android/versionInfo.txt");
            // The synchronized writer locks itself for each write, so locking the same object
            // keeps the server from writing while ToString reads the buffer.
            lock (gameLog) Assert.Contains("connected from", log.ToString());
        }
        finally
        {
            await content.DisposeAsync();
        }
    }

    /// <summary>
    /// The URLs fail by scheme, by a missing scheme and by a query. The addresses lack a port or
    /// host, have a port outside 1 to 65535 or not a number, leave IPv6 unbracketed, or hold a
    /// space; the last case gives the option no value.
    /// </summary>
    [Theory]
    [InlineData("--content-url", "ftp://127.0.0.1/content")]
    [InlineData("--content-url", "127.0.0.1:8080/content")]
    [InlineData("--content-url", "http://127.0.0.1:8080/content?v=1")]
    [InlineData("--server", "127.0.0.1")]
    [InlineData("--server", ":7100")]
    [InlineData("--server", "127.0.0.1:0")]
    [InlineData("--server", "127.0.0.1:70000")]
    [InlineData("--server", "127.0.0.1:port")]
    [InlineData("--server", "::1:7100")]
    [InlineData("--server", "[::1]")]
    [InlineData("--server", "bad host:7100")]
    [InlineData("--server")]
    public void Malformed_server_options_are_usage_errors(params string[] args)
    {
        using var run = new ProgramRun();
        var (code, output) = run.Run(null, args);
        // Exit code 2 means refused options, as opposed to 1 for a script that failed.
        Assert.Equal(2, code);
        Assert.Contains("usage: Lanternfolk", output);
        Assert.Contains(args[0], output);
    }

    /// <summary>
    /// Ports 1 and 65535 are the ends of the accepted range. For [::1]:65535 the host is read
    /// without its brackets, and ToString must put them back to equal the input.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:7100", "127.0.0.1", 7100)]
    [InlineData("localhost:1", "localhost", 1)]
    [InlineData("[::1]:65535", "::1", 65535)]
    [InlineData("game.example:80", "game.example", 80)]
    public void Well_formed_server_addresses_are_read(string text, string host, int port)
    {
        var address = GameServerAddress.Parse(text);
        Assert.Equal(host, address.host);
        Assert.Equal(port, address.port);
        Assert.Equal(text, address.ToString());
    }

    /// <summary>
    /// One trailing slash is removed, so an appended /android/versionInfo.txt does not follow a
    /// double slash; a base without one is unchanged.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/intranet/version_003/", "http://127.0.0.1:8080/intranet/version_003")]
    [InlineData("https://cdn.example/base", "https://cdn.example/base")]
    public void Content_urls_are_kept_as_the_base_the_update_appends_to(string text, string expected) =>
        Assert.Equal(expected, ProgramOptions.ContentUrl(text));
}
