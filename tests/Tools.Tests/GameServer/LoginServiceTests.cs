/*
 * Checks the login and payment service and the game server that accepts its tokens, both run by
 * one Server that requires a token at login. A test usually gets a token over HTTP through
 * TokenFor, then presents it on a game connection through Login and looks at the reply. Tokens are
 * also altered, taken from another server and left to expire, to show when they are refused. The
 * server's log is captured in memory so that the payment test can search it.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Lanternfolk.GameServer.Demo;
using Lanternfolk.GameServer;
using Server = Lanternfolk.GameServer.GameServer;

namespace Lanternfolk.Tools.Tests.GameServer;

public sealed class LoginServiceTests : IDisposable
{
    private readonly StringWriter _logText = new();
    private readonly TextWriter _log;
    private readonly Server _server;
    private readonly HttpClient _http = new();

    public LoginServiceTests()
    {
        // StringWriter is not made for use by several threads, and the server may log while a test
        // runs, so it is given a synchronized wrapper.
        _log = TextWriter.Synchronized(_logText);
        _server = new Server(new GameServerOptions { Port = 0, LoginPort = 0, RequireLoginToken = true, Log = _log }).Start();
    }

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Blocks until the answer is in. The HTTP status is not checked, so a refusal comes back as
    /// its JSON object just like a success; an answer that is not a JSON object throws.
    /// </summary>
    private JsonObject Post(string path, JsonObject body)
    {
        using var response = _http.PostAsJsonAsync(new Uri(_server.Login!.BaseUri, path), body).GetAwaiter().GetResult();
        return (JsonObject)JsonNode.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult())!;
    }

    /// <summary>
    /// Asserts that the login worked, so use it only with account names the service accepts.
    /// </summary>
    private string TokenFor(string account)
    {
        var reply = Post("login", new JsonObject { ["account"] = account });
        Assert.True((bool)reply["ok"]!);
        Assert.Equal(account, (string)reply["openId"]!);
        return (string)reply["token"]!;
    }

    private static LoginReply Login(TestClient c, LoginRequest body)
    {
        c.SendMessage(2, 1, body);
        var (key, reply) = c.Read<LoginReply>();
        Assert.Equal("2_2", key);
        return reply;
    }

    [Fact]
    public void TokenFromTheLoginServiceLogsInUnderItsAccount()
    {
        string token = TokenFor("ann");
        using var c = new TestClient(_server.Port);
        var reply = Login(c, new LoginRequest { Token = token });
        Assert.True(reply.Ok);
        Assert.Equal("ann", reply.Name);
    }

    [Theory]
    [InlineData("ann", "", "login token required")]
    [InlineData("ann", "x.y.z", "login token not valid")]
    [InlineData("", "", "login token required")]
    public void LoginWithoutAGoodTokenIsRefused(string name, string token, string error)
    {
        using var c = new TestClient(_server.Port);
        var reply = Login(c, new LoginRequest { Name = name, Token = token });
        Assert.False(reply.Ok);
        Assert.Equal(error, reply.Error);
    }

    [Fact]
    public void ATokenCannotBeBentToAnotherName()
    {
        string token = TokenFor("ann");
        string[] parts = token.Split('.');
        // Puts bob in the first of the token's three parts and keeps the other two, which were
        // issued for ann and no longer match.
        string forged = Convert.ToBase64String("bob"u8.ToArray()).TrimEnd('=') + "." + parts[1] + "." + parts[2];
        using var c = new TestClient(_server.Port);
        Assert.Equal("login token not valid", Login(c, new LoginRequest { Token = forged }).Error);
        // Here the token itself is good and only the name sent beside it differs, which gives a
        // different error.
        using var d = new TestClient(_server.Port);
        Assert.Equal("name does not match the login token",
            Login(d, new LoginRequest { Token = token, Name = "bob" }).Error);
    }

    [Fact]
    public void ATokenOfAnotherServerRunIsRefused()
    {
        // Both servers run in the same process, and still a token is accepted only by the server
        // that issued it.
        using var other = new Server(new GameServerOptions { Port = 0 }).Start();
        string foreign = other.Tokens.Issue("ann");
        using var c = new TestClient(_server.Port);
        Assert.False(Login(c, new LoginRequest { Token = foreign }).Ok);
    }

    [Fact]
    public void ExpiredTokensAreRefused()
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch.AddDays(20000));
        var tokens = new LoginTokens(TimeSpan.FromMinutes(5), clock);
        string token = tokens.Issue("ann");
        Assert.True(tokens.TryVerify(token, out string account));
        Assert.Equal("ann", account);
        // Moves the clock to exactly the end of the five-minute lifetime. The token is refused at
        // that moment already, so the end does not count as valid.
        clock.now = clock.now.AddMinutes(5);
        Assert.False(tokens.TryVerify(token, out _));
    }

    /// <summary>
    /// The last name is 17 characters long. A refusal carries no token at all.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("has space")]
    [InlineData("seventeen_chars_x")]
    public void LoginServiceRefusesBadAccountNames(string account)
    {
        var reply = Post("login", new JsonObject { ["account"] = account });
        Assert.False((bool)reply["ok"]!);
        Assert.Null(reply["token"]);
    }

    [Fact]
    public void PaymentNeedsALoginAndCanBeDeclined()
    {
        string token = TokenFor("payer");
        var paid = Post("pay", new JsonObject { ["token"] = token, ["order"] = """{"goods":7}""" });
        Assert.True((bool)paid["ok"]!);
        Assert.StartsWith("dev-", (string)paid["order"]!);
        Assert.Equal(1, _server.Login!.Payments);

        // One added character makes the token invalid, and the service reports that as not being
        // logged in.
        Assert.Equal("not logged in", (string)Post("pay", new JsonObject { ["token"] = token + "x", ["order"] = "o" })["error"]!);
        _server.Login.DeclinePayments = true;
        Assert.Equal("payment declined", (string)Post("pay", new JsonObject { ["token"] = token, ["order"] = "o" })["error"]!);
        // Still 1: neither the refused nor the declined payment is counted.
        Assert.Equal(1, _server.Login.Payments);

        // Neither the token nor the order reaches the server's log.
        Assert.DoesNotContain(token, _logText.ToString());
        Assert.DoesNotContain("goods", _logText.ToString());
    }

    /// <summary>
    /// Time stands still until a test sets now, so expiry can be checked without waiting.
    /// </summary>
    private sealed class ManualClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset now = start;
        public override DateTimeOffset GetUtcNow() => now;
    }
}
