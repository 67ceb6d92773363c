namespace Lanternfolk.GameServer;

/// <summary>Message ids of the demo protocol (docs/protocol.md).</summary>
public static class DemoProtocol
{
    public const short Sys = 1;
    public const short Ping = 1, Pong = 2, Error = 9;

    public const short Login = 2;
    public const short LoginRequest = 1, LoginReply = 2;

    public const short Map = 3;
    public const short EnterRequest = 1, EnterReply = 2, PlayerEntered = 3, PlayerLeft = 4;

    public const short Move = 4;
    public const short MoveRequest = 1, PlayerMoved = 2;

    public const short Chat = 5;
    public const short Say = 1, Said = 2;

    public const int MaxNameLength = 16;
    public const int MaxChatLength = 200;
    public const double WorldLimit = 10_000;
}
