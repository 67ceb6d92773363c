using System.Net;

namespace Lanternfolk.Engine.Networking;

/// <summary>
/// The machine's proxy settings (http_proxy, https_proxy, no_proxy) with loopback always reached
/// directly: a proxy cannot reach this machine's own servers (the development content server,
/// an embedded one), and browsers bypass loopback the same way.
/// </summary>
internal sealed class LoopbackBypassProxy : IWebProxy
{
    private readonly IWebProxy _inner;

    public LoopbackBypassProxy(IWebProxy inner) => _inner = inner;

    public ICredentials? Credentials
    {
        get => _inner.Credentials;
        set => _inner.Credentials = value;
    }

    public Uri? GetProxy(Uri destination) => IsBypassed(destination) ? null : _inner.GetProxy(destination);

    public bool IsBypassed(Uri host) => host.IsLoopback || _inner.IsBypassed(host);
}
