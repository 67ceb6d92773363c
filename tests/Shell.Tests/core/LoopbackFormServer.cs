using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lanternfolk.Shell.Tests.Core;

/// <summary>
/// A one-reply-fits-all HTTP/1.1 server on 127.0.0.1 for requests the shell posts: records each
/// request's method, path and body and answers every one with the same status and body.
/// </summary>
internal sealed class LoopbackFormServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<(string Method, string Path, string Body)> _requests = new();
    private readonly Task _accepting;
    private readonly int _status;
    private readonly string _reply;

    public LoopbackFormServer(int status, string reply)
    {
        _status = status;
        _reply = reply;
        _listener.Start();
        _accepting = Task.Run(AcceptAsync);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    public (string Method, string Path, string Body)[] Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                using TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token);
                await ServeAsync(client.GetStream());
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    private async Task ServeAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) return;
            head.Add(one[0]);
        }
        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        string[] requestLine = lines[0].Split(' ');
        int length = 0;
        foreach (string line in lines)
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        byte[] body = new byte[length];
        await stream.ReadExactlyAsync(body, _stop.Token);
        lock (_requests) _requests.Add((requestLine[0], requestLine[1], Encoding.UTF8.GetString(body)));

        byte[] payload = Encoding.UTF8.GetBytes(_reply);
        string reason = _status == 200 ? "OK" : "Failed";
        byte[] header = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {_status} {reason}\r\nContent-Type: application/json\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(header, _stop.Token);
        await stream.WriteAsync(payload, _stop.Token);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _accepting.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        _stop.Dispose();
    }
}
