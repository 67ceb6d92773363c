using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Lanternfolk.Engine.Networking;

/// <summary>
/// One GET whose body streams straight into a receiver on the calling worker, for transfers that
/// write files themselves: nothing of it passes through the main thread. The caller's buffer is
/// the only body memory, and a transfer that stays silent for the stall time-out ends as a
/// connection error instead of waiting forever.
/// </summary>
public static class StreamingGet
{
    /// <param name="rangeStart">Bytes already held: above 0 asks for "bytes=N-".</param>
    /// <param name="buffer">Receive buffer; its length bounds each chunk.</param>
    /// <param name="stallTimeout">Longest wait for the answer or for the next byte of the body.</param>
    /// <param name="token">Cancels the transfer (it then ends as "Request aborted").</param>
    public static async Task<StreamingGetOutcome> RunAsync(string url, long rangeStart, IStreamingReceiver receiver, Memory<byte> buffer,
        TimeSpan stallTimeout, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(receiver);
        if (buffer.IsEmpty) throw new ArgumentException("The receive buffer is empty.", nameof(buffer));
        HttpRequestMessage message;
        try
        {
            message = new HttpRequestMessage(HttpMethod.Get, new Uri(url, UriKind.Absolute));
            if (rangeStart > 0) message.Headers.Range = new RangeHeaderValue(rangeStart, null);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
            return new(WebRequestResult.ConnectionError, 0, e.Message);
        }

        using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
        long code = 0;
        try
        {
            using (message)
            {
                stall.CancelAfter(stallTimeout);
                using var response = await SharedHttpClient.Instance.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
                code = (int)response.StatusCode;
                if (code >= 400)
                {
                    // An error page is never part of a file: its body is not read.
                    string status = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
                    return new(WebRequestResult.ProtocolError, code, status);
                }
                string? refusal = receiver.OnResponse(code, response.Content.Headers.ContentLength, response.Content.Headers.ContentRange?.ToString());
                if (refusal is not null) return new(WebRequestResult.DataProcessingError, code, refusal);

                using var stream = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
                while (true)
                {
                    stall.CancelAfter(stallTimeout);
                    int n = await stream.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                    if (n == 0) return new(WebRequestResult.Success, code, null);
                    refusal = receiver.OnData(buffer.Span[..n]);
                    if (refusal is not null) return new(WebRequestResult.DataProcessingError, code, refusal);
                }
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return new(WebRequestResult.ConnectionError, code, "Request aborted");
        }
        catch (OperationCanceledException)
        {
            return new(WebRequestResult.ConnectionError, code,
                string.Create(System.Globalization.CultureInfo.InvariantCulture, $"no data for {stallTimeout.TotalSeconds:0.###} s"));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or SocketException or ObjectDisposedException)
        {
            if (token.IsCancellationRequested) return new(WebRequestResult.ConnectionError, code, "Request aborted");
            return new(WebRequestResult.ConnectionError, code, Describe(e));
        }
    }

    private static string Describe(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x is SocketException se)
                return se.SocketErrorCode == SocketError.ConnectionRefused ? "Cannot connect to destination host" : se.Message;
        }
        return e is HttpRequestException { InnerException: { } inner } ? e.Message + " (" + inner.Message + ")" : e.Message;
    }
}
