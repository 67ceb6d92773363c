using System.Text.Json;
using System.Text.Json.Nodes;
using static Lanternfolk.GameServer.DemoProtocol;

namespace Lanternfolk.GameServer;

/// <summary>
/// The demo game's server side: log in by name, enter a map, move, chat. Everything a client
/// sends is checked; a bad request gets an error reply and changes nothing.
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
            if (s.Map is not null) Broadcast(s.Map, s, Map, PlayerLeft, new JsonObject { ["id"] = s.Id });
        }
    }

    public void Handle(ClientSession s, ServerFrame f)
    {
        if (f.MsgId == Sys && f.SubId == Ping)
        {
            s.Send(Sys, Pong, f.Body);
            return;
        }
        JsonObject? req = Parse(f.Body);
        if (req is null)
        {
            Fail(s, f, "body is not a JSON object");
            return;
        }
        lock (_lock)
        {
            switch ((f.MsgId, f.SubId))
            {
                case (Login, LoginRequest): DoLogin(s, f, req); break;
                case (Map, EnterRequest): DoEnter(s, f, req); break;
                case (Move, MoveRequest): DoMove(s, f, req); break;
                case (Chat, Say): DoChat(s, f, req); break;
                default: Fail(s, f, "unknown message"); break;
            }
        }
    }

    private void DoLogin(ClientSession s, ServerFrame f, JsonObject req)
    {
        string? name = Text(req, "name");
        if (s.Name is not null) { Reply(s, Login, LoginReply, Refused("already logged in")); return; }
        // A token from the login service names the account; the name in the request cannot override it.
        string? token = Text(req, "token");
        if (token is not null)
        {
            if (_tokens is null || !_tokens.TryVerify(token, out string account))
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
        Reply(s, Login, LoginReply, new JsonObject { ["ok"] = true, ["id"] = s.Id, ["name"] = name });
    }

    private void DoEnter(ClientSession s, ServerFrame f, JsonObject req)
    {
        if (s.Name is null) { Fail(s, f, "log in first"); return; }
        string? map = Text(req, "map");
        if (map is null || map.Length is 0 or > 32 || !map.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_'))
        {
            Reply(s, Map, EnterReply, Refused("map must be 1-32 of a-z, 0-9, '_'"));
            return;
        }
        if (s.Map is not null) Broadcast(s.Map, s, Map, PlayerLeft, new JsonObject { ["id"] = s.Id });
        s.Map = map;
        s.X = s.Z = 0;
        var players = new JsonArray();
        foreach (var o in _sessions)
            if (o != s && o.Map == map) players.Add(PlayerJson(o));
        Reply(s, Map, EnterReply, new JsonObject { ["ok"] = true, ["map"] = map, ["x"] = 0.0, ["z"] = 0.0, ["players"] = players });
        Broadcast(map, s, Map, PlayerEntered, PlayerJson(s));
    }

    private void DoMove(ClientSession s, ServerFrame f, JsonObject req)
    {
        if (s.Map is null) { Fail(s, f, "enter a map first"); return; }
        if (!Number(req, "x", out double x) || !Number(req, "z", out double z) ||
            Math.Abs(x) > WorldLimit || Math.Abs(z) > WorldLimit)
        {
            Fail(s, f, "x and z must be numbers within the world");
            return;
        }
        s.X = x;
        s.Z = z;
        Broadcast(s.Map, s, Move, PlayerMoved, new JsonObject { ["id"] = s.Id, ["x"] = x, ["z"] = z });
    }

    private void DoChat(ClientSession s, ServerFrame f, JsonObject req)
    {
        if (s.Name is null) { Fail(s, f, "log in first"); return; }
        string? text = Text(req, "text");
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxChatLength)
        {
            Fail(s, f, $"text must be 1-{MaxChatLength} characters");
            return;
        }
        var said = Encode(new JsonObject { ["id"] = s.Id, ["name"] = s.Name, ["text"] = text });
        foreach (var o in _sessions.ToArray())
            if (o.Name is not null) o.Send(Chat, Said, said);
    }

    private void Broadcast(string map, ClientSession except, short msgId, short subId, JsonObject body)
    {
        byte[] bytes = Encode(body);
        foreach (var o in _sessions.ToArray())
            if (o != except && o.Map == map) o.Send(msgId, subId, bytes);
    }

    private static JsonObject PlayerJson(ClientSession o) =>
        new() { ["id"] = o.Id, ["name"] = o.Name, ["x"] = o.X, ["z"] = o.Z };

    private static JsonObject Refused(string why) => new() { ["ok"] = false, ["error"] = why };

    private static void Reply(ClientSession s, short msgId, short subId, JsonObject body) => s.Send(msgId, subId, Encode(body));

    private static void Fail(ClientSession s, ServerFrame f, string why) =>
        s.Send(Sys, Error, Encode(new JsonObject { ["error"] = why, ["msg"] = f.Key }));

    private static byte[] Encode(JsonObject o) => JsonSerializer.SerializeToUtf8Bytes(o);

    private static JsonObject? Parse(byte[] body)
    {
        try
        {
            return JsonNode.Parse(body) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static bool Number(JsonObject o, string key, out double value)
    {
        value = 0;
        return o[key] is JsonValue v && v.TryGetValue(out value) && double.IsFinite(value);
    }
}
