using System.Globalization;

namespace Lanternfolk.App;

/// <summary>A game server named on the command line as HOST:PORT (an IPv6 address in brackets).</summary>
public sealed record GameServerAddress(string host, int port)
{
    public static GameServerAddress Parse(string text)
    {
        string host, port;
        if (text.StartsWith('['))
        {
            int close = text.IndexOf("]:", StringComparison.Ordinal);
            if (close < 0) throw Bad(text);
            host = text[1..close];
            port = text[(close + 2)..];
            if (!System.Net.IPAddress.TryParse(host, out var ip) || ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) throw Bad(text);
        }
        else
        {
            int colon = text.LastIndexOf(':');
            if (colon <= 0) throw Bad(text);
            host = text[..colon];
            port = text[(colon + 1)..];
            // A bare IPv6 address would split at the wrong colon: it must come in brackets.
            if (host.Contains(':') || Uri.CheckHostName(host) is UriHostNameType.Unknown or UriHostNameType.IPv6) throw Bad(text);
        }
        if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p is < 1 or > 65535) throw Bad(text);
        return new GameServerAddress(host, p);
    }

    private static ArgumentException Bad(string text) =>
        new("--server wants HOST:PORT (a host name or address, [IPv6]:PORT, port 1-65535), not '" + text + "'");

    public override string ToString() => (host.Contains(':') ? "[" + host + "]" : host) + ":" + port.ToString(CultureInfo.InvariantCulture);
}
