using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lanternfolk.Engine.Tests;

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 for tests: it records each request and lets the test
/// write the answer byte by byte (chunk pacing, stalls, cut connections).
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Request(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, NetworkStream, Task> _respond;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    public ConcurrentQueue<Request> Requests { get; } = new();

    private volatile int _connectionsEnded;
    private volatile Exception? _lastFault;

    /// <summary>Connections whose answer has been written (or failed) and closed.</summary>
    public int ConnectionsEnded => _connectionsEnded;

    /// <summary>What the last ended connection's answer failed with, if it did.</summary>
    public Exception? LastFault => _lastFault;

    public LoopbackHttpServer(Func<Request, NetworkStream, Task> respond)
    {
        _respond = respond;
        _listener.Start();
        _accepting = AcceptLoop();
    }

    public string Url(string path = "/") => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public static async Task WriteHead(Stream s, int status, string reason, params (string Name, string Value)[] headers)
    {
        var sb = new StringBuilder($"HTTP/1.1 {status} {reason}\r\n");
        foreach (var (n, v) in headers) sb.Append(n).Append(": ").Append(v).Append("\r\n");
        sb.Append("\r\n");
        await s.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()));
        await s.FlushAsync();
    }

    public static async Task WriteWhole(Stream s, int status, string reason, byte[] body, params (string Name, string Value)[] headers)
    {
        await WriteHead(s, status, reason, [.. headers, ("Content-Length", body.Length.ToString()), ("Connection", "close")]);
        await s.WriteAsync(body);
        await s.FlushAsync();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        Exception? fault = null;
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                Requests.Enqueue(request);
                await _respond(request, stream);
            }
            catch (Exception e) { fault = e; }
        }
        _lastFault = fault;
        Interlocked.Increment(ref _connectionsEnded);
    }

    private static async Task<Request> ReadRequest(NetworkStream s)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await s.ReadAsync(one) == 0) throw new IOException("request cut short");
            head.Add(one[0]);
        }
        var lines = Encoding.UTF8.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var l in lines.Skip(1))
        {
            int c = l.IndexOf(':');
            headers[l[..c].Trim()] = l[(c + 1)..].Trim();
        }
        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var len) && int.Parse(len) > 0)
        {
            body = new byte[int.Parse(len)];
            await s.ReadExactlyAsync(body);
        }
        return new Request(first[0], first[1], headers, body);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _accepting.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
