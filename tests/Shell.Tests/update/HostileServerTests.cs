/*
 * Downloads one 1000-byte file from a raw local server that misbehaves in a way chosen by the case
 * name, then again from the same server answering honestly. Hostile writes the bad answer, and
 * Start runs one batch and pumps the main thread queue until a callback fills _loaded or _error.
 * What the first attempt leaves in the temp file decides what the second one asks for, and the
 * server's request log shows it. The download manager and its stall timeout are static, so the
 * timeout is saved and put back.
 */
using System.Security.Cryptography;
using Lanternfolk.Engine.Threading;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.Tests.Update;

/// <summary>
/// Servers that send too much (declared or not), never end, stall or lie in Content-Range: each
/// attempt fails as a clear net error, nothing past the listed size reaches the disk, no file is
/// installed, and the next attempt against an honest server resumes or restarts correctly.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class HostileServerTests : IDisposable
{
    private const string Name = "res/hostile.ravel3d";
    private const int Size = 1000;
    /// <summary>
    /// The length of the prefix already on disk in the resume cases. The number is also written out
    /// in the ranges, lengths and error texts of the cases, so they have to change together.
    /// </summary>
    private const int Held = 400;

    private readonly ContentFixture _content = new();
    private readonly byte[] _file = new byte[Size];
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the value from before the
    /// constructor shortens it.
    /// </summary>
    private readonly TimeSpan _stall = DownloadManager.StallTimeout;
    private bool? _loaded;
    private (ErrorType Type, string Message)? _error;

    public HostileServerTests()
    {
        // A fixed seed gives the same bytes on every run.
        new Random(11).NextBytes(_file);
        // Makes the test thread the one that runs queued callbacks, and empties the queue of
        // anything left by an earlier test.
        MainThreadQueue.BindToCurrentThread();
        MainThreadQueue.Drain();
        VersionMgr.b_isLoadingPanelState = true;
        // Keeps the stall cases short. The expected text "no data for 0.3 s" depends on this
        // value.
        DownloadManager.StallTimeout = TimeSpan.FromMilliseconds(300);
    }

    public void Dispose()
    {
        // The manager is cleared before the queue is drained, and the content directory goes last,
        // when the download no longer needs it.
        DownloadManager.instance.Clear();
        MainThreadQueue.Drain();
        DownloadManager.StallTimeout = _stall;
        _content.Dispose();
    }

    /// <summary>
    /// Joined without a separator, so the target path has to end in one.
    /// </summary>
    private string Final => _content.Target + Name;
    private string Temp => Final + ".temp";

    /// <summary>
    /// The two endless bodies fail with the same text but leave different things behind. Wrong
    /// bytes are deleted and the next attempt starts from nothing; the right 1000 bytes are kept,
    /// and the next attempt installs them without any request. In the declared excess on a resume
    /// the server answers 200 with a whole file, so the message counts 0 bytes held although 400
    /// stay on disk.
    /// </summary>
    public static TheoryData<string, bool, string, int, string?> Cases => new()
    {
        // case, temp file held before, error text, bytes kept in the temp file (-1: none), Range of the next attempt (null: no request)
        { "declared excess", false, "Content-Length 10737418240 is more than the listed size 1000 less the 0 bytes held", 0, "" },
        { "declared excess on a resume", true, "Content-Length 10737418240 is more than the listed size 1000 less the 0 bytes held", Held, "bytes=400-" },
        { "endless body of other bytes", false, Name + "::fileLength != _contentLength", -1, "" },
        { "endless body after the right bytes", false, Name + "::fileLength != _contentLength", Size, null },
        { "stall mid-body", false, "no data for 0.3 s", Held, "bytes=400-" },
        { "stall before the answer", false, "no data for 0.3 s", 0, "" },
        { "Content-Range with another total", true, "Content-Range gives a length of 5000, the list 1000", Held, "bytes=400-" },
        { "Content-Range from elsewhere", true, "Content-Range starts at 0, the file has 400 bytes", Held, "bytes=400-" },
        { "Content-Range unlike Content-Length", true, "Content-Range 400-999 does not match Content-Length 500", Held, "bytes=400-" },
        { "partial answer without Content-Range", true, "a partial answer without a usable Content-Range", Held, "bytes=400-" },
    };

    /// <summary>
    /// Writes the answer for one case. The flag before the token is true just for the cases that
    /// send too much. An unknown name throws, so a misspelt case cannot pass unnoticed.
    /// </summary>
    private Task Hostile(string kind, Stream s, CancellationToken token)
    {
        const string close = "Connection: close\r\n\r\n";
        // The 600 bytes from 400 to 999, which a correct partial answer would carry.
        var rest = _file.AsSpan(Held).ToArray();
        var garbage = new byte[Size];
        // A different seed from that of the file, so that these bytes have the right count but the
        // wrong content.
        new Random(3).NextBytes(garbage);
        return kind switch
        {
            "declared excess" or "declared excess on a resume" => RawHttpServer.Send(s, "HTTP/1.1 200 OK\r\nContent-Length: 10737418240\r\n" + close, [], true, token),
            "endless body of other bytes" => RawHttpServer.Send(s, "HTTP/1.1 200 OK\r\n" + close, garbage, true, token),
            "endless body after the right bytes" => RawHttpServer.Send(s, "HTTP/1.1 200 OK\r\n" + close, _file, true, token),
            "stall mid-body" => Stall(s, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n" + close, _file.AsSpan(0, Held).ToArray(), token),
            "stall before the answer" => Task.Delay(Timeout.Infinite, token),
            "Content-Range with another total" => RawHttpServer.Send(s, "HTTP/1.1 206 Partial Content\r\nContent-Range: bytes 400-999/5000\r\nContent-Length: 600\r\n" + close, rest, false, token),
            "Content-Range from elsewhere" => RawHttpServer.Send(s, "HTTP/1.1 206 Partial Content\r\nContent-Range: bytes 0-999/1000\r\nContent-Length: 1000\r\n" + close, _file, false, token),
            "Content-Range unlike Content-Length" => RawHttpServer.Send(s, "HTTP/1.1 206 Partial Content\r\nContent-Range: bytes 400-999/1000\r\nContent-Length: 500\r\n" + close, rest[..500], false, token),
            "partial answer without Content-Range" => RawHttpServer.Send(s, "HTTP/1.1 206 Partial Content\r\nContent-Length: 600\r\n" + close, rest, false, token),
            _ => throw new ArgumentException(kind),
        };
    }

    private static async Task Stall(Stream s, string head, byte[] part, CancellationToken token)
    {
        await RawHttpServer.Send(s, head, part, false, token);
        // Flushed before the wait, so that the 400 bytes reach the client and the stall happens in
        // mid-body. The connection then stays open until the token is cancelled.
        await s.FlushAsync(token);
        await Task.Delay(Timeout.Infinite, token);
    }

    private void Start(RawHttpServer server)
    {
        // Both results are cleared, because the second attempt would otherwise end at once on the
        // first one's error.
        _loaded = null;
        _error = null;
        DownloadManager.instance.DownloadRes([Name], new Dictionary<string, string> { [Name] = Size.ToString() }, server.BaseUrl, _content.Target,
            null, (t, m) => _error = (t, m), ok => _loaded = ok, 8,
            new Dictionary<string, string> { [Name] = Convert.ToHexString(MD5.HashData(_file)) });
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (_loaded is null && _error is null)
        {
            if (sw.ElapsedMilliseconds > 20000) throw new TimeoutException("the batch neither finished nor failed");
            // Callbacks are queued for the main thread, which is this one; without draining here
            // the loop would run into its time limit.
            MainThreadQueue.Drain();
            Thread.Sleep(1);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_answer_is_a_net_error_that_leaves_at_most_a_valid_prefix_and_the_next_attempt_recovers(
        string kind, bool resume, string error, int kept, string? nextRange)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Final)!);
        // The held part is a true prefix of the file, so a resumed download can end in the right
        // content.
        if (resume) File.WriteAllBytes(Temp, _file[..Held]);
        using var server = new RawHttpServer((_, _, s, token) => Hostile(kind, s, token));

        Start(server);
        // A failure is reported through the error callback alone; the loaded callback is not
        // called with false.
        Assert.Null(_loaded);
        Assert.Equal(ErrorType.net, _error!.Value.Type);
        Assert.Contains(error, _error.Value.Message);
        Assert.False(File.Exists(Final));
        // Nothing but the temp file, and that one a prefix of the file.
        Assert.All(Directory.GetFiles(_content.Target, "*", SearchOption.AllDirectories), f => Assert.Equal(Temp, f.Replace('\\', '/')));
        if (kept < 0) Assert.False(File.Exists(Temp));
        else Assert.Equal(_file[..kept], File.ReadAllBytes(Temp));

        // Marks the end of the first attempt's requests, so that only those of the second are
        // compared.
        int before = server.Requests().Count;
        // The same server turns honest, so the address stays the same and only the answer changes.
        server.Respond = (_, range, s, token) => RawHttpServer.Honest(_file, range, s, token);
        Start(server);
        Assert.Null(_error);
        Assert.True(_loaded);
        Assert.Equal(_file, File.ReadAllBytes(Final));
        Assert.False(File.Exists(Temp));
        var after = server.Requests().Skip(before).ToList();
        // An empty text means a request without a Range, which starts the file again from its
        // first byte.
        if (nextRange is null) Assert.Empty(after);
        else Assert.Equal([("/" + Name, nextRange)], after);
    }
}
