using System.Net;
using System.Net.Sockets;

namespace Lanternfolk.Shell.Net;

/// <summary>
/// Picks the address family for the game server: where the host name resolves to IPv6 first
/// (IPv6-only networks), the IPv6 address is used; otherwise the name is kept and IPv4 is used.
/// </summary>
public static class IPv6SupportMidleware
{
    /// <summary>Name resolution; tests replace it.</summary>
    internal static Func<string, IPAddress[]> ResolveHost = Dns.GetHostAddresses;

    public static string CheckNetWorkVersion(string nHostString)
    {
        string host = nHostString;
        string marker = "&&ipv4";
        IPAddress[] addresses = IPAddress.TryParse(nHostString, out var literal) ? [literal] : ResolveHost(nHostString);
        if (addresses.Length > 0)
        {
            switch (addresses[0].AddressFamily)
            {
                case AddressFamily.InterNetwork:
                    EngineLog.Error("[ socket network ]------ipv4------");
                    break;
                case AddressFamily.InterNetworkV6:
                    EngineLog.Error("[ socket network ]------ipv6------");
                    try
                    {
                        IPAddress[] all = literal is not null ? [literal] : ResolveHost(nHostString);
                        var v6 = Array.Find(all, a => a.AddressFamily == AddressFamily.InterNetworkV6);
                        if (v6 is not null) host = v6.ToString();
                    }
                    catch (Exception e)
                    {
                        GLogger.LogError("[ socket network ] error , GetIPAddress error: {0}", e.Message);
                    }
                    marker = "&&ipv6";
                    break;
            }
        }
        GLogger.LogError("[ socket network ] --- ip addr --- " + host);
        return host + marker;
    }

    public static void GetIPType(string serverIp, string serverPorts, out string newServerIp, out AddressFamily mIPType)
    {
        newServerIp = serverIp;
        mIPType = AddressFamily.InterNetwork;
        try
        {
            string result = GetIPv6(serverIp, serverPorts);
            if (string.IsNullOrEmpty(result)) return;
            string[] parts = result.Split("&&");
            if (parts.Length >= 2 && parts[1] == "ipv6")
            {
                newServerIp = parts[0];
                mIPType = AddressFamily.InterNetworkV6;
            }
        }
        catch (Exception e)
        {
            GLogger.Log("GetIPv6 error:" + e);
            newServerIp = serverIp;
            mIPType = AddressFamily.InterNetwork;
        }
    }

    public static string GetIPv6(string mHost, string mPort) => CheckNetWorkVersion(mHost);
}
