using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lanternfolk.GameServer;

/// <summary>
/// The development stand-in for a channel's account and payment service, on loopback HTTP beside
/// the game server: "POST /login" issues the token the game server checks at login, "POST /pay"
/// takes a simulated payment for a logged-in account. Bodies are JSON; neither tokens nor orders
/// are logged.
/// </summary>
public sealed class LoginService : IAsyncDisposable
{
    public const int MaxOrderLength = 1024;

    private readonly WebApplication _app;
    private int _orders;

    private LoginService(WebApplication app, LoginTokens tokens)
    {
        _app = app;
        Tokens = tokens;
    }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public Uri BaseUri { get; private set; } = null!;

    public LoginTokens Tokens { get; }

    /// <summary>Payments taken so far.</summary>
    public int Payments => Volatile.Read(ref _orders);

    /// <summary>When set, every payment is declined (a player cancelling, a card refused).</summary>
    public bool DeclinePayments { get; set; }

    public static LoginService Start(int port, LoginTokens tokens, TextWriter log)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        var service = new LoginService(app, tokens);

        app.MapPost("/login", async (HttpContext ctx) =>
        {
            JsonObject? req = await ReadJson(ctx);
            string? account = Text(req, "account");
            if (!DemoWorld.IsValidName(account))
                return Reply(new JsonObject { ["ok"] = false, ["error"] = $"account must be 1-{DemoProtocol.MaxNameLength} letters, digits or '_'" });
            log.WriteLine("login token issued");
            return Reply(new JsonObject { ["ok"] = true, ["token"] = tokens.Issue(account!), ["openId"] = account });
        });

        app.MapPost("/pay", async (HttpContext ctx) =>
        {
            JsonObject? req = await ReadJson(ctx);
            if (!tokens.TryVerify(Text(req, "token"), out _))
                return Reply(new JsonObject { ["ok"] = false, ["error"] = "not logged in" });
            string? order = Text(req, "order");
            if (order is null || order.Length > MaxOrderLength)
                return Reply(new JsonObject { ["ok"] = false, ["error"] = $"order must be text of at most {MaxOrderLength} characters" });
            if (service.DeclinePayments) return Reply(new JsonObject { ["ok"] = false, ["error"] = "payment declined" });
            int n = Interlocked.Increment(ref service._orders);
            log.WriteLine("simulated payment taken");
            return Reply(new JsonObject { ["ok"] = true, ["order"] = "dev-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        });

        app.StartAsync().GetAwaiter().GetResult();
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        service.BaseUri = new Uri(bound.TrimEnd('/') + "/");
        return service;
    }

    private static IResult Reply(JsonObject body) => Results.Text(body.ToJsonString(), "application/json");

    private static async Task<JsonObject?> ReadJson(HttpContext ctx)
    {
        try
        {
            return await JsonNode.ParseAsync(ctx.Request.Body, cancellationToken: ctx.RequestAborted) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonObject? o, string key) =>
        o?[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
