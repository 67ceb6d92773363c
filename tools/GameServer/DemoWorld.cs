using Google.Protobuf;
using Msg = Lanternfolk.GameServer.Demo;
using static Lanternfolk.GameServer.DemoProtocol;

namespace Lanternfolk.GameServer;

/// <summary>
/// The demo game's server side: log in by name, enter a map, move, chat. Bodies are the protocol
/// buffers of the demo schema (content/lua/protobuf/demo.proto), the same the scripts load.
/// Everything a client sends is checked; a bad request gets an error reply and changes nothing.
/// </summary>
public sealed class DemoWorld
{
    private readonly object _lock = new();
    private readonly List<ClientSession> _sessions = new();
    private readonly LoginTokens? _tokens;
    private readonly bool _requireToken;

    public DemoWorld(LoginTokens? tokens = null, bool requireToken = false)
    {
        _tokens = tokens;
        _requireToken = requireToken;
    }

    /// <summary>1-16 letters, digits or '_'.</summary>
    public static bool IsValidName(string? name) =>
        name is not null && name.Length is > 0 and <= MaxNameLength && name.All(c => char.IsLetterOrDigit(c) || c == '_');

    public void Join(ClientSession s)
    {
        lock (_lock) _sessions.Add(s);
    }

    public void Leave(ClientSession s)
    {
        lock (_lock)
        {
            _sessions.Remove(s);
            if (s.Map is not null) Broadcast(s.Map, s, Map, PlayerLeft, new Msg.PlayerLeft { Id = s.Id });
        }
    }

    public void Handle(ClientSession s, ServerFrame f)
    {
        if (f.MsgId == Sys && f.SubId == Ping)
        {
            s.Send(Sys, Pong, f.Body);
            return;
        }
        lock (_lock)
        {
            try
            {
                switch ((f.MsgId, f.SubId))
                {
                    case (Login, LoginRequest): DoLogin(s, Msg.LoginRequest.Parser.ParseFrom(f.Body)); break;
                    case (Map, EnterRequest): DoEnter(s, f, Msg.EnterRequest.Parser.ParseFrom(f.Body)); break;
                    case (Move, MoveRequest): DoMove(s, f, Msg.MoveRequest.Parser.ParseFrom(f.Body)); break;
                    case (Chat, Say): DoChat(s, f, Msg.ChatRequest.Parser.ParseFrom(f.Body)); break;
                    default: Fail(s, f, "unknown message"); break;
                }
            }
            catch (InvalidProtocolBufferException)
            {
                Fail(s, f, "body is not a " + f.Key + " message");
            }
        }
    }

    private void DoLogin(ClientSession s, Msg.LoginRequest req)
    {
        string? name = req.Name.Length > 0 ? req.Name : null;
        if (s.Name is not null) { Reply(s, Login, LoginReply, Refused("already logged in")); return; }
        // A token from the login service names the account; the name in the request cannot override it.
        if (req.Token.Length > 0)
        {
            if (_tokens is null || !_tokens.TryVerify(req.Token, out string account))
            {
                Reply(s, Login, LoginReply, Refused("login token not valid"));
                return;
            }
            if (name is not null && name != account) { Reply(s, Login, LoginReply, Refused("name does not match the login token")); return; }
            name = account;
        }
        else if (_requireToken)
        {
            Reply(s, Login, LoginReply, Refused("login token required"));
            return;
        }
        if (!IsValidName(name))
        {
            Reply(s, Login, LoginReply, Refused($"name must be 1-{MaxNameLength} letters, digits or '_'"));
            return;
        }
        if (_sessions.Any(o => o.Name == name)) { Reply(s, Login, LoginReply, Refused("name in use")); return; }
        s.Name = name;
        s.LoggedIn = true;
        Reply(s, Login, LoginReply, new Msg.LoginReply { Ok = true, Id = s.Id, Name = name });
    }

    private void DoEnter(ClientSession s, ServerFrame f, Msg.EnterRequest req)
    {
        if (s.Name is null) { Fail(s, f, "log in first"); return; }
        string map = req.Map;
        if (map.Length is 0 or > 32 || !map.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_'))
        {
            Reply(s, Map, EnterReply, new Msg.EnterReply { Ok = false, Error = "map must be 1-32 of a-z, 0-9, '_'" });
            return;
        }
        if (s.Map is not null) Broadcast(s.Map, s, Map, PlayerLeft, new Msg.PlayerLeft { Id = s.Id });
        s.Map = map;
        s.X = s.Z = 0;
        var reply = new Msg.EnterReply { Ok = true, Map = map, X = 0, Z = 0 };
        foreach (var o in _sessions)
            if (o != s && o.Map == map) reply.Players.Add(PlayerOf(o));
        Reply(s, Map, EnterReply, reply);
        Broadcast(map, s, Map, PlayerEntered, PlayerOf(s));
    }

    private void DoMove(ClientSession s, ServerFrame f, Msg.MoveRequest req)
    {
        if (s.Map is null) { Fail(s, f, "enter a map first"); return; }
        if (!double.IsFinite(req.X) || !double.IsFinite(req.Z) || Math.Abs(req.X) > WorldLimit || Math.Abs(req.Z) > WorldLimit)
        {
            Fail(s, f, "x and z must be numbers within the world");
            return;
        }
        s.X = req.X;
        s.Z = req.Z;
        Broadcast(s.Map, s, Move, PlayerMoved, new Msg.PlayerMoved { Id = s.Id, X = req.X, Z = req.Z });
    }

    private void DoChat(ClientSession s, ServerFrame f, Msg.ChatRequest req)
    {
        if (s.Name is null) { Fail(s, f, "log in first"); return; }
        // Passed on as typed: every receiver masks forbidden words for display with its own word list.
        string text = req.Text;
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxChatLength)
        {
            Fail(s, f, $"text must be 1-{MaxChatLength} characters");
            return;
        }
        byte[] said = new Msg.ChatLine { Id = s.Id, Name = s.Name, Text = text }.ToByteArray();
        foreach (var o in _sessions.ToArray())
            if (o.Name is not null) o.Send(Chat, Said, said);
    }

    private void Broadcast(string map, ClientSession except, short msgId, short subId, IMessage body)
    {
        byte[] bytes = body.ToByteArray();
        foreach (var o in _sessions.ToArray())
            if (o != except && o.Map == map) o.Send(msgId, subId, bytes);
    }

    private static Msg.Player PlayerOf(ClientSession o) => new() { Id = o.Id, Name = o.Name ?? "", X = o.X, Z = o.Z };

    private static Msg.LoginReply Refused(string why) => new() { Ok = false, Error = why };

    private static void Reply(ClientSession s, short msgId, short subId, IMessage body) => s.Send(msgId, subId, body.ToByteArray());

    private static void Fail(ClientSession s, ServerFrame f, string why) =>
        s.Send(Sys, Error, new Msg.Error { Error_ = why, Msg = f.Key }.ToByteArray());
}
