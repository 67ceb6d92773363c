using Lanternfolk.ContentServer;

namespace Lanternfolk.Shell.Tests;
using ContentServer = Lanternfolk.ContentServer.ContentServer;

/// <summary>Either our content server or nginx, serving a fixture's folder.</summary>
public sealed class TestServer : IDisposable
{
    private readonly ContentServer? _ours;
    private readonly NginxServer? _nginx;

    private TestServer(ContentServer? ours, NginxServer? nginx)
    {
        _ours = ours;
        _nginx = nginx;
    }

    /// <param name="kind">"ours" or "nginx".</param>
    /// <param name="ignoreRange">Serve whole files to ranged requests.</param>
    public static TestServer Start(string kind, string root, bool ignoreRange = false) => kind switch
    {
        "ours" => new TestServer(StartOurs(root, ignoreRange), null),
        "nginx" => new TestServer(null, new NginxServer(root, ignoreRange ? "max_ranges 0;" : "")),
        _ => throw new ArgumentException(kind),
    };

    private static ContentServer StartOurs(string root, bool ignoreRange)
    {
        var server = ContentServer.StartAsync(new ContentServerOptions { Root = root }).GetAwaiter().GetResult();
        server.Switches.IgnoreRange = ignoreRange;
        return server;
    }

    public string BaseUrl => _ours is not null ? _ours.BaseUri.ToString() : _nginx!.BaseUrl;

    /// <summary>Our server's switches (throttle, cut); only for "ours".</summary>
    public ContentServerSwitches Switches => _ours?.Switches ?? throw new InvalidOperationException("nginx has no switches");

    /// <summary>(path, Range header) of every request so far, in order.</summary>
    public List<(string Path, string Range)> Requests() =>
        _ours is not null ? _ours.Requests.Select(r => (r.Path, r.Range)).ToList() : _nginx!.Requests();

    public void Dispose()
    {
        _ours?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _nginx?.Dispose();
    }
}
