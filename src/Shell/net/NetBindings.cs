using Lanternfolk.Lua;

namespace Lanternfolk.Shell.Net;

/// <summary>What scripts reach of the game connection: the bridge class and its members.</summary>
public static class NetBindings
{
    public static void Register(LuaState state)
    {
        // A script string is a byte string: it goes out as its bytes (UTF-8 text included, unchanged).
        state.RegisterClass<NetworkManager2Lua>("NetworkManager2Lua")
            .Constructor(() => new NetworkManager2Lua())
            .Method("Connect", (NetworkManager2Lua n, string ip, int port) => n.Connect(ip, port))
            .Method("SendMessage", (NetworkManager2Lua n, short msgId, short subId, byte[]? data) => n.SendMessage(msgId, subId, data))
            .Method("Close", (NetworkManager2Lua n) => n.Close())
            .ReadOnlyProperty("netDelay", n => n.netDelay)
            .StaticProperty("ShowNetCmdLog", () => NetworkManager2Lua.ShowNetCmdLog, v => NetworkManager2Lua.ShowNetCmdLog = v)
            .StaticProperty("MaxFramCount", () => NetworkManager2Lua.MaxFramCount, v => NetworkManager2Lua.MaxFramCount = v);
    }
}
