using System.Net;
using Lanternfolk.Engine.Networking;

namespace Lanternfolk.Engine.Tests.Networking;

public sealed class LoopbackBypassProxyTests
{
    private static readonly WebProxy s_everything = new("http://10.255.255.1:3128", BypassOnLocal: false);

    [Theory]
    [InlineData("http://127.0.0.1:38907/server/android/versionInfo.txt", true)]
    [InlineData("http://localhost:18080/a", true)]
    [InlineData("http://[::1]:18080/a", true)]
    [InlineData("http://content.example.com/a", false)]
    [InlineData("http://10.0.0.5/a", false)]
    public void Loopback_is_reached_directly_and_everything_else_through_the_machines_proxy(string url, bool direct)
    {
        var proxy = new LoopbackBypassProxy(s_everything);
        var uri = new Uri(url);
        Assert.Equal(direct, proxy.IsBypassed(uri));
        Assert.Equal(direct ? null : new Uri("http://10.255.255.1:3128/"), proxy.GetProxy(uri));
    }
}
