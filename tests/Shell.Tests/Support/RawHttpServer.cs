using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lanternfolk.Shell.Tests;

/// <summary>
/// A loopback HTTP/1.1 server that answers each request with whatever bytes a test writes, for
/// servers no real one would be: too long, endless, silent, lying in its headers. One request per
/// connection; the connection closes when the answer returns.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _cts = new();
    private readonly List<(string Path, string Range)> _requests = new();
    private readonly List<TcpClient> _clients = new();
    private readonly Task _accepting;

    /// <param name="respond">Writes the answer to (path, Range header or "", stream).</param>
    public RawHttpServer(Func<string, string, Stream, CancellationToken, Task> respond)
    {
        Respond = respond;
        _listener.Start();
        _accepting = Task.Run(AcceptAsync);
    }

    /// <summary>The answer of the next requests; may change between attempts.</summary>
    public Func<string, string, Stream, CancellationToken, Task> Respond { get; set; }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    public List<(string Path, string Range)> Requests()
    {
        lock (_requests) return _requests.ToList();
    }

    /// <summary>An honest answer for <paramref name="body"/>: 206 from a "bytes=N-" range, else 200.</summary>
    public static async Task Honest(byte[] body, string range, Stream s, CancellationToken token)
    {
        long start = range.StartsWith("bytes=", StringComparison.Ordinal) ? long.Parse(range[6..].TrimEnd('-')) : 0;
        string head = start > 0
            ? $"HTTP/1.1 206 Partial Content\r\nContent-Range: bytes {start}-{body.Length - 1}/{body.Length}\r\nContent-Length: {body.Length - start}\r\nConnection: close\r\n\r\n"
            : $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        await s.WriteAsync(body.AsMemory((int)start), token);
    }

    /// <summary>Writes <paramref name="head"/>, then <paramref name="body"/>, then (when <paramref name="endless"/>) bytes until the client goes away.</summary>
    public static async Task Send(Stream s, string head, byte[] body, bool endless, CancellationToken token)
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        await s.WriteAsync(body, token);
        var more = new byte[64 * 1024];
        new Random(5).NextBytes(more);
        while (endless) await s.WriteAsync(more, token);
    }

    private async Task AcceptAsync()
    {
        while (!_cts.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_cts.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            lock (_clients) _clients.Add(client);
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var buf = new byte[8192];
                int got = 0;
                while (!Encoding.ASCII.GetString(buf, 0, got).Contains("\r\n\r\n"))
                {
                    int n = await stream.ReadAsync(buf.AsMemory(got), _cts.Token);
                    if (n == 0) return;
                    got += n;
                }
                string[] lines = Encoding.ASCII.GetString(buf, 0, got).Split("\r\n");
                string path = lines[0].Split(' ')[1];
                string range = lines.FirstOrDefault(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))?[6..].Trim() ?? "";
                lock (_requests) _requests.Add((path, range));
                await Respond(path, range, stream, _cts.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away (as it should from a server that sends too much) or the server stops.
            }
        }
    }

    public void Dispose()
    {
        _cts.Cancel();
        _listener.Stop();
        lock (_clients) foreach (var c in _clients) c.Dispose();
        try { _accepting.Wait(5000); } catch (AggregateException) { }
        _cts.Dispose();
    }
}
