/*
 * Runs a small HTTP server that answers two signed form posts and can be watched and steered by
 * its caller meanwhile. StartAsync maps both routes, starts listening and then calls the private
 * constructor, because the base address is known only after binding. The route handlers capture
 * the same switches object and activation queue that the instance exposes, so a switch set by the
 * caller reaches later requests and an accepted event shows up in the queue. Requests run
 * concurrently, so that shared state has to stay thread-safe.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lanternfolk.ContentServer;

/// <summary>
/// The development API server: "getKeyList" (the content key words, for a correctly signed
/// request) and "activation" (the start-up and update events; answers code 2001, an active
/// player). Both take form posts and check the request signature against the client secret.
/// </summary>
public sealed class ApiServer : IAsyncDisposable
{
    /// <summary>
    /// These codes travel in the "code" member of the JSON body; the HTTP status stays 200 even for
    /// a refused signature, so a client must read the body.
    /// </summary>
    public const int CodeOk = 200;
    public const int CodeActive = 2001;
    public const int CodeBadSignature = 4001;

    private readonly WebApplication _app;

    private ApiServer(WebApplication app, Uri baseUri, ApiServerSwitches switches, ConcurrentQueue<IReadOnlyDictionary<string, string>> activations)
    {
        _app = app;
        BaseUri = baseUri;
        Switches = switches;
        Activations = activations;
    }

    /// <summary>"http://host:port/".</summary>
    public Uri BaseUri { get; }

    public ApiServerSwitches Switches { get; }

    /// <summary>The form fields of every accepted activation event, in arrival order.</summary>
    public ConcurrentQueue<IReadOnlyDictionary<string, string>> Activations { get; }

    public static async Task<ApiServer> StartAsync(ApiServerOptions options, Action<ILoggingBuilder>? logging = null, CancellationToken cancellationToken = default)
    {
        // The pattern rejects null as well as a wrong length, and does so before anything is built
        // that would need disposal.
        if (options.Keys is not { Length: 4 }) throw new ArgumentException("the content key has four words", nameof(options));
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        logging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Parse(options.Bind), options.Port));
        var app = builder.Build();
        var switches = new ApiServerSwitches();
        var activations = new ConcurrentQueue<IReadOnlyDictionary<string, string>>();
        string keys = string.Join(",", options.Keys.Select(k => k.ToString(CultureInfo.InvariantCulture)));

        app.MapPost("/getKeyList", async (HttpContext ctx) =>
        {
            var form = await ReadForm(ctx);
            string appKey = form.GetValueOrDefault("appkey", "");
            string sig = form.GetValueOrDefault("sig", "");
            // The signature is the MD5 of secret and key joined without a separator: secret "s"
            // and key "a" hash "sa".
            if (appKey != options.AppKey || !SameText(sig, Md5Hex(options.ClientSecret + appKey)))
                return Results.Text(Reply(CodeBadSignature, "bad signature", null), "application/json");
            if (switches.KeyReplyWithoutData) return Results.Text(Reply(CodeOk, "ok", null), "application/json");
            int count = switches.KeyReplyWordCount;
            // A positive count cycles through the words: keys 1,2,3,4 with count 6 give
            // 1,2,3,4,1,2, and count 2 gives 1,2. Zero or less sends the four as configured.
            string words = count > 0
                ? string.Join(",", Enumerable.Range(0, count).Select(i => options.Keys[i % options.Keys.Length].ToString(CultureInfo.InvariantCulture)))
                : keys;
            return Results.Text(Reply(CodeOk, "ok", "{\"keys\":[" + words + "]}"), "application/json");
        });

        app.MapPost("/activation", async (HttpContext ctx) =>
        {
            var form = await ReadForm(ctx);
            // The field order is part of the signature, so the client must join them in the same
            // order; an absent field adds nothing.
            string expected = Md5Hex(options.ClientSecret + form.GetValueOrDefault("appkey", "") + form.GetValueOrDefault("channel", "")
                + form.GetValueOrDefault("device_id", "") + form.GetValueOrDefault("distinct_id", "") + form.GetValueOrDefault("event_id", ""));
            if (!SameText(form.GetValueOrDefault("sig", ""), expected))
                return Results.Text(Reply(CodeBadSignature, "bad signature", null), "application/json");
            // Queued after the signature check, so refused posts leave no trace here.
            activations.Enqueue(form);
            return Results.Text(Reply(CodeActive, "active", null), "application/json");
        });

        await app.StartAsync(cancellationToken);
        // Read after the start, since port 0 is replaced by the real port only on binding.
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ApiServer(app, new Uri(bound.TrimEnd('/') + "/"), switches, activations);
    }

    private static async Task<Dictionary<string, string>> ReadForm(HttpContext ctx)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        // A body that is no form yields an empty dictionary, which then fails the signature check
        // instead of throwing.
        if (!ctx.Request.HasFormContentType) return result;
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        // A repeated field is joined with commas ("a=1&a=2" gives "1,2"), and names are then
        // looked up case-sensitively.
        foreach (var (k, v) in form) result[k] = v.ToString();
        return result;
    }

    /// <summary>
    /// Both texts are inserted unescaped: the message must need no JSON escaping and dataJson must
    /// be finished JSON. Null leaves "data" out, as in {"code":200,"codemsg":"ok"}.
    /// </summary>
    private static string Reply(int code, string message, string? dataJson) =>
        "{\"code\":" + code.ToString(CultureInfo.InvariantCulture) + ",\"codemsg\":\"" + message + "\"" + (dataJson is null ? "" : ",\"data\":" + dataJson) + "}";

    private static string Md5Hex(string text) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Upper-casing accepts hex digits in either case; texts of different length compare as
    /// unequal, so an empty signature fails.
    /// </summary>
    private static bool SameText(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a.ToUpperInvariant()), Encoding.ASCII.GetBytes(b.ToUpperInvariant()));

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
