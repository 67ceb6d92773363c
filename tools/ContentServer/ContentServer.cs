/*
 * Serves a folder through a web application whose own middleware stands before the static file
 * handler and records, alters or diverts requests. Each request is counted and recorded, its range
 * header is dropped or normalised, and its response is reshaped if a switch asks for it; then the
 * upload store may take it, and otherwise the static files answer. The switches are read anew for
 * each request, so the caller can change them while the server runs. The file provider and upload
 * store live until the application has stopped.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Lanternfolk.Tools.Content;

/// <summary>
/// Serves a content folder over HTTP with range requests (version records, resource lists,
/// bundles). Runs as its own program or inside another one.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ContentServer(WebApplication app, ContentServerSwitches switches, Uri baseUri, RequestRecord requests, UploadStore uploads)
    {
        Uploads = uploads;
        Requests = requests;
        _app = app;
        Switches = switches;
        BaseUri = baseUri;
    }

    /// <summary>"http://host:port/", the address of the folder's root.</summary>
    public Uri BaseUri { get; }

    /// <summary>
    /// Taken from the bound address, so it is the real port even when the options asked for 0.
    /// </summary>
    public int Port => BaseUri.Port;

    public ContentServerSwitches Switches { get; }

    /// <summary>Uploaded files by id ("POST /upload", "GET /upload/{id}").</summary>
    public UploadStore Uploads { get; }

    /// <summary>"http://host:port/upload", where files are uploaded and fetched by id.</summary>
    public Uri UploadUri => new(BaseUri, UploadStore.Route.TrimStart('/'));

    /// <summary>The most recent requests, in arrival order (at most <see cref="ContentServerOptions.RequestRecordSize"/>).</summary>
    public RequestRecord Requests { get; }

    public static async Task<ContentServer> StartAsync(ContentServerOptions options, Action<ILoggingBuilder>? logging = null, CancellationToken cancellationToken = default)
    {
        // The file provider accepts only an absolute path, so a relative root is resolved against
        // the working folder first.
        string root = Path.GetFullPath(options.Root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException("content root does not exist: " + root);
        // Takes a literal IP address, not a host name; a bad one throws before anything is built.
        var address = IPAddress.Parse(options.Bind);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, Args = [] });
        builder.Logging.ClearProviders();
        logging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(k => k.Listen(address, options.Port));

        var app = builder.Build();
        // Must precede the middleware below: it moves a matching prefix out of the path, so with
        // base "/x" a request for "/x/a" is recorded and looked up as "/a". Requests without the
        // prefix pass unchanged.
        if (!string.IsNullOrEmpty(options.PathBase)) app.UsePathBase(options.PathBase);
        // This is the caller's own object, so servers started from the same options instance share
        // their switches.
        var switches = options.Switches;
        var requests = new RequestRecord(options.RequestRecordSize);
        var files = new ContainedFileProvider(root);
        var uploads = new UploadStore(options.UploadFolder, options.MaxUploadBytes, options.MaxUploadFiles);
        app.Use(async (ctx, next) =>
        {
            // Counted before any handler runs, so uploads and missing files count too.
            switches.CountResponse();
            // Read before the header is edited below, so the record shows the range as the client
            // sent it.
            string range = ctx.Request.Headers.Range.ToString();
            requests.Add(new ServedRequest(ctx.Request.Method, ctx.Request.Path.Value ?? "", range));
            if (switches.IgnoreRange)
            {
                ctx.Request.Headers.Remove("Range");
                ctx.Request.Headers.Remove("If-Range");
            }
            else if (range.Length > 0)
            {
                // A range that cannot be normalised is removed, and the request is then answered
                // as if it had asked for the whole file.
                if (RangeHeader.Normalise(range) is { } normalised) ctx.Request.Headers.Range = normalised;
                else ctx.Request.Headers.Remove("Range");
            }
            if (switches.Chunked)
            {
                // The length is set later by whichever handler answers, so it is cleared in the
                // callback that runs just before the headers go out; clearing it here would be
                // overwritten.
                ctx.Response.OnStarting(() =>
                {
                    ctx.Response.ContentLength = null;
                    return Task.CompletedTask;
                });
            }
            // Copied once, so a switch changed during an answer affects later requests and the
            // filter below judges by the cut this answer began with.
            long rate = switches.ThrottleBytesPerSecond, cut = switches.CutAfterBytes;
            // The body is replaced before a handler writes, so uploads and static files both pass
            // through the shaping.
            if (rate > 0 || cut > 0) ctx.Response.Body = new ShapedResponseStream(ctx.Response.Body, ctx, rate, cut);
            // Cancellation is swallowed only if the client is gone or a cut was set; any other
            // goes on to the host.
            try
            {
                // True means the store has answered, so the static files must not run.
                if (await uploads.TryHandleAsync(ctx)) return;
                await next(ctx);
            }
            catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested || cut > 0)
            {
                // A cut connection or a client that went away: nothing left to answer.
            }
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        // Tied to the application's end, not to DisposeAsync, so a shutdown by signal releases
        // them too, and running requests can still use them until then.
        app.Lifetime.ApplicationStopped.Register(files.Dispose);
        app.Lifetime.ApplicationStopped.Register(uploads.Dispose);
        await app.StartAsync(cancellationToken);

        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(bound.Replace("[::]", "localhost").TrimEnd('/') + "/");
        var server = new ContentServer(app, switches, uri, requests, uploads);
        return server;
    }

    /// <summary>
    /// Lets running answers finish within the host's shutdown timeout; the instance still needs
    /// disposing afterwards.
    /// </summary>
    public Task StopAsync() => _app.StopAsync();

    /// <summary>Stops at once, cutting the answers in flight, as a server that goes away does.</summary>
    public Task StopNowAsync() => _app.StopAsync(new CancellationToken(true));

    public async ValueTask DisposeAsync()
    {
        // Stopping first ends the requests and triggers the release of files and uploads before
        // the application itself is disposed.
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>Blocks until the host shuts down (Ctrl+C or SIGTERM).</summary>
    public Task WaitForShutdownAsync(CancellationToken token = default) => _app.WaitForShutdownAsync(token);
}
