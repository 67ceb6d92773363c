using Lanternfolk.Engine.Networking;
using static Lanternfolk.Engine.Tests.LoopbackHttpServer;

namespace Lanternfolk.Engine.Tests.Networking;

public sealed class StreamingGetTests
{
    /// <summary>Records what the transfer hands over, and on which thread; refuses on demand.</summary>
    private sealed class Receiver : IStreamingReceiver
    {
        public readonly MemoryStream Body = new();
        public readonly List<string> Calls = new();
        public readonly HashSet<int> Threads = new();
        public int RefuseAfter = int.MaxValue;

        public string? OnResponse(long status, long? contentLength, string? contentRange)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            Calls.Add($"status {status} length {contentLength?.ToString() ?? "none"} range {contentRange ?? "none"}");
            return null;
        }

        public string? OnData(ReadOnlySpan<byte> data)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            Body.Write(data);
            return Body.Length > RefuseAfter ? "enough" : null;
        }
    }

    private static byte[] Pattern(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 13 % 251)).ToArray();

    private static StreamingGetOutcome Run(string url, long rangeStart, Receiver receiver, int stallMs = 5000, CancellationToken token = default) =>
        StreamingGet.RunAsync(url, rangeStart, receiver, new byte[4096], TimeSpan.FromMilliseconds(stallMs), token).GetAwaiter().GetResult();

    [Fact]
    public void A_ranged_body_streams_into_the_receiver_off_the_calling_thread_in_chunks_of_the_buffer()
    {
        byte[] body = Pattern(100_000);
        using var server = new LoopbackHttpServer((_, s) => WriteWhole(s, 206, "Partial Content", body[1000..],
            ("Content-Range", $"bytes 1000-{body.Length - 1}/{body.Length}")));
        var receiver = new Receiver();
        var outcome = Run(server.Url("/f"), 1000, receiver);
        Assert.Equal(new StreamingGetOutcome(WebRequestResult.Success, 206, null), outcome);
        Assert.Equal([$"status 206 length 99000 range bytes 1000-99999/100000"], receiver.Calls);
        Assert.Equal(body[1000..], receiver.Body.ToArray());
        Assert.True(server.Requests.TryPeek(out var request));
        Assert.Equal("bytes=1000-", request!.Headers["Range"]);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, receiver.Threads);
    }

    [Fact]
    public void An_error_status_ends_the_transfer_without_its_body_reaching_the_receiver()
    {
        using var server = new LoopbackHttpServer((_, s) => WriteWhole(s, 404, "Not Found", "missing"u8.ToArray()));
        var receiver = new Receiver();
        var outcome = Run(server.Url("/gone"), 0, receiver);
        Assert.Equal(new StreamingGetOutcome(WebRequestResult.ProtocolError, 404, "HTTP/1.1 404 Not Found"), outcome);
        Assert.True(outcome.IsHttpError);
        Assert.Empty(receiver.Calls);
        Assert.Equal(0, receiver.Body.Length);
    }

    [Fact]
    public void A_receiver_that_refuses_more_stops_the_transfer_with_its_reason()
    {
        using var server = new LoopbackHttpServer(async (_, s) =>
        {
            await WriteHead(s, 200, "OK");
            var chunk = new byte[8192];
            // Never ends: only the receiver can stop it.
            while (true) await s.WriteAsync(chunk);
        });
        var receiver = new Receiver { RefuseAfter = 50_000 };
        var outcome = Run(server.Url("/endless"), 0, receiver);
        Assert.Equal(WebRequestResult.DataProcessingError, outcome.Result);
        Assert.Equal("enough", outcome.Error);
        Assert.InRange(receiver.Body.Length, 50_001, 50_000 + 4096);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_server_silent_for_the_stall_time_out_fails_the_transfer(bool afterHead)
    {
        using var server = new LoopbackHttpServer(async (_, s) =>
        {
            if (afterHead)
            {
                await WriteHead(s, 200, "OK", ("Content-Length", "1000"));
                await s.WriteAsync(new byte[100]);
                await s.FlushAsync();
            }
            await Task.Delay(10_000);
        });
        var receiver = new Receiver();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var outcome = Run(server.Url("/silent"), 0, receiver, stallMs: 200);
        Assert.Equal(WebRequestResult.ConnectionError, outcome.Result);
        Assert.Equal("no data for 0.2 s", outcome.Error);
        Assert.Equal(afterHead ? 100 : 0, receiver.Body.Length);
        Assert.True(sw.ElapsedMilliseconds < 5000);
    }

    [Fact]
    public void Cancelling_ends_the_transfer_as_aborted()
    {
        using var server = new LoopbackHttpServer(async (_, s) =>
        {
            await WriteHead(s, 200, "OK", ("Content-Length", "1000000"));
            await Task.Delay(10_000);
        });
        using var cts = new CancellationTokenSource(200);
        var outcome = Run(server.Url("/slow"), 0, new Receiver(), token: cts.Token);
        Assert.Equal(new StreamingGetOutcome(WebRequestResult.ConnectionError, 200, "Request aborted"), outcome);
    }
}
