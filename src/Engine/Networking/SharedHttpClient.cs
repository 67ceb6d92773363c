using System.Net;

namespace Lanternfolk.Engine.Networking;

/// <summary>The one HTTP client every request goes through, so connections are pooled and reused.</summary>
internal static class SharedHttpClient
{
    public static readonly HttpClient Instance = Create();

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            // Bodies are handed over byte for byte: ranged resumes append to files and lengths are checked.
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            MaxConnectionsPerServer = 64,
            UseCookies = false,
            UseProxy = true,
            Proxy = new LoopbackBypassProxy(HttpClient.DefaultProxy),
        };
        return new HttpClient(handler, disposeHandler: true)
        {
            // Each request carries its own time limit (EngineWebRequest.timeout); the client adds none.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }
}
