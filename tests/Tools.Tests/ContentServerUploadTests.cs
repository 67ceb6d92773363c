/*
 * Checks the upload side of the content server: a posted body is stored under an id the server
 * makes, limits on size and count are enforced, and a path that is not a stored id yields no file.
 * Most tests go over HTTP to a server started with small limits, 1000 bytes and 3 files, so that
 * the bounds are cheap to reach. The peer check calls UploadStore directly with a made-up request
 * context.
 */
using System.Net;
using Lanternfolk.Tools.Content;
using Microsoft.AspNetCore.Http;

namespace Lanternfolk.Tools.Tests;

/// <summary>Files uploaded to the content server come back by the id it made, and by nothing else.</summary>
public sealed class ContentServerUploadTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lf-up-" + Guid.NewGuid().ToString("N"));
    private ContentServer? _server;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_root);
        // A file with known text in the served root, so that a lookup that escapes the upload
        // folder can be recognised by its content.
        await File.WriteAllTextAsync(Path.Combine(_root, "secret.txt"), "not an upload");
        _server = await ContentServer.StartAsync(new ContentServerOptions { Root = _root, MaxUploadBytes = 1000, MaxUploadFiles = 3 });
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The folder's path is read before the server is disposed, because the check after it
        // needs the path to show that stopping the server removed the folder.
        string? folder = _server?.Uploads.Folder;
        if (_server is not null) await _server.DisposeAsync();
        if (folder is not null) Assert.False(Directory.Exists(folder), "the server's own upload folder is removed when it stops");
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private async Task<HttpResponseMessage> Upload(byte[] body) =>
        await _http.PostAsync(_server!.UploadUri, new ByteArrayContent(body));

    [Fact]
    public async Task An_upload_answers_a_fresh_id_that_gives_the_same_bytes_back()
    {
        // The first body holds 0 and 255, bytes that handling it as text could damage. The second
        // is exactly 1000 bytes long, which shows that the size limit is inclusive.
        byte[] a = [1, 2, 3, 0, 255], b = new byte[1000];
        new Random(3).NextBytes(b);
        using var ra = await Upload(a);
        using var rb = await Upload(b);
        Assert.Equal(HttpStatusCode.Created, ra.StatusCode);
        string ida = await ra.Content.ReadAsStringAsync(), idb = await rb.Content.ReadAsStringAsync();
        Assert.True(UploadStore.IsId(ida), ida);
        Assert.NotEqual(ida, idb);
        Assert.Equal(a, await _http.GetByteArrayAsync(_server!.UploadUri + "/" + ida));
        Assert.Equal(b, await _http.GetByteArrayAsync(_server.UploadUri + "/" + idb));
        // Each upload is stored under its id as the file name and nothing else is left in the
        // folder. Both sides are sorted because directory order is not defined.
        Assert.Equal(new[] { ida, idb }.Order(), Directory.GetFiles(_server.Uploads.Folder).Select(f => Path.GetFileName(f)).Order());
    }

    [Fact]
    public async Task A_body_over_the_bound_is_refused_with_or_without_a_length_and_nothing_is_kept()
    {
        // One byte over the limit, sent with its length declared.
        using var sized = await Upload(new byte[1001]);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, sized.StatusCode);
        var unsized = new StreamContent(new MemoryStream(new byte[5000]));
        using var req = new HttpRequestMessage(HttpMethod.Post, _server!.UploadUri) { Content = unsized };
        // A memory stream has a known length that would be sent as Content-Length. Chunked
        // transfer leaves it out, so the server can learn that 5000 bytes are too many only by
        // counting while it reads.
        req.Headers.TransferEncodingChunked = true;
        using var chunked = await _http.SendAsync(req);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, chunked.StatusCode);
        Assert.Empty(Directory.GetFiles(_server.Uploads.Folder));
    }

    [Fact]
    public async Task The_store_keeps_at_most_its_file_count()
    {
        for (int i = 0; i < 3; i++)
        {
            using var ok = await Upload([(byte)i]);
            Assert.Equal(HttpStatusCode.Created, ok.StatusCode);
        }
        // The fourth file exceeds the count of 3 and gets 507, although its single byte is far
        // below the size limit.
        using var full = await Upload([9]);
        Assert.Equal(HttpStatusCode.InsufficientStorage, full.StatusCode);
    }

    /// <summary>
    /// The cases cover escaped parent paths, a plain file name, upper-case digits, an id of 31
    /// characters instead of 32, an id with a suffix, and a well-formed id that was never issued.
    /// </summary>
    [Theory]
    [InlineData("..%2fsecret.txt")]
    [InlineData("%2e%2e%2fsecret.txt")]
    [InlineData("secret.txt")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef.part")]
    [InlineData("0123456789abcdef0123456789abcdef")]
    public async Task Anything_but_a_stored_id_is_not_found(string tail)
    {
        using var resp = await _http.GetAsync(_server!.UploadUri + "/" + tail);
        // Asserts only that the answer is not 200, since a malformed path need not be turned down
        // with the same status as an unknown id.
        Assert.NotEqual(HttpStatusCode.OK, resp.StatusCode);
        Assert.DoesNotContain("not an upload", await resp.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The id asked for is not stored, so 404 means that the peer was let through to the lookup,
    /// while 403 means that it was turned away.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.7", StatusCodes.Status403Forbidden)]
    [InlineData("192.168.1.2", StatusCodes.Status403Forbidden)]
    [InlineData("127.0.0.1", StatusCodes.Status404NotFound)]
    [InlineData("::1", StatusCodes.Status404NotFound)]
    public async Task Only_loopback_peers_are_answered(string peer, int status)
    {
        using var store = new UploadStore(null, 100, 10);
        var ctx = new DefaultHttpContext();
        // A real client in this process would connect over loopback, so the peer address is set by
        // hand on a bare context.
        ctx.Connection.RemoteIpAddress = IPAddress.Parse(peer);
        ctx.Request.Method = "GET";
        ctx.Request.Path = "/upload/0123456789abcdef0123456789abcdef";
        // True means that the store has dealt with the request, which holds for a refusal as well
        // as for a failed lookup.
        Assert.True(await store.TryHandleAsync(ctx));
        Assert.Equal(status, ctx.Response.StatusCode);
    }
}
