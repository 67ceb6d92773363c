namespace Lanternfolk.Shell.Net;

/// <summary>A connection status change; <see cref="NetMsg.type"/> holds one of the status names.</summary>
public sealed class NetStatusMsg : NetMsg
{
    public const string EVENT_CONNECTION_SUCCEED = "event_connection_succeed";
    public const string EVENT_RECONNECTION_SUCCEED = "event_reconnection_succeed";
    public const string EVENT_CONNECTION_FAIL = "event_connection_fail";

    public string message = "";

    public NetStatusMsg Init(string type) => Init(type, "");

    public NetStatusMsg Init(string type, string msg)
    {
        this.type = type;
        message = msg ?? "";
        return this;
    }
}
