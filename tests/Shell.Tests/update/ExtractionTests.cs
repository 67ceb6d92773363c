/*
 * Runs two file copiers against real files in a temporary folder, and checks the copy limit chosen
 * per quality level and the events submitted on loading states. Files writes the source files and
 * returns the path-to-size table both copiers take. The StreamingAssetsManager tests must pump
 * host.Step, because that copy advances with frames, while the DecompresManager tests start no
 * host and poll _done until a callback sets it. Static settings changed along the way are captured
 * in field initialisers and put back in Dispose.
 */
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.TestHost;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.Tests.Update;

/// <summary>The first-start copier, the installer, the telemetry receiver and the copy parallelism.</summary>
[Collection(UpdateCollection.Name)]
public sealed class ExtractionTests : IDisposable
{
    /// <summary>
    /// The trailing slash is needed because paths are built by plain concatenation, as in _dir +
    /// "cache/". The GUID gives each test instance its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lf-ex-" + Guid.NewGuid().ToString("N")) + "/";
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the next two fields hold the
    /// values from before the test touched them.
    /// </summary>
    private readonly int _savedParallel = ResConst.maxDecompressionFileNum;
    private readonly Action<int, string> _savedSend = SDKDataSubmitManager.s_send;
    /// <summary>
    /// Cloned so that writes to single elements of the live array cannot alter the saved words.
    /// </summary>
    private readonly uint[] _savedKey = (uint[])ResConst.s_uiKs.Clone();
    private readonly List<(long done, long total)> _progress = new();
    private readonly List<(ErrorType type, string text)> _errors = new();
    /// <summary>
    /// -1 while an install is pending, 0 once it stopped, 1 once it succeeded. Volatile because the
    /// callback sets it while the test thread is polling.
    /// </summary>
    private volatile int _done = -1;

    public ExtractionTests()
    {
        Directory.CreateDirectory(_dir);
        VersionMgr.b_isLoadingPanelState = true;
    }

    /// <summary>
    /// xUnit calls this after each test case, failed ones included, so changed statics do not leak
    /// into the next case.
    /// </summary>
    public void Dispose()
    {
        ShellRuntime.StartFresh();
        ResConst.maxDecompressionFileNum = _savedParallel;
        SDKDataSubmitManager.s_send = _savedSend;
        ResConst.s_uiKs = _savedKey;
        VersionMgr.b_isLoadingPanelState = true;
        // An IOException, such as a file still in use, only leaves the temporary folder behind;
        // other exception types still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// File i goes to folder d(i % 3) with 100 + i bytes of value i + 1, so i = 4 gives
    /// d1/f04.ravel3d with 104 bytes of 5. Lengths and contents differ between files, which exposes
    /// a swapped or truncated copy. Keys have no leading slash, and sizes are decimal strings.
    /// </summary>
    private Dictionary<string, string> Files(string folder, int count, string prefix = "f")
    {
        var sizes = new Dictionary<string, string>();
        for (int i = 0; i < count; i++)
        {
            string rel = $"d{i % 3}/{prefix}{i:00}.ravel3d";
            string full = _dir + folder + "/" + rel;
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, Enumerable.Repeat((byte)(i + 1), 100 + i).ToArray());
            sizes[rel] = (100 + i).ToString();
        }
        return sizes;
    }

    [Fact]
    public void The_packaged_copy_starts_the_parallel_limit_then_one_per_finished_file_and_restarts_from_the_first()
    {
        using var host = UpdateRun.NewHost();
        // A limit below the 25 files makes the first wave stop at 10 and leaves 15 to start later.
        ResConst.maxDecompressionFileNum = 10;
        var sizes = Files("pkg", 25);
        var list = sizes.Keys.ToList();
        var copier = StreamingAssetsManager.instance;
        // The second round reuses the same singleton after a full run, so it fails if the start
        // index is not reset.
        for (int round = 0; round < 2; round++)
        {
            bool finished = false;
            _progress.Clear();
            copier.StartDecompression(list, sizes, "file://" + _dir + "pkg/", _dir + "cache/", (d, t) => _progress.Add((d, t)), (t, m) => _errors.Add((t, m)), () => finished = true);
            // StartDecompression itself starts no file; the first wave goes out on the next frame.
            Assert.Equal(0, StreamingAssetsBehaviour.decodeLoadIndex);
            host.Step(0.016f);
            Assert.Equal(10, StreamingAssetsBehaviour.decodeLoadIndex);
            // The sleep gives background work time between frames. The bound turns a stalled copy
            // into a failed assertion instead of a hang.
            for (int i = 0; i < 2000 && !finished; i++) { host.Step(0.016f); Thread.Sleep(1); }
            Assert.True(finished);
            Assert.Empty(_errors);
            // 25 files of 100 to 124 bytes make 2800, so the last progress report must be (2800,
            // 2800).
            long total = sizes.Values.Sum(long.Parse);
            Assert.Equal((total, total), _progress[^1]);
            foreach (var p in list) Assert.Equal(File.ReadAllBytes(_dir + "pkg/" + p), File.ReadAllBytes(_dir + "cache/" + p));
        }
    }

    [Fact]
    public void The_packaged_copy_moves_file_bytes_off_the_main_thread()
    {
        using var host = UpdateRun.NewHost();
        // 4 << 20 is 4,194,304 bytes, and the fixed seed keeps the content the same on every run.
        var data = new byte[4 << 20];
        new Random(9).NextBytes(data);
        Directory.CreateDirectory(_dir + "pkg/big");
        File.WriteAllBytes(_dir + "pkg/big/blob.ravel3d", data);
        bool finished = false;
        // A host's first frame sets up its render buffers; it is not part of the copy.
        host.Step(0.016f);
        // This counter covers the calling thread only, so buffers allocated by other threads do
        // not show up in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        StreamingAssetsManager.instance.StartDecompression(["big/blob.ravel3d"], new Dictionary<string, string> { ["big/blob.ravel3d"] = data.Length.ToString() },
            "file://" + _dir + "pkg/", _dir + "cache/", null, (t, m) => _errors.Add((t, m)), () => finished = true);
        for (int i = 0; i < 2000 && !finished; i++) { host.Step(0.016f); Thread.Sleep(1); }
        long onMain = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(finished);
        Assert.Empty(_errors);
        Assert.Equal(data, File.ReadAllBytes(_dir + "cache/big/blob.ravel3d"));
        // Buffering the file on the main thread would allocate at least its 4 MB there.
        Assert.True(onMain < data.Length / 4, $"{onMain} bytes allocated on the main thread");
    }

    [Fact]
    public void A_packaged_file_that_cannot_be_written_or_read_is_an_io_error_not_a_success()
    {
        using var host = UpdateRun.NewHost();
        var sizes = Files("pkg", 3);
        var list = sizes.Keys.ToList();
        // This entry has a size but no file on disk, which makes it the read failure; the blocked
        // first file is the write failure.
        list.Add("missing/none.ravel3d");
        sizes["missing/none.ravel3d"] = "5";
        // The cache holds a folder where the first file must go.
        Directory.CreateDirectory(_dir + "cache/" + list[0] + ".copy");
        bool finished = false;
        StreamingAssetsManager.instance.StartDecompression(list, sizes, "file://" + _dir + "pkg/", _dir + "cache/", null, (t, m) => _errors.Add((t, m)), () => finished = true);
        // Waits for the two errors rather than for completion, since the finish callback must not
        // come.
        for (int i = 0; i < 300 && _errors.Count < 2; i++) { host.Step(0.016f); Thread.Sleep(1); }
        Assert.False(finished);
        Assert.Equal(2, _errors.Count);
        Assert.All(_errors, e => Assert.Equal(ErrorType.io, e.type));
        // The two texts tell the failures apart: the missing source reports a decompression
        // exception, the blocked target a copy exception.
        Assert.Contains(_errors, e => e.text.Contains("none.ravel3d::解压异常:", StringComparison.Ordinal));
        Assert.Contains(_errors, e => e.text.Contains("::复制异常:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_packaged_copy_never_writes_through_a_link_planted_in_the_cache()
    {
        using var host = UpdateRun.NewHost();
        var sizes = Files("pkg", 3);
        var list = sizes.Keys.ToList();
        Directory.CreateDirectory(_dir + "outside");
        Directory.CreateDirectory(_dir + "cache");
        // Three files land in d0, d1 and d2, one each, so a single file meets the link and exactly
        // one error is expected.
        Directory.CreateSymbolicLink(_dir + "cache/d0", _dir + "outside");
        bool finished = false;
        StreamingAssetsManager.instance.StartDecompression(list, sizes, "file://" + _dir + "pkg/", _dir + "cache/", null, (t, m) => _errors.Add((t, m)), () => finished = true);
        for (int i = 0; i < 300 && _errors.Count < 1; i++) { host.Step(0.016f); Thread.Sleep(1); }
        Assert.False(finished);
        var (type, text) = Assert.Single(_errors);
        Assert.Equal(ErrorType.io, type);
        Assert.Contains("symbolic link", text, StringComparison.Ordinal);
        // Checks every entry, so a leftover temporary file behind the link would fail the test
        // too.
        Assert.Empty(Directory.GetFileSystemEntries(_dir + "outside"));
    }

    /// <summary>
    /// The cases are a linked target folder, a linked target file and a linked source file. All
    /// three concern d1/f01.ravel3d, so each run yields one error.
    /// </summary>
    [Theory]
    [InlineData("cache/d1", "outside")]
    [InlineData("cache/d1/f01.ravel3d", "outside/victim.ravel3d")]
    [InlineData("v2/d1/f01.ravel3d", "outside/secret.ravel3d")]
    public void The_install_neither_writes_through_nor_reads_through_a_planted_link(string link, string target)
    {
        var sizes = Files("v2", 3);
        var list = sizes.Keys.ToList();
        Directory.CreateDirectory(_dir + "outside");
        File.WriteAllBytes(_dir + "outside/victim.ravel3d", [9]);
        File.WriteAllBytes(_dir + "outside/secret.ravel3d", [7]);
        Directory.CreateDirectory(Path.GetDirectoryName(_dir + link)!);
        // In the source case Files has already written a real file here, and a link cannot be
        // created over it.
        if (File.Exists(_dir + link)) File.Delete(_dir + link);
        // Windows distinguishes folder links from file links, so the kind has to match the target.
        if (target == "outside") Directory.CreateSymbolicLink(_dir + link, _dir + target);
        else File.CreateSymbolicLink(_dir + link, _dir + target);

        Install(list, sizes, null);
        Assert.Equal(0, _done);
        var (type, text) = Assert.Single(_errors);
        Assert.Equal(ErrorType.io, type);
        Assert.Contains("symbolic link", text, StringComparison.Ordinal);
        // With the linked folder, a write through it would add f01.ravel3d to this listing.
        Assert.Equal(["secret.ravel3d", "victim.ravel3d"], Directory.GetFiles(_dir + "outside").Select(Path.GetFileName).Order());
        Assert.Equal([9], File.ReadAllBytes(_dir + "outside/victim.ravel3d"));
        // Fails only if the cache holds a regular file with the secret's byte 7, meaning the
        // source link was followed. The existence check comes first so that nothing is read when
        // the file is absent.
        Assert.False(File.Exists(_dir + "cache/d1/f01.ravel3d") && new FileInfo(_dir + "cache/d1/f01.ravel3d").LinkTarget is null
            && File.ReadAllBytes(_dir + "cache/d1/f01.ravel3d").SequenceEqual(new byte[] { 7 }));
    }

    /// <summary>
    /// Runs an install and blocks until its done callback fires, so callers can then read _progress
    /// and _errors without locking.
    /// </summary>
    private void Install(List<string> list, Dictionary<string, string> sizes, IEnumerable<string>? filter)
    {
        // Reset before the start; resetting afterwards could wipe out the result of a fast
        // install.
        _done = -1;
        DecompresManager.instance.DecompresRes(list, sizes, filter, _dir + "v2/", _dir + "cache/",
            (d, t) => { lock (_progress) _progress.Add((d, t)); }, (t, m) => { lock (_errors) _errors.Add((t, m)); }, ok => _done = ok ? 1 : 0);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The assertion inside the loop is the timeout: ten seconds without a done signal fails
        // the test.
        while (_done < 0) { Assert.True(sw.ElapsedMilliseconds < 10000); Thread.Sleep(5); }
    }

    [Fact]
    public void The_install_skips_filtered_paths_but_counts_them_signals_done_and_deletes_the_folder()
    {
        var sizes = Files("v2", 4);
        var list = sizes.Keys.ToList();
        string skipped = list[1];
        // Lists the same file again with a leading slash. The filter holds one normalised key, and
        // both spellings must match it.
        list.Add("/" + skipped);
        sizes["/" + skipped] = sizes[skipped];
        Install(list, sizes, [VersionMgr.NormalizeResKey(skipped)]);
        Assert.Equal(1, _done);
        Assert.Empty(_errors);
        Assert.False(File.Exists(_dir + "cache/" + skipped));
        Assert.True(File.Exists(_dir + "cache/" + list[0]));
        // The five entries sum to 100 + 101 + 102 + 103 + 101 = 507, the two skipped ones
        // included.
        long total = sizes.Values.Sum(long.Parse);
        Assert.Equal((total, total), _progress[^1]);
        Assert.False(Directory.Exists(_dir + "v2"));
    }

    [Fact]
    public void An_unsafe_install_path_reports_its_own_error_before_the_install_signals_it_stopped()
    {
        var sizes = Files("v2", 2);
        var list = sizes.Keys.ToList();
        list.Add("../escape.ravel3d");
        sizes["../escape.ravel3d"] = "10";
        int errorsWhenDone = -1;
        _done = -1;
        // The done callback records the error count before it writes the volatile _done, so once
        // the loop sees _done, the count is visible too. A final count alone would not prove the
        // order.
        DecompresManager.instance.DecompresRes(list, sizes, null, _dir + "v2/", _dir + "cache/", null,
            (t, m) => { lock (_errors) _errors.Add((t, m)); },
            ok => { lock (_errors) errorsWhenDone = _errors.Count; _done = ok ? 1 : 0; });
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (_done < 0) { Assert.True(sw.ElapsedMilliseconds < 10000); Thread.Sleep(5); }
        Assert.Equal(0, _done);
        Assert.Equal(1, errorsWhenDone);
        var (type, text) = Assert.Single(_errors);
        Assert.Equal(ErrorType.other, type);
        Assert.Equal("../escape.ravel3d::unsafe path in the install list", text);
    }

    [Fact]
    public void A_missing_install_source_is_an_io_error_and_the_download_folder_stays_for_a_retry()
    {
        var sizes = Files("v2", 3);
        var list = sizes.Keys.ToList();
        // Deleted after its size was recorded, so the list still names a file that is gone.
        File.Delete(_dir + "v2/" + list[2]);
        Install(list, sizes, null);
        Assert.Equal(0, _done);
        Assert.Equal(ErrorType.io, Assert.Single(_errors).type);
        Assert.True(Directory.Exists(_dir + "v2"));
    }

    [Fact]
    public void Sizes_all_missing_still_end_with_an_explicit_done()
    {
        // The returned sizes are dropped on purpose, and the install gets an empty table instead.
        Files("v2", 3);
        var list = Directory.GetFiles(_dir + "v2", "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_dir + "v2", f).Replace('\\', '/')).ToList();
        Install(list, new Dictionary<string, string>(), null);
        Assert.Equal(1, _done);
        // With no known sizes the total is 0, but a last progress report must still arrive.
        Assert.Equal((0L, 0L), _progress[^1]);
    }

    [Fact]
    public void Clear_during_an_install_only_signals_the_worker_which_stops_on_its_own_copy()
    {
        VersionMgr.b_isLoadingPanelState = false;
        var sizes = Files("v2", 30);
        var list = sizes.Keys.ToList();
        _done = -1;
        DecompresManager.instance.DecompresRes(list, sizes, null, _dir + "v2/", _dir + "cache/", null, (t, m) => _errors.Add((t, m)), ok => _done = ok ? 1 : 0);
        while (!Directory.Exists(_dir + "cache")) Thread.Sleep(2);
        // The cache folder exists by now, so the worker has begun and Clear arrives in the middle
        // of its run.
        DecompresManager.instance.Clear();
        // Emptying the caller's collections while the worker may still be running must not cause
        // an error.
        list.Clear();
        sizes.Clear();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (_done < 0) { Assert.True(sw.ElapsedMilliseconds < 5000); Thread.Sleep(5); }
        // A cancelled install ends with false but reports no error, so false alone does not mean
        // that a file failed.
        Assert.Equal(0, _done);
        Assert.Empty(_errors);
        int copied = Directory.GetFiles(_dir + "cache", "*", SearchOption.AllDirectories).Length;
        // Of 30 files, at least one was copied and at least one was not, which shows the stop came
        // partway.
        Assert.InRange(copied, 1, 29);
    }

    /// <summary>
    /// Levels 7 and -1 get 10, the same limit as level 3.
    /// </summary>
    [Theory]
    [InlineData(0, 8)]
    [InlineData(2, 8)]
    [InlineData(3, 10)]
    [InlineData(4, 15)]
    [InlineData(5, 15)]
    [InlineData(7, 10)]
    [InlineData(-1, 10)]
    public void The_copy_parallelism_follows_the_quality_level(int level, int expected)
    {
        DecompressionQuality.Apply(level);
        Assert.Equal(expected, ResConst.maxDecompressionFileNum);
    }

    /// <summary>
    /// Text before "::" becomes the address and the rest the error. Without a separator the whole
    /// text is the error; the null here stands for the configured host, or an empty string when
    /// there is no configuration.
    /// </summary>
    [Theory]
    [InlineData("http://cdn/x.txt::timeout", "http://cdn/x.txt", "timeout")]
    [InlineData("no address here", null, "no address here")]
    public void Failure_texts_split_into_address_and_error(string tips, string? url, string error)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(SDKDataSubmitManager.GetTipsJson(tips));
        var root = doc.RootElement;
        // Compares sequences, so the order of the properties is checked as well as their names.
        Assert.Equal(new[] { "url", "error", "device", "software", "platform" }, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(url ?? (GameBasicConfig.instance?.host ?? ""), root.GetProperty("url").GetString());
        Assert.Equal(error, root.GetProperty("error").GetString());
    }

    [Fact]
    public void Key_success_submits_event_123_and_completes_word_2_from_the_completion_setting()
    {
        // Checked first, because the delegate supplying this word is replaced below.
        Assert.Equal(ShellSettings.GetWord("cipher", "keyCompletion"), SDKDataSubmitManager.keyCompletionWord);
        var savedCompletion = SDKDataSubmitManager.s_keyCompletionWord;
        // A completion word unlike every package key word, so a mix-up of the two settings shows.
        const uint completion = 0x0BADF00D;
        Assert.DoesNotContain(completion, ShellSettings.packageKey);
        SDKDataSubmitManager.s_keyCompletionWord = static () => completion;
        var sent = new List<(int id, string ext)>();
        SDKDataSubmitManager.s_send = (id, ext) => sent.Add((id, ext));
        int wasActive = SDKDataSubmitManager.isActive;
        SDKDataSubmitManager.isActive = 0;
        // Dispose does not restore isActive or the completion delegate, so the finally block has
        // to.
        try
        {
            // Four distinct words show which one changes: only the 3 at index 2 gives way to the
            // completion word.
            ResConst.s_uiKs = [1, 2, 3, 4];
            SDKDataSubmitManager.OnLoadingState(LoadingState.em_get_key_success, "");
            SDKDataSubmitManager.OnLoadingState(LoadingState.em_check_version_fail, "http://h/v.txt::boom");
            Assert.Equal(new uint[] { 1, 2, completion, 4 }, ResConst.s_uiKs);
            Assert.Equal(123, sent[0].id);
            Assert.Equal("", sent[0].ext);
            // The failed version check is submitted second, as event 104, with the part after "::"
            // as its error.
            Assert.Equal(104, sent[1].id);
            Assert.Contains("\"error\":\"boom\"", sent[1].ext);
        }
        finally
        {
            SDKDataSubmitManager.isActive = wasActive;
            SDKDataSubmitManager.s_keyCompletionWord = savedCompletion;
        }
    }
}
