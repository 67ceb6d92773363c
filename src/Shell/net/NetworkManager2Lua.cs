using Lanternfolk.Shell.Script;

namespace Lanternfolk.Shell.Net;

/// <summary>
/// The scripts' side of the game connection: connects, sends and closes for them, drains the
/// connection manager's event queue once per frame, and hands every message and status change
/// to the global script functions "SocketClientLua.OnReceiveMessage" and
/// "SocketClientLua.NetStatuHandler". The scripts create it (usually once); the manager's
/// callbacks lead to the bridge created last.
/// </summary>
public class NetworkManager2Lua : IDisposable
{
    public const string OnReceiveMessageFunction = "SocketClientLua.OnReceiveMessage";
    public const string NetStatuHandlerFunction = "SocketClientLua.NetStatuHandler";

    private static bool s_showNetCmdLog = true;
    private static int _maxFramCount = 999;

    public readonly NetworkManager networkMgr;
    private readonly CSTimer _HandleMsgTimer;

    public NetworkManager2Lua() : this(NetworkManager.GetIns())
    {
    }

    /// <summary>A bridge driving <paramref name="manager"/> (tools and tests; scripts use the shared manager).</summary>
    public NetworkManager2Lua(NetworkManager manager)
    {
        networkMgr = manager;
        _HandleMsgTimer = new UnscaledFrameTimer { timerHandler = networkMgr.OnTimerHandler };
        networkMgr.dataInCallBack = _OnReceiveMessage;
        networkMgr.netStatuCallBack = _NetStatuHandler;
    }

    /// <summary>A switch for the scripts' own command logging; the shell does not read it.</summary>
    public static bool ShowNetCmdLog
    {
        get => s_showNetCmdLog;
        set => s_showNetCmdLog = value;
    }

    /// <summary>Most events handed to the scripts per frame (at least 1).</summary>
    public static int MaxFramCount
    {
        get => _maxFramCount;
        set
        {
            _maxFramCount = Math.Max(1, value);
            NetworkManager.GetIns().MaxFramCount = _maxFramCount;
        }
    }

    public int netDelay => networkMgr.netDelay;

    /// <summary>The bridge's per-frame timer (runs the manager's drain).</summary>
    public CSTimer HandleMsgTimer => _HandleMsgTimer;

    public void Connect(string ip, int port) => networkMgr.Connect(ip, port);

    public void SendMessage(short msg_id, short sub_id, byte[]? data) => networkMgr.SendBytes(msg_id, sub_id, data);

    public void SendMessage(short msg_id, short sub_id, string? data) => networkMgr.SendString(msg_id, sub_id, data);

    /// <summary>Closes the connection (for the scripts' bridge, the shared manager's).</summary>
    public void Close() => networkMgr.Close();

    public void _OnReceiveMessage(short msg_id, short sub_id, int time, int usec_time, byte[]? data) =>
        VokLuaClient.CallLuaFunction(OnReceiveMessageFunction, msg_id, sub_id, time, usec_time, data is { Length: > 0 } ? data : null);

    public void _NetStatuHandler(string statu, string err) =>
        VokLuaClient.CallLuaFunction(NetStatuHandlerFunction, statu, err ?? "");

    /// <summary>Marks the frame timer invalid, so the timer manager drops it on its next pass.</summary>
    public void Dispose()
    {
        _HandleMsgTimer.isValid = false;
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Fires on every frame in which real time advanced, whatever the game's time scale: a paused
    /// game must still hear from its server.
    /// </summary>
    private sealed class UnscaledFrameTimer() : CSTimer(0f, 0)
    {
        public override void Update(float delay) => base.Update(Time.unscaledDeltaTime);
    }
}
