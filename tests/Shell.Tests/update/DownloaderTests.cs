/*
 * Runs whole download batches through DownloadManager against local servers and checks the
 * installed bytes, the requests made and the error reported. Start begins a batch and records its
 * callbacks in _progress, _loaded and _error; the Pump helpers then drain the main-thread queue
 * until a condition holds, since callbacks posted there do not run by themselves. ContentFixture
 * holds the served files with their sizes and digests, and supplies the target folder. The
 * manager, the panel flag and the transfer limit are static state, so each test must leave them
 * reset for the next one.
 */
using Lanternfolk.Engine.Threading;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.Tests.Update;

[Collection(UpdateCollection.Name)]
public sealed class DownloaderTests : IDisposable
{
    private readonly ContentFixture _content = new();
    private readonly List<(long Done, long Total)> _progress = new();
    private bool? _loaded;
    /// <summary>
    /// Stays null until the batch fails. Together with _loaded it tells the three states apart:
    /// running, completed and failed.
    /// </summary>
    private (ErrorType Type, string Message)? _error;

    /// <summary>
    /// The test's thread takes the role of the main thread, and whatever an earlier test left in
    /// the queue is run off before this one starts.
    /// </summary>
    public DownloaderTests()
    {
        MainThreadQueue.BindToCurrentThread();
        MainThreadQueue.Drain();
        VersionMgr.b_isLoadingPanelState = true;
    }

    public void Dispose()
    {
        // Clearing comes before draining, so that callbacks already queued by stopped transfers
        // run out here and not in the next test. The content folder goes last, when no transfer is
        // using it.
        DownloadManager.instance.Clear();
        MainThreadQueue.Drain();
        VersionMgr.b_isLoadingPanelState = true;
        DownloadManager.m_maxDownloadNum = 8;
        _content.Dispose();
    }

    /// <summary>
    /// Paths, sizes and digests default to what the fixture holds, so a test passes only the part
    /// it wants to falsify. Both results are reset before DownloadRes, because a batch can finish
    /// or fail inside that call. _progress is not reset and keeps growing over several batches.
    /// </summary>
    private void Start(TestServer server, IEnumerable<string>? paths = null, Dictionary<string, string>? md5 = null, Dictionary<string, string>? sizes = null,
        int maxDownload = 8)
    {
        _loaded = null;
        _error = null;
        DownloadManager.instance.DownloadRes(paths ?? _content.Paths, sizes ?? _content.Sizes(), server.BaseUrl, _content.Target,
            (d, t) => _progress.Add((d, t)), (t, m) => _error = (t, m), ok => _loaded = ok, maxDownload, md5 ?? _content.Md5s());
    }

    /// <summary>
    /// Drains the queue about once a millisecond while the condition holds, and throws with the
    /// given text when time runs out.
    /// </summary>
    private void PumpWhile(Func<bool> condition, string what, int timeoutMs = 20000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException(what);
            MainThreadQueue.Drain();
            Thread.Sleep(1);
        }
    }

    // Files over 64 kB are hashed off the main thread; this stops right after the transfer ended and the hash began.
    private void PumpUntilChecking() =>
        PumpWhile(() => DownloadManager.instance.CheckingCount == 0 && _loaded is null && _error is null, "no file reached its digest check");

    /// <summary>
    /// Returns on success and on failure alike, so the caller has to check which one it was.
    /// eachFrame runs after each drain and lets a test sample or disturb the batch while it is
    /// running.
    /// </summary>
    private void PumpUntilEnd(Action? eachFrame = null, int timeoutMs = 30000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (_loaded is null && _error is null)
        {
            MainThreadQueue.Drain();
            eachFrame?.Invoke();
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("the batch neither finished nor failed");
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Keeps the queue moving for a fixed time, for tests that must show that nothing more happens.
    /// </summary>
    private void PumpFor(int ms)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms) { MainThreadQueue.Drain(); Thread.Sleep(1); }
    }

    private void AssertInstalled(string path) => Assert.Equal(_content[path], File.ReadAllBytes(_content.TargetOf(path)));

    [Theory]
    [InlineData("sub", "sub/a.ravel3d")]
    [InlineData("sub/a.ravel3d.temp", "sub/a.ravel3d")]
    public void A_link_already_in_the_target_refuses_the_batch_before_anything_is_written(string link, string path)
    {
        _content.Add(path, 100);
        using var server = TestServer.Start("ours", _content.Root);
        string outside = Path.Combine(Path.GetDirectoryName(_content.Root)!, "outside");
        Directory.CreateDirectory(outside);
        string planted = _content.Target + link;
        Directory.CreateDirectory(Path.GetDirectoryName(planted)!);
        // The temp link points to a file that does not exist. Writing through it would create
        // "victim", so an empty outside folder proves that neither link was followed.
        if (link.EndsWith(".temp", StringComparison.Ordinal)) File.CreateSymbolicLink(planted, Path.Combine(outside, "victim"));
        else Directory.CreateSymbolicLink(planted, outside);

        Start(server, [path]);
        PumpUntilEnd();
        Assert.Equal((ErrorType.other, path + "::unsafe path in the download list"), _error);
        Assert.Empty(Directory.GetFileSystemEntries(outside));
        // The refusal comes before any request, not after the bytes have arrived.
        Assert.Empty(server.Requests());
    }

    [Theory]
    [InlineData("ours")]
    [InlineData("nginx")]
    public void Every_listed_file_arrives_checked_with_rising_progress(string kind)
    {
        _content.Add("empty.txt", 0).Add("one.ravel3d", 1).Add("roles/male_00.ravel3d", 1000)
            .Add("scenes/city/city.ravel3d", 300_000).Add("big/a/b/c.ravel3d", 1_100_000);
        using var server = TestServer.Start(kind, _content.Root);
        Start(server);
        PumpUntilEnd();

        Assert.Null(_error);
        Assert.True(_loaded);
        foreach (var p in _content.Paths) AssertInstalled(p);
        Assert.Empty(Directory.GetFiles(_content.Target, "*.temp", SearchOption.AllDirectories));
        // The empty file adds nothing, so the total is 1,401,001 bytes, and each report must carry
        // it.
        long total = 1 + 1000 + 300_000 + 1_100_000;
        Assert.All(_progress, p => Assert.Equal(total, p.Total));
        // Sorting the reported values must not change their order: progress may stand still but
        // must not fall.
        Assert.Equal(_progress.Select(p => p.Done).Order(), _progress.Select(p => p.Done));
        Assert.InRange(_progress[^1].Done, 1_100_000, total);
        Assert.Equal(0, DownloadManager.instance.RunningCount);
    }

    [Fact]
    public void A_batch_of_present_files_completes_inside_DownloadRes_and_one_started_from_its_callback_survives()
    {
        _content.Add("a.ravel3d", 10).Add("b.ravel3d", 20).Add("later.ravel3d", 30);
        using var server = TestServer.Start("ours", _content.Root);
        foreach (var p in new[] { "a.ravel3d", "b.ravel3d" }) File.WriteAllBytes(_content.TargetOf(p), _content[p]);

        bool? second = null;
        bool? first = null;
        // Both files already lie in the target with the right bytes, so the batch ends before this
        // call returns. Its callback starts another batch while the first call is still on the
        // stack; the manager must not wipe that new batch when it finishes the old one.
        DownloadManager.instance.DownloadRes(["a.ravel3d", "b.ravel3d"], _content.Sizes(), server.BaseUrl, _content.Target, null, null, ok =>
        {
            first = ok;
            DownloadManager.instance.DownloadRes(["later.ravel3d"], _content.Sizes(), server.BaseUrl, _content.Target, null,
                (_, m) => throw new Xunit.Sdk.XunitException(m), ok2 => second = ok2, 8, _content.Md5s());
        }, 8, _content.Md5s());

        Assert.True(first);
        // The second batch needs a transfer, and the queue has not been drained since it began.
        Assert.Null(second);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (second is null && sw.ElapsedMilliseconds < 20000) { MainThreadQueue.Drain(); Thread.Sleep(1); }
        Assert.True(second);
        AssertInstalled("later.ravel3d");
        // The files already present caused no request at all.
        Assert.Equal(["/later.ravel3d"], server.Requests().Select(r => r.Path));
    }

    [Theory]
    [InlineData("ours")]
    [InlineData("nginx")]
    public void A_temp_file_of_1000_bytes_resumes_with_a_range_and_completes_1500(string kind)
    {
        _content.Add("res/file.ravel3d", 1500);
        using var server = TestServer.Start(kind, _content.Root);
        Directory.CreateDirectory(_content.Target + "res");
        // The temp file holds the true first 1,000 bytes, so the remaining 500 complete it to the
        // right digest.
        File.WriteAllBytes(_content.TargetOf("res/file.ravel3d") + ".temp", _content["res/file.ravel3d"][..1000]);

        Start(server);
        // The first report is made inside DownloadRes and already counts the bytes on disk: 1,000
        // of 1,500.
        Assert.Equal((1000L, 1500L), _progress[0]);
        PumpUntilEnd();

        Assert.True(_loaded);
        AssertInstalled("res/file.ravel3d");
        Assert.Equal([("/res/file.ravel3d", "bytes=1000-")], server.Requests());
    }

    [Theory]
    [InlineData("ours")]
    [InlineData("nginx")]
    public void A_server_that_ignores_the_range_gets_the_file_written_from_the_start(string kind)
    {
        _content.Add("x.ravel3d", 5000);
        using var server = TestServer.Start(kind, _content.Root, ignoreRange: true);
        // The temp file holds 1,000 zero bytes. Appending the full reply would give 6,000 bytes
        // instead of 5,000, so the file must be restarted once the server answers with the whole
        // body.
        File.WriteAllBytes(_content.TargetOf("x.ravel3d") + ".temp", new byte[1000]);
        Start(server);
        PumpUntilEnd();
        Assert.Null(_error);
        AssertInstalled("x.ravel3d");
        // Right the first time: the whole body replaced the partial file instead of being appended.
        Assert.Single(server.Requests());
    }

    [Fact]
    public void A_connection_cut_mid_file_fails_the_batch_and_the_next_one_resumes_to_the_right_bytes()
    {
        _content.Add("big.ravel3d", 1_000_000).Add("small.ravel3d", 100);
        using var server = TestServer.Start("ours", _content.Root);
        // The server drops the connection after 250,000 of 1,000,000 bytes.
        server.Switches.CutAfterBytes = 250_000;
        Start(server, ["big.ravel3d"]);
        PumpUntilEnd();

        Assert.Equal(ErrorType.net, _error!.Value.Type);
        Assert.StartsWith(server.BaseUrl + "big.ravel3d::", _error.Value.Message);
        string temp = _content.TargetOf("big.ravel3d") + ".temp";
        long kept = new FileInfo(temp).Length;
        // The amount kept is not fixed, because bytes may be lost with the connection. Even 0 is
        // accepted, and the check at the end takes account of it.
        Assert.InRange(kept, 0, 250_000);
        // A partial file stays under its ".temp" name; the final name appears only after a
        // completed and checked transfer.
        Assert.False(File.Exists(_content.TargetOf("big.ravel3d")));

        server.Switches.CutAfterBytes = 0;
        Start(server);
        PumpUntilEnd();
        Assert.True(_loaded);
        AssertInstalled("big.ravel3d");
        AssertInstalled("small.ravel3d");
        // The next request asks for just the rest, starting at the kept length, or has no range if
        // nothing was kept.
        Assert.Equal(("/big.ravel3d", kept > 0 ? $"bytes={kept}-" : ""), server.Requests().Last(r => r.Path == "/big.ravel3d"));
    }

    /// <summary>
    /// Uses a hand-written server, since the reply has to be wrong in a way that a proper server
    /// would not produce: the request asks for byte 50 onward and the 206 answer starts at 0.
    /// </summary>
    [Fact]
    public void A_partial_answer_starting_elsewhere_than_the_temp_file_end_is_refused_and_the_temp_kept()
    {
        // Port 0 lets the system choose a free port, which is read back below for the address.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        string? requestText = null;
        var serving = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buf = new byte[4096];
            int got = 0;
            // Reads on until the blank line that ends the request's headers, as they may arrive in
            // several pieces.
            while (!System.Text.Encoding.ASCII.GetString(buf, 0, got).Contains("\r\n\r\n"))
                got += await stream.ReadAsync(buf.AsMemory(got));
            var head = System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 206 Partial Content\r\nContent-Range: bytes 0-99/100\r\nContent-Length: 100\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head);
            requestText = System.Text.Encoding.ASCII.GetString(buf, 0, got);
            await stream.WriteAsync(new byte[100]);
        });
        try
        {
            string temp = _content.Target + "r.ravel3d.temp";
            File.WriteAllBytes(temp, new byte[50]);
            _loaded = null;
            _error = null;
            DownloadManager.instance.DownloadRes(["r.ravel3d"], new Dictionary<string, string> { ["r.ravel3d"] = "100" }, $"http://127.0.0.1:{port}/",
                _content.Target, null, (t, m) => _error = (t, m), ok => _loaded = ok, 8,
                new Dictionary<string, string> { ["r.ravel3d"] = "6d0bb00954ceb7fbee436bb55a8397a9" });
            PumpUntilEnd();
            Assert.Equal(ErrorType.net, _error!.Value.Type);
            Assert.Contains("Content-Range starts at 0, the file has 50 bytes", _error.Value.Message);
            // Appending the answer would put bytes 0 to 99 behind the first 50. The refusal comes
            // before writing, so the temp file keeps its length and can still be resumed.
            Assert.Equal(50, new FileInfo(temp).Length);
            Assert.False(File.Exists(_content.Target + "r.ravel3d"));
            Assert.Contains("Range: bytes=50-", requestText);
        }
        finally { listener.Stop(); }
    }

    /// <summary>
    /// The result is the first byte position, or −1 when there is none to read: a "*" range, a unit
    /// other than bytes, or no header. 0 is a valid start, so it cannot double as the failure
    /// value.
    /// </summary>
    [Theory]
    [InlineData("bytes 1000-1499/1500", 1000)]
    [InlineData("bytes 0-0/1", 0)]
    [InlineData("bytes */1500", -1)]
    [InlineData("items 5-9/10", -1)]
    [InlineData(null, -1)]
    public void Content_range_starts_are_read(string? header, long start)
    {
        Assert.Equal(start, MyDownloadHandler.ParseContentRangeStart(header));
    }

    [Theory]
    [InlineData("ours")]
    [InlineData("nginx")]
    public void A_file_whose_digest_does_not_match_is_never_installed(string kind)
    {
        _content.Add("good.ravel3d", 4000).Add("tampered.ravel3d", 4000, seed: 2);
        using var server = TestServer.Start(kind, _content.Root);
        var md5 = _content.Md5s();
        md5["tampered.ravel3d"] = "00112233445566778899aabbccddeeff";
        Start(server, md5: md5);
        PumpUntilEnd();

        // A wrong digest counts as an io error rather than a net one, because the transfer itself
        // went through.
        Assert.Equal(ErrorType.io, _error!.Value.Type);
        Assert.Contains("tampered.ravel3d::md5", _error.Value.Message);
        Assert.False(File.Exists(_content.TargetOf("tampered.ravel3d")));
        // The bad temp file must go, or the next attempt would resume from bytes already known to
        // be wrong. Each attempt therefore fetches the file again, until MaxFileAttempts is
        // reached.
        Assert.False(File.Exists(_content.TargetOf("tampered.ravel3d") + ".temp"));
        Assert.Equal(DownloadManager.MaxFileAttempts, server.Requests().Count(r => r.Path == "/tampered.ravel3d"));
    }

    // A server that declares more than the listed size is refused before a byte is written (net);
    // a file that comes out shorter than listed fails its check like a bad digest (io, after the retries).
    [Theory]
    [InlineData("2999", ErrorType.net, 1)]
    [InlineData("3001", ErrorType.io, DownloadManager.MaxFileAttempts)]
    public void A_listed_size_that_the_file_does_not_have_is_refused(string listed, ErrorType type, int requests)
    {
        _content.Add("f.ravel3d", 3000);
        using var server = TestServer.Start("ours", _content.Root);
        var sizes = _content.Sizes();
        // The file has 3,000 bytes, so the list is wrong by one byte in each direction.
        sizes["f.ravel3d"] = listed;
        Start(server, sizes: sizes);
        PumpUntilEnd();
        Assert.Equal(type, _error!.Value.Type);
        Assert.False(File.Exists(_content.TargetOf("f.ravel3d")));
        string temp = _content.TargetOf("f.ravel3d") + ".temp";
        // A leftover temp file is allowed, but it may not have grown beyond the listed size.
        Assert.True(!File.Exists(temp) || new FileInfo(temp).Length <= long.Parse(listed));
        Assert.Equal(requests, server.Requests().Count);
    }

    [Fact]
    public void A_missing_file_is_an_http_error_that_leaves_no_temp_file()
    {
        _content.Add("here.ravel3d", 10);
        using var server = TestServer.Start("nginx", _content.Root);
        Start(server, ["missing.ravel3d"], sizes: new() { ["missing.ravel3d"] = "10" }, md5: new() { ["missing.ravel3d"] = "00112233445566778899aabbccddeeff" });
        PumpUntilEnd();
        Assert.Equal(ErrorType.net, _error!.Value.Type);
        // The message is the file's address, "::" and the server's status line.
        Assert.Equal(server.BaseUrl + "missing.ravel3d::HTTP/1.1 404 Not Found", _error.Value.Message);
        // The body of the 404 page must not be saved as if it were the file.
        Assert.Empty(Directory.GetFiles(_content.Target));
    }

    [Fact]
    public void An_entry_without_a_listed_size_still_downloads()
    {
        _content.Add("sized.ravel3d", 100).Add("unsized.ravel3d", 200);
        using var server = TestServer.Start("ours", _content.Root);
        Start(server, sizes: new() { ["sized.ravel3d"] = "100" });
        PumpUntilEnd();
        Assert.True(_loaded);
        AssertInstalled("unsized.ravel3d");
        // The unsized file adds nothing to the total, which stays at 100 although 300 bytes
        // arrive.
        Assert.All(_progress, p => Assert.Equal(100, p.Total));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_chunked_reply_is_checked_against_the_listed_size(bool sizeRight)
    {
        _content.Add("c.ravel3d", 70_000);
        using var server = TestServer.Start("ours", _content.Root);
        // A chunked reply carries no Content-Length, so a wrong size cannot be seen from the
        // headers and has to be found by counting the body against the list.
        server.Switches.Chunked = true;
        var sizes = _content.Sizes();
        // One byte less than the real 70,000.
        if (!sizeRight) sizes["c.ravel3d"] = "69999";
        Start(server, sizes: sizes);
        PumpUntilEnd();
        if (sizeRight)
        {
            Assert.True(_loaded);
            AssertInstalled("c.ravel3d");
        }
        else
        {
            Assert.Equal(ErrorType.net, _error!.Value.Type);
            Assert.EndsWith("c.ravel3d::fileLength != _contentLength", _error.Value.Message);
            Assert.False(File.Exists(_content.TargetOf("c.ravel3d")));
        }
    }

    [Fact]
    public void A_temp_file_that_vanishes_before_completion_is_fetched_again_a_bounded_number_of_times()
    {
        _content.Add("v.ravel3d", 40_000);
        using var server = TestServer.Start("ours", _content.Root);
        // 40,000 bytes at 400,000 per second take about a tenth of a second, long enough for the
        // loop below to find the temp file with bytes in it and delete it.
        server.Switches.ThrottleBytesPerSecond = 400_000;
        string temp = _content.TargetOf("v.ravel3d") + ".temp";
        Start(server);
        PumpUntilEnd(() => { if (File.Exists(temp) && new FileInfo(temp).Length > 0) File.Delete(temp); });
        Assert.Equal(ErrorType.io, _error!.Value.Type);
        // A lost temp file uses up an attempt just as a bad digest does, so the batch ends instead
        // of fetching for ever.
        Assert.Equal(DownloadManager.MaxFileAttempts, server.Requests().Count);
        Assert.False(File.Exists(_content.TargetOf("v.ravel3d")));
    }

    [Theory]
    [InlineData(true, 8)]
    [InlineData(false, 4)]
    public void The_panel_decides_how_many_files_run_at_once(bool panelShown, int expected)
    {
        // Twelve files are more than either limit, so the limit and not the supply of files sets
        // the peak.
        for (int i = 0; i < 12; i++) _content.Add($"p/{i}.ravel3d", 30_000, i);
        using var server = TestServer.Start("ours", _content.Root);
        server.Switches.ThrottleBytesPerSecond = 100_000;
        VersionMgr.b_isLoadingPanelState = panelShown;
        int most = 0;
        Start(server);
        // Samples the number running after each drain and keeps the peak. The throttle makes the
        // transfers last long enough to overlap.
        PumpUntilEnd(() => most = Math.Max(most, DownloadManager.instance.RunningCount));
        Assert.True(_loaded);
        Assert.Equal(expected, most);
        foreach (var p in _content.Paths) AssertInstalled(p);
    }

    [Fact]
    public void Hiding_the_panel_mid_batch_starts_nothing_new_until_fewer_than_four_run()
    {
        // Sizes cycle through 20,000, 25,000, 30,000 and 35,000, so the transfers end at different
        // times and the count can be watched as it falls.
        for (int i = 0; i < 14; i++) _content.Add($"h/{i}.ravel3d", 20_000 + 5_000 * (i % 4), i);
        using var server = TestServer.Start("ours", _content.Root);
        server.Switches.ThrottleBytesPerSecond = 100_000;
        Start(server);
        Assert.Equal(8, DownloadManager.instance.RunningCount);
        // The eight transfers already running are not stopped; the lower limit applies only to new
        // starts.
        VersionMgr.b_isLoadingPanelState = false;
        var counts = new List<int> { 8 };
        PumpUntilEnd(() => counts.Add(DownloadManager.instance.RunningCount));
        Assert.True(_loaded);
        // Looks only at rises between neighbouring samples. Going from 3 to 4 is allowed, while a
        // rise to 5 or more means that a file was started above the limit.
        for (int i = 1; i < counts.Count; i++)
            if (counts[i] > counts[i - 1]) Assert.True(counts[i] <= 4, $"a transfer started while {counts[i - 1]} ran");
        Assert.Equal(14, server.Requests().Count);
        Assert.Equal(4, DownloadManager.MaxDownloadNum);
        // With the panel hidden, a limit of 8 reads as 4, but a limit already below 4 is kept.
        DownloadManager.m_maxDownloadNum = 1;
        Assert.Equal(1, DownloadManager.MaxDownloadNum);
    }

    [Fact]
    public void Pausing_and_resuming_continues_partial_files_and_fetches_finished_ones_once()
    {
        _content.Add("small.ravel3d", 1000).Add("b1.ravel3d", 300_000, 1).Add("b2.ravel3d", 300_000, 2);
        using var server = TestServer.Start("ours", _content.Root);
        server.Switches.ThrottleBytesPerSecond = 200_000;
        Start(server);
        string t1 = _content.TargetOf("b1.ravel3d") + ".temp", t2 = _content.TargetOf("b2.ravel3d") + ".temp";
        // The pause has to find one finished file and two partial ones, so the test waits for
        // exactly that mix.
        Wait.Until(() => File.Exists(_content.TargetOf("small.ravel3d")) && new FileInfo(t1).Length > 0 && new FileInfo(t2).Length > 0,
            "the small file done and both large ones partly written", TimeSpan.FromSeconds(20), () => MainThreadQueue.Drain());

        DownloadManager.instance.Pause(true);
        Assert.Empty(DownlaodFile.listRequest);
        // A paused file keeps its place in the batch and still counts as running, although no
        // transfer is open for it. IsDownloading tells the difference.
        Assert.Equal(2, DownloadManager.instance.RunningCount);
        Assert.False(DownloadManager.instance.IsDownloading());
        long l1 = new FileInfo(t1).Length, l2 = new FileInfo(t2).Length;
        PumpFor(300);
        // The lengths taken at the pause must hold for 300 ms, which shows that nothing is still
        // writing.
        Assert.Equal((l1, l2), (new FileInfo(t1).Length, new FileInfo(t2).Length));
        Assert.Null(_loaded);

        // The throttle is lifted only to let the rest finish quickly.
        server.Switches.ThrottleBytesPerSecond = 0;
        DownloadManager.instance.Pause(false);
        PumpUntilEnd();
        Assert.True(_loaded);
        foreach (var p in _content.Paths) AssertInstalled(p);
        var requests = server.Requests();
        // The finished file is not asked for again, while both large ones go on from the lengths
        // measured during the pause.
        Assert.Single(requests, r => r.Path == "/small.ravel3d");
        Assert.Contains(("/b1.ravel3d", $"bytes={l1}-"), requests);
        Assert.Contains(("/b2.ravel3d", $"bytes={l2}-"), requests);
    }

    [Theory]
    [InlineData("../outside.ravel3d")]
    [InlineData("a/../../outside.ravel3d")]
    [InlineData("/etc/outside.ravel3d")]
    [InlineData("a\\..\\..\\outside.ravel3d")]
    [InlineData("C:/outside.ravel3d")]
    [InlineData("")]
    [InlineData("a\0b.ravel3d")]
    public void Paths_leaving_the_target_folder_are_refused(string path)
    {
        _content.Add("fine.ravel3d", 10);
        using var server = TestServer.Start("ours", _content.Root);
        // A good file stands first in the list, to show that one bad path refuses the whole batch
        // and not just its own entry.
        Start(server, ["fine.ravel3d", path], sizes: new() { ["fine.ravel3d"] = "10", [path] = "10" });
        // The error is there without any pumping, so the paths are checked inside DownloadRes. The
        // time that follows shows that no request starts later.
        Assert.Equal(ErrorType.other, _error!.Value.Type);
        PumpFor(100);
        Assert.Empty(server.Requests());
        Assert.Empty(Directory.GetFileSystemEntries(_content.Target));
    }

    [Fact]
    public void Pausing_while_the_last_file_is_checked_still_completes_the_batch()
    {
        _content.Add("big.ravel3d", 300_000);
        using var server = TestServer.Start("ours", _content.Root);
        Start(server);
        PumpUntilChecking();
        // No transfer is left to stop, only the digest check. Its result must still be taken while
        // paused, or the batch would never report its end.
        DownloadManager.instance.Pause(true);
        PumpUntilEnd();
        Assert.True(_loaded);
        AssertInstalled("big.ravel3d");
    }

    [Fact]
    public void Resuming_while_a_file_is_checked_does_not_fetch_it_again()
    {
        _content.Add("big.ravel3d", 300_000);
        using var server = TestServer.Start("ours", _content.Root);
        Start(server);
        PumpUntilChecking();
        DownloadManager.instance.Pause(true);
        // The file has no open transfer at this moment, and a resume that simply restarted files
        // without one would fetch it twice. The single request below rules that out.
        DownloadManager.instance.Pause(false);
        PumpUntilEnd();
        Assert.Null(_error);
        Assert.True(_loaded);
        AssertInstalled("big.ravel3d");
        Assert.Single(server.Requests());
    }

    // A lane takes the next file as soon as one is installed, without waiting for the main thread, so
    // the next file may already be under way when the pause comes; nothing new may start while paused.
    [Fact]
    public void A_pause_while_a_file_is_checked_starts_nothing_new_and_the_resume_finishes_the_batch()
    {
        _content.Add("big.ravel3d", 300_000).Add("next.ravel3d", 500);
        using var server = TestServer.Start("ours", _content.Root);
        // With one lane, next.ravel3d cannot start until big.ravel3d has been installed.
        Start(server, maxDownload: 1);
        PumpUntilChecking();
        DownloadManager.instance.Pause(true);
        PumpWhile(() => !File.Exists(_content.TargetOf("big.ravel3d")), "the checked file was never installed");
        PumpFor(50);
        // The count is taken after a short settling time, so that a request already on its way at
        // the pause is included. It must then stay the same for 150 ms.
        int seen = server.Requests().Count;
        PumpFor(150);
        Assert.Equal(seen, server.Requests().Count);
        Assert.Null(_error);

        DownloadManager.instance.Pause(false);
        PumpUntilEnd();
        Assert.True(_loaded);
        AssertInstalled("big.ravel3d");
        AssertInstalled("next.ravel3d");
        Assert.Single(server.Requests(), r => r.Path == "/big.ravel3d");
        // One request if the file began only after the resume, two if the pause cut it off and it
        // had to be asked for again.
        Assert.InRange(server.Requests().Count(r => r.Path == "/next.ravel3d"), 1, 2);
    }

    [Fact]
    public void A_failed_check_while_paused_fetches_again_only_after_the_resume()
    {
        _content.Add("bad.ravel3d", 300_000);
        using var server = TestServer.Start("ours", _content.Root);
        Start(server, md5: new() { ["bad.ravel3d"] = "00112233445566778899aabbccddeeff" });
        PumpUntilChecking();
        DownloadManager.instance.Pause(true);
        PumpWhile(() => DownloadManager.instance.CheckingCount > 0, "the check never ended");
        PumpFor(100);
        // The check has failed by now, but the new attempt waits: still one request, no open
        // transfer and no error reported.
        Assert.Single(server.Requests());
        Assert.Empty(DownlaodFile.listRequest);
        Assert.Null(_error);

        DownloadManager.instance.Pause(false);
        PumpUntilEnd();
        Assert.Equal(ErrorType.io, _error!.Value.Type);
        // The attempt made before the pause counts towards the limit, so pausing does not grant
        // extra tries.
        Assert.Equal(DownloadManager.MaxFileAttempts, server.Requests().Count);
    }

    [Fact]
    public void A_file_where_a_folder_must_go_is_an_io_error_and_nothing_stays_running()
    {
        _content.Add("blocker/x.ravel3d", 10);
        using var server = TestServer.Start("ours", _content.Root);
        // A one-byte file occupies the name that the folder needs, so the folder cannot be
        // created.
        File.WriteAllBytes(_content.Target + "blocker", [1]);
        Start(server);
        Assert.Equal(ErrorType.io, _error!.Value.Type);
        Assert.StartsWith(_content.TargetOf("blocker/x.ravel3d") + "::", _error.Value.Message);
        // The error came inside DownloadRes, and the file that could not be opened must not keep a
        // running slot.
        Assert.Equal(0, DownloadManager.instance.RunningCount);
        PumpFor(50);
        Assert.Empty(server.Requests());
    }

    [Fact]
    public void A_batch_started_from_the_error_callback_of_an_unopenable_file_runs()
    {
        _content.Add("locked.ravel3d", 10).Add("ok.ravel3d", 20);
        using var server = TestServer.Start("ours", _content.Root);
        // A folder where the ".temp" file must be: it cannot be opened for writing.
        Directory.CreateDirectory(_content.TargetOf("locked.ravel3d") + ".temp");
        (ErrorType, string)? first = null;
        // The error callback runs before this call returns and starts a new batch from there. The
        // manager must have let go of the failed batch by then, or its cleanup would hit the new
        // one.
        DownloadManager.instance.DownloadRes(["locked.ravel3d"], _content.Sizes(), server.BaseUrl, _content.Target, null, (t, m) =>
        {
            first = (t, m);
            Start(server, ["ok.ravel3d"]);
        }, _ => throw new Xunit.Sdk.XunitException("the failed batch completed"), 8, _content.Md5s());
        Assert.Equal(ErrorType.io, first!.Value.Item1);
        PumpUntilEnd();
        // Start cleared _error, so this speaks for the second batch only; the first error is kept
        // in its own variable.
        Assert.Null(_error);
        Assert.True(_loaded);
        AssertInstalled("ok.ravel3d");
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void A_batch_without_a_target_folder_is_refused_before_anything_is_written(string? toPath)
    {
        // The unique name makes it certain that the cleanup below deletes only what this test
        // could have left.
        string name = "lf-no-target-" + Guid.NewGuid().ToString("N") + ".ravel3d";
        _content.Add(name, 10);
        using var server = TestServer.Start("ours", _content.Root);
        try
        {
            DownloadManager.instance.DownloadRes([name], _content.Sizes(), server.BaseUrl, toPath!, null,
                (t, m) => _error = (t, m), ok => _loaded = ok, 8, _content.Md5s());
            PumpFor(200);
            Assert.Equal(ErrorType.other, _error!.Value.Type);
            Assert.Null(_loaded);
            Assert.Empty(server.Requests());
        }
        finally
        {
            // Without a target folder a path could resolve to the file system root or the current
            // folder, so both places are cleared if the refusal ever fails.
            foreach (var leak in new[] { "/" + name, name, name + ".temp" })
                if (File.Exists(leak)) File.Delete(leak);
        }
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("clear")]
    [InlineData("stop")]
    public void Stopped_transfers_let_go_of_their_temp_files(string how)
    {
        _content.Add("slow.ravel3d", 200_000);
        using var server = TestServer.Start("ours", _content.Root);
        server.Switches.ThrottleBytesPerSecond = 100_000;
        string temp = _content.TargetOf("slow.ravel3d") + ".temp";
        Start(server);
        // The transfer must have its temp file open and partly written, otherwise there would be
        // no ownership to release.
        PumpWhile(() => !File.Exists(temp) || new FileInfo(temp).Length == 0, "no bytes arrived");
        Assert.True(MyDownloadHandler.IsTempOwned(temp));
        switch (how)
        {
            case "pause": DownloadManager.instance.Pause(true); break;
            case "clear": DownloadManager.instance.Clear(); break;
            default: DownlaodFile.Instance.StopDownload(server.BaseUrl + "slow.ravel3d"); break;
        }
        // Checked straight after the call, with no pumping between: all three ways of stopping
        // release the file at once, so that a later transfer can open it.
        Assert.False(MyDownloadHandler.IsTempOwned(temp));
    }

    // The list's checksum field is compared by digest only when it is an MD5; any other field (or no
    // digest map: the eight-argument form) leaves the length check, with one warning per list.
    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("crc32")]
    [InlineData("no map")]
    public void An_entry_whose_checksum_is_not_an_md5_is_checked_by_length_only_with_one_warning(string how)
    {
        _content.Add("checked.ravel3d", 100).Add("unchecked.ravel3d", 200).Add("unchecked2.ravel3d", 300);
        using var server = TestServer.Start("ours", _content.Root);
        var md5 = _content.Md5s();
        foreach (var p in new[] { "unchecked.ravel3d", "unchecked2.ravel3d" })
        {
            // The three cases are no entry, an entry with no content and an entry of eight
            // characters, which is too short for an MD5's 32 hex digits.
            if (how == "missing") md5.Remove(p);
            else md5[p] = how == "crc32" ? "1a2b3c4d" : "";
        }
        using var log = new LogCapture(verbose: true);
        if (how == "no map")
            DownloadManager.instance.DownloadRes(_content.Paths, _content.Sizes(), server.BaseUrl, _content.Target, null,
                (t, m) => _error = (t, m), ok => _loaded = ok, 8);
        else
            DownloadManager.instance.DownloadRes(_content.Paths, _content.Sizes(), server.BaseUrl, _content.Target, null,
                (t, m) => _error = (t, m), ok => _loaded = ok, 8, md5);
        PumpUntilEnd();
        Assert.Null(_error);
        Assert.True(_loaded);
        foreach (var p in _content.Paths) AssertInstalled(p);
        // Two entries lack a digest, or all three without a map, yet the warning appears once for
        // the list and not once per file.
        Assert.Single(log.Lines, l => l.Contains("checked by length only"));
    }

    [Fact]
    public void A_digest_field_still_refuses_a_wrong_file_beside_length_only_entries()
    {
        _content.Add("tampered.ravel3d", 400).Add("plain.ravel3d", 500);
        using var server = TestServer.Start("ours", _content.Root);
        var md5 = _content.Md5s();
        // Upper-case hex still counts as an MD5. Were it taken for some other kind of field, the
        // file would pass on its length alone.
        md5["tampered.ravel3d"] = "00112233445566778899AABBCCDDEEFF";
        md5["plain.ravel3d"] = "not-a-digest";
        Start(server, md5: md5);
        PumpUntilEnd();
        Assert.Equal(ErrorType.io, _error!.Value.Type);
        Assert.Contains("tampered.ravel3d::md5", _error.Value.Message);
        Assert.False(File.Exists(_content.TargetOf("tampered.ravel3d")));
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(101, false)]
    public void A_transfer_given_no_md5_is_checked_by_its_length(long listed, bool installed)
    {
        _content.Add("plain.ravel3d", 100);
        using var server = TestServer.Start("ours", _content.Root);
        bool? loaded = null;
        // Goes past the manager to a single transfer, with null for the digest and the listed size
        // as the last argument. The file has 100 bytes, so 100 installs it and 101 does not.
        var handler = DownlaodFile.Instance.StartDownload(server.BaseUrl + "plain.ravel3d", _content.TargetOf("plain.ravel3d"),
            null, null, (_, ok) => loaded = ok, listed);
        Assert.NotNull(handler);
        Assert.False(handler!.ChecksDigest);
        PumpWhile(() => loaded is null, "the transfer never ended");
        Assert.Equal(installed, loaded);
        Assert.Equal(installed, File.Exists(_content.TargetOf("plain.ravel3d")));
        if (installed) AssertInstalled("plain.ravel3d");
        else Assert.Equal("size 100 != listed 101", handler.FailureText);
    }

    [Fact]
    public void Per_file_progress_adds_up_to_the_overall_bytes_done()
    {
        _content.Add("a.ravel3d", 200_000, 1).Add("b.ravel3d", 200_000, 2);
        using var server = TestServer.Start("ours", _content.Root);
        server.Switches.ThrottleBytesPerSecond = 300_000;
        Start(server);
        // Waits until some bytes are counted, so that the sums below compare more than zeros.
        PumpWhile(() => DownloadManager.instance.doneSize == 0, "no bytes arrived");
        var files = new List<DownloadFileProgress>();
        Assert.Equal(2, DownloadManager.instance.GetFileProgress(files));
        // Sorted before comparing, because the order in which files are reported is not part of
        // what is checked.
        Assert.Equal(["a.ravel3d", "b.ravel3d"], files.Select(f => f.Path).Order());
        Assert.All(files, f => Assert.Equal(200_000, f.Total));
        Assert.All(files, f => Assert.InRange(f.Done, 0, f.Total));
        // The queue is not drained between these readings, so the per-file numbers, the overall
        // count and the last progress report should describe the same moment.
        Assert.Equal(DownloadManager.instance.doneSize, files.Sum(f => f.Done));
        Assert.Equal((DownloadManager.instance.doneSize, 400_000L), _progress[^1]);
        PumpUntilEnd();
        Assert.True(_loaded);
    }
}
