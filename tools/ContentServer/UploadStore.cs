using System.Net;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;

namespace Lanternfolk.Tools.Content;

/// <summary>
/// Small uploaded files (recorded voice messages) kept by id: "POST /upload" stores the body and
/// answers the new id as text, "GET /upload/{id}" gives the bytes back. Ids are made here from
/// random bytes and accepted only in exactly that form, so a request can never name a path; only
/// loopback peers are answered, and every body is bounded.
/// </summary>
public sealed class UploadStore : IDisposable
{
    public const string Route = "/upload";

    /// <summary>Length of an id: lower-case hexadecimal digits.</summary>
    public const int IdLength = 32;

    private readonly string _folder;
    private readonly bool _ownsFolder;
    private readonly long _maxBytes;
    private readonly int _maxFiles;
    private int _count;

    public UploadStore(string? folder, long maxBytes, int maxFiles)
    {
        if (maxBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        if (maxFiles <= 0) throw new ArgumentOutOfRangeException(nameof(maxFiles));
        _ownsFolder = folder is null;
        _folder = Path.GetFullPath(folder ?? Path.Combine(Path.GetTempPath(), "lf-uploads-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8))));
        Directory.CreateDirectory(_folder);
        _count = Directory.EnumerateFiles(_folder).Count(f => IsId(Path.GetFileName(f)));
        _maxBytes = maxBytes;
        _maxFiles = maxFiles;
    }

    /// <summary>Where the files are kept.</summary>
    public string Folder => _folder;

    /// <summary>Whether <paramref name="id"/> has the exact form of an id this store makes.</summary>
    public static bool IsId(string? id)
    {
        if (id is null || id.Length != IdLength) return false;
        foreach (char c in id)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    /// <summary>Answers the request when it is for the store; false leaves it to the rest of the server.</summary>
    public async Task<bool> TryHandleAsync(HttpContext ctx)
    {
        var path = ctx.Request.Path;
        if (!path.StartsWithSegments(Route, StringComparison.Ordinal, out var rest)) return false;
        var peer = ctx.Connection.RemoteIpAddress;
        if (peer is null || !IPAddress.IsLoopback(peer))
        {
            ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
            return true;
        }
        string tail = rest.Value ?? "";
        if (tail.Length == 0 || tail == "/")
        {
            if (!HttpMethods.IsPost(ctx.Request.Method)) { ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed; return true; }
            await StoreAsync(ctx);
            return true;
        }
        string id = tail[1..];
        if (!IsId(id))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return true;
        }
        if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method)) { ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed; return true; }
        string file = Path.Combine(_folder, id);
        if (!File.Exists(file))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return true;
        }
        byte[] bytes = await File.ReadAllBytesAsync(file, ctx.RequestAborted);
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = bytes.Length;
        if (HttpMethods.IsGet(ctx.Request.Method)) await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
        return true;
    }

    private async Task StoreAsync(HttpContext ctx)
    {
        if (ctx.Request.ContentLength > _maxBytes)
        {
            ctx.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }
        // Read at most one byte past the bound, so a body without a length is cut off too.
        using var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(buffer, ctx.RequestAborted)) > 0)
        {
            if (body.Length + n > _maxBytes)
            {
                ctx.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                return;
            }
            body.Write(buffer, 0, n);
        }
        if (Interlocked.Increment(ref _count) > _maxFiles)
        {
            Interlocked.Decrement(ref _count);
            ctx.Response.StatusCode = StatusCodes.Status507InsufficientStorage;
            return;
        }
        string id = Convert.ToHexString(RandomNumberGenerator.GetBytes(IdLength / 2)).ToLowerInvariant();
        string file = Path.Combine(_folder, id);
        // Written aside and moved in whole, so a reader never sees a partial file under its id.
        string part = file + ".part";
        await File.WriteAllBytesAsync(part, body.ToArray(), ctx.RequestAborted);
        File.Move(part, file);
        ctx.Response.StatusCode = StatusCodes.Status201Created;
        ctx.Response.ContentType = "text/plain";
        await ctx.Response.WriteAsync(id, ctx.RequestAborted);
    }

    public void Dispose()
    {
        if (!_ownsFolder) return;
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
