using System.Net;
using System.Net.Sockets;
using System.Text;
using Lanternfolk.Engine.Networking;
using Lanternfolk.Engine.Threading;
using static Lanternfolk.Engine.Tests.LoopbackHttpServer;

namespace Lanternfolk.Engine.Tests.Networking;

[Collection(MainThreadCollection.Name)]
public sealed class EngineWebRequestTests
{
    public EngineWebRequestTests() => MainThreadQueue.BindToCurrentThread();

    private static byte[] Pattern(int n)
    {
        var b = new byte[n];
        for (int i = 0; i < n; i++) b[i] = (byte)(i * 7 % 251);
        return b;
    }

    [Fact]
    public void Streamed_chunks_arrive_in_order_only_when_the_main_thread_drains()
    {
        byte[] body = Pattern(1_000_000);
        var written = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async (_, s) =>
        {
            await WriteHead(s, 200, "OK", ("Content-Length", body.Length.ToString()));
            for (int off = 0; off < body.Length; off += 10_000)
            {
                await s.WriteAsync(body.AsMemory(off, Math.Min(10_000, body.Length - off)));
                await s.FlushAsync();
            }
            written.SetResult();
        });
        MainThreadQueue.Drain();
        var handler = new RecordingHandler(16 * 1024);
        using var req = new EngineWebRequest(server.Url("/big"), EngineWebRequest.kHttpVerbGET, handler);
        req.SendWebRequest();

        // Without a drain nothing reaches the receiver, and the transfer holds only a few chunks back.
        Thread.Sleep(300);
        Assert.Empty(handler.Calls);
        Assert.False(req.isDone);
        Assert.Equal(0, req.responseCode);
        Assert.InRange(MainThreadQueue.Count, 1, 1 + EngineWebRequest.ChunksInFlight(16 * 1024));

        MainThreadPump.Until(() => req.isDone);
        Assert.True(written.Task.IsCompleted);
        Assert.Equal(WebRequestResult.Success, req.result);
        Assert.Null(req.error);
        Assert.Equal(200, req.responseCode);
        Assert.Equal(["status 200", "length 1000000", "data", "complete"], handler.Calls);
        Assert.Equal(body, handler.Body.ToArray());
        Assert.InRange(handler.LargestChunk, 1, 16 * 1024);
        Assert.Equal([Environment.CurrentManagedThreadId], handler.Threads);
        Assert.Equal((ulong)body.Length, req.downloadedBytes);
        Assert.True(handler.isDone);
    }

    [Fact]
    public void Request_headers_are_sent_and_response_headers_read()
    {
        using var server = new LoopbackHttpServer((r, s) =>
            WriteWhole(s, 206, "Partial Content", Pattern(500), ("Content-Range", "bytes 1000-1499/1500"), ("X-Echo", r.Headers["Range"])));
        var handler = new RecordingHandler(4096);
        using var req = new EngineWebRequest(server.Url("/file.ravel3d"), EngineWebRequest.kHttpVerbGET, handler);
        req.SetRequestHeader("Range", "bytes=1000-");
        req.SetRequestHeader("X-Custom", "a");
        req.SetRequestHeader("x-custom", "b");
        req.SendWebRequest();
        Assert.Throws<InvalidOperationException>(() => req.SetRequestHeader("Late", "1"));
        MainThreadPump.Until(() => req.isDone);

        var sent = Assert.Single(server.Requests);
        Assert.Equal("GET", sent.Method);
        Assert.Equal("/file.ravel3d", sent.Target);
        Assert.Equal("bytes=1000-", sent.Headers["Range"]);
        Assert.Equal("b", sent.Headers["X-Custom"]);
        Assert.Equal(206, req.responseCode);
        Assert.Equal("bytes 1000-1499/1500", req.GetResponseHeader("content-range"));
        Assert.Equal("bytes=1000-", req.GetResponseHeaders()!["X-Echo"]);
        Assert.Equal(["status 206", "length 500", "data", "complete"], handler.Calls);
        Assert.Equal(Pattern(500), handler.Body.ToArray());
    }

    [Fact]
    public void A_form_post_sends_its_fields_in_order_url_encoded()
    {
        using var server = new LoopbackHttpServer((_, s) => WriteWhole(s, 200, "OK", Encoding.UTF8.GetBytes("{\"ok\":1}")));
        var form = new WebForm();
        form.AddField("zeta", "1");
        form.AddField("alpha", "a&b=c d");
        form.AddField("event_id", 7);
        form.AddField("ext", "中");
        form.AddField("empty", "");
        using var req = EngineWebRequest.Post(server.Url("/activation"), form);
        req.SendWebRequest();
        MainThreadPump.Until(() => req.isDone);

        var sent = Assert.Single(server.Requests);
        Assert.Equal("POST", sent.Method);
        Assert.Equal("application/x-www-form-urlencoded", sent.Headers["Content-Type"]);
        Assert.Equal("zeta=1&alpha=a%26b%3Dc%20d&event_id=7&ext=%E4%B8%AD&empty=", Encoding.ASCII.GetString(sent.Body));
        Assert.Equal("{\"ok\":1}", req.text);
        Assert.Equal(Encoding.UTF8.GetBytes("{\"ok\":1}"), req.bytes);
    }

    [Theory]
    [InlineData(200, "OK", WebRequestResult.Success, null)]
    [InlineData(404, "Not Found", WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found")]
    [InlineData(416, "Range Not Satisfiable", WebRequestResult.ProtocolError, "HTTP/1.1 416 Range Not Satisfiable")]
    [InlineData(500, "Internal Server Error", WebRequestResult.ProtocolError, "HTTP/1.1 500 Internal Server Error")]
    public void Status_codes_set_the_flags(int status, string reason, WebRequestResult expected, string? error)
    {
        using var server = new LoopbackHttpServer((_, s) => WriteWhole(s, status, reason, Encoding.UTF8.GetBytes("page " + status)));
        using var req = EngineWebRequest.Get(server.Url("/x"));
        req.SendWebRequest();
        MainThreadPump.Until(() => req.isDone);
        Assert.Equal(expected, req.result);
        Assert.Equal(status >= 400, req.isHttpError);
        Assert.False(req.isNetworkError);
        Assert.Equal(status, req.responseCode);
        Assert.Equal(error, req.error);
        Assert.Equal("page " + status, req.text);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var req = EngineWebRequest.Get($"http://127.0.0.1:{port}/");
        req.SendWebRequest();
        MainThreadPump.Until(() => req.isDone);
        Assert.True(req.isNetworkError);
        Assert.False(req.isHttpError);
        Assert.Equal(0, req.responseCode);
        Assert.Equal("Cannot connect to destination host", req.error);
    }

    [Fact]
    public void A_body_cut_short_is_a_network_error_and_never_completes_the_receiver()
    {
        using var server = new LoopbackHttpServer(async (_, s) =>
        {
            await WriteHead(s, 200, "OK", ("Content-Length", "1000"));
            await s.WriteAsync(Pattern(400));
            await s.FlushAsync();
        });
        var handler = new RecordingHandler(4096);
        using var req = new EngineWebRequest(server.Url("/cut"), EngineWebRequest.kHttpVerbGET, handler);
        req.SendWebRequest();
        MainThreadPump.Until(() => req.isDone);
        Assert.True(req.isNetworkError);
        Assert.False(string.IsNullOrEmpty(req.error));
        Assert.DoesNotContain("complete", handler.Calls);
        Assert.Equal(Pattern(400), handler.Body.ToArray());
    }

    [Fact]
    public void Abort_ends_the_request_at_once_and_drops_the_connection()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackHttpServer(async (_, s) =>
        {
            await WriteHead(s, 200, "OK", ("Content-Length", "100000"));
            await s.WriteAsync(Pattern(1000));
            await s.FlushAsync();
            await release.Task.WaitAsync(TimeSpan.FromSeconds(20));
            // The client has gone: writing the rest fails or reading sees the close.
            for (int i = 0; i < 200; i++) { await s.WriteAsync(Pattern(1000)); await Task.Delay(5); }
        });
        var handler = new RecordingHandler(4096);
        var req = new EngineWebRequest(server.Url("/stall"), EngineWebRequest.kHttpVerbGET, handler);
        bool completedRaised = false;
        req.SendWebRequest().completed += _ => completedRaised = true;
        MainThreadPump.Until(() => handler.Chunks > 0);

        req.Abort();
        Assert.True(req.isDone);
        Assert.True(completedRaised);
        Assert.True(req.isNetworkError);
        Assert.Equal("Request aborted", req.error);
        release.SetResult();

        MainThreadPump.Until(() => server.ConnectionsEnded == 1, 20000);
        Assert.IsAssignableFrom<IOException>(server.LastFault);
        int chunks = handler.Chunks;
        MainThreadQueue.Drain();
        Assert.Equal(chunks, handler.Chunks);
        Assert.DoesNotContain("complete", handler.Calls);
        req.Dispose();
    }

    [Fact]
    public void A_receiver_that_stops_ends_the_request_as_a_network_error()
    {
        using var server = new LoopbackHttpServer((_, s) => WriteWhole(s, 200, "OK", Pattern(50_000)));
        var handler = new RecordingHandler(1000) { StopAfterFirstChunk = true };
        using var req = new EngineWebRequest(server.Url("/"), EngineWebRequest.kHttpVerbGET, handler);
        req.SendWebRequest();
        MainThreadPump.Until(() => req.isDone);
        Assert.True(req.isNetworkError);
        Assert.Equal(1, handler.Chunks);
        Assert.DoesNotContain("complete", handler.Calls);
    }

    [Fact]
    public void A_silent_server_times_out()
    {
        using var server = new LoopbackHttpServer(async (_, s) => await Task.Delay(TimeSpan.FromSeconds(10)));
        using var req = EngineWebRequest.Get(server.Url("/"));
        req.timeout = 1;
        req.SendWebRequest();
        MainThreadPump.Until(() => req.isDone);
        Assert.True(req.isNetworkError);
        Assert.Equal("Request timeout", req.error);
    }

    [Fact]
    public void File_urls_read_local_files_through_the_same_receiver()
    {
        using var dir = new TempFolder();
        byte[] body = Pattern(300_000);
        File.WriteAllBytes(dir.File("packaged.bin"), body);
        var handler = new RecordingHandler(64 * 1024);
        // Built the way callers glue a URL prefix to an absolute path.
        using var req = new EngineWebRequest("file:///" + dir.File("packaged.bin"), EngineWebRequest.kHttpVerbGET, handler);
        req.SendWebRequest();
        MainThreadPump.Until(() => req.isDone);
        Assert.Equal(WebRequestResult.Success, req.result);
        Assert.Equal(200, req.responseCode);
        Assert.Equal(["status 200", "length 300000", "data", "complete"], handler.Calls);
        Assert.Equal(body, handler.Body.ToArray());

        using var missing = EngineWebRequest.Get(new Uri(dir.File("absent.bin")).AbsoluteUri);
        missing.SendWebRequest();
        MainThreadPump.Until(() => missing.isDone);
        Assert.True(missing.isNetworkError);
        Assert.StartsWith("Cannot read ", missing.error);
        Assert.Null(missing.GetResponseHeaders());
    }

    [Theory]
    [InlineData("file:///tmp/a b/c.txt", "/tmp/a b/c.txt")]
    [InlineData("file:////tmp/x", "/tmp/x")]
    [InlineData("file:///tmp/a%20b", "/tmp/a b")]
    [InlineData("FILE:/tmp/x", "/tmp/x")]
    [InlineData("http://127.0.0.1/x", null)]
    [InlineData("/opt/game/StreamingAssets/android/a.ravel3d", "/opt/game/StreamingAssets/android/a.ravel3d")]
    [InlineData("relative/a.txt", null)]
    public void File_urls_name_local_paths(string url, string? path)
    {
        Assert.Equal(path, EngineWebRequest.LocalPathOf(url));
    }

    [Fact]
    public void A_malformed_url_fails_like_a_request_instead_of_throwing()
    {
        using var req = EngineWebRequest.Get("not a url");
        req.SendWebRequest();
        Assert.False(req.isDone);
        MainThreadPump.Until(() => req.isDone);
        Assert.True(req.isNetworkError);
        Assert.NotNull(req.error);
    }
}
