/*
 * Runs the content server in process over a temporary root and talks to it through a real
 * HttpClient. It covers whole and ranged downloads, symbolic links, the request record, the fault
 * switches and the command line. InitializeAsync writes the files and starts the server before
 * each test case, and DisposeAsync stops it before deleting the root. Tests compare the bytes
 * received with _file, and several also read the server's own record of requests.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Lanternfolk.ContentServer;

namespace Lanternfolk.Tools.Tests;
using ContentServer = Lanternfolk.ContentServer.ContentServer;

public sealed class ContentServerTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lf-cs-" + Guid.NewGuid().ToString("N"));
    private readonly byte[] _file = new byte[100_000];
    private ContentServer? _server;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "android", "version3"));
        // The fixed seed gives the same bytes on each run, and random content makes a slice taken
        // from the wrong offset show up as a mismatch.
        new Random(5).NextBytes(_file);
        await File.WriteAllBytesAsync(Path.Combine(_root, "android", "version3", "roles.ravel3d"), _file);
        await File.WriteAllTextAsync(Path.Combine(_root, "android", "versionInfo.txt"), "android;1;1.0;3;1.1.3;");
        _server = await ContentServer.StartAsync(new ContentServerOptions { Root = _root });
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The server is null if InitializeAsync failed before starting it. It is stopped before
        // the folder goes, so that it no longer serves files being deleted.
        if (_server is not null) await _server.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string Url(string path) => _server!.BaseUri + path;

    [Fact]
    public async Task Files_are_served_whole_and_by_range()
    {
        Assert.Equal("android;1;1.0;3;1.1.3;", await _http.GetStringAsync(Url("android/versionInfo.txt")));

        using var req = new HttpRequestMessage(HttpMethod.Get, Url("android/version3/roles.ravel3d"));
        // A range with no end asks for everything from byte 40,000, which is how a client resumes
        // a download. Content-Range gives the last byte inclusively, hence 99999 for a file of
        // 100,000 bytes.
        req.Headers.Range = new RangeHeaderValue(40_000, null);
        using var resp = await _http.SendAsync(req);
        Assert.Equal(HttpStatusCode.PartialContent, resp.StatusCode);
        Assert.Equal("bytes 40000-99999/100000", resp.Content.Headers.ContentRange!.ToString());
        Assert.Equal(_file[40_000..], await resp.Content.ReadAsByteArrayAsync());

        using var missing = await _http.GetAsync(Url("android/nothing.ravel3d"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Assert.Contains(_server!.Requests, r => r.Path == "/android/version3/roles.ravel3d" && r.Range == "bytes=40000-");
    }

    /// <summary>
    /// An end past the file is clamped, so 99995-100500 yields the 5 bytes 99995 to 99999, and a
    /// suffix longer than the file yields all of it. This must hold even for numbers at or beyond
    /// the 64-bit limit. The unit ignores case, and blanks or an empty list element are tolerated.
    /// An unknown unit, several ranges, a reversed range or bad syntax makes the server ignore the
    /// header and answer 200 with the whole file. Only a start at or past the length gives 416,
    /// with no body to compare.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string?, int, int> Ranges => new()
    {
        // header, status, Content-Range, first byte, byte count
        { "bytes=0-18446744073709551615", HttpStatusCode.PartialContent, "bytes 0-99999/100000", 0, 100_000 },
        { "bytes=99990-99999999999999999999999", HttpStatusCode.PartialContent, "bytes 99990-99999/100000", 99_990, 10 },
        { "bytes=99995-100500", HttpStatusCode.PartialContent, "bytes 99995-99999/100000", 99_995, 5 },
        { "bytes=-18446744073709551615", HttpStatusCode.PartialContent, "bytes 0-99999/100000", 0, 100_000 },
        { "BYTES=10-19", HttpStatusCode.PartialContent, "bytes 10-19/100000", 10, 10 },
        { "bytes= 10-19 ,", HttpStatusCode.PartialContent, "bytes 10-19/100000", 10, 10 },
        { "items=0-5", HttpStatusCode.OK, null, 0, 100_000 },
        { "bytes=0-5,10-20", HttpStatusCode.OK, null, 0, 100_000 },
        { "bytes=abc", HttpStatusCode.OK, null, 0, 100_000 },
        { "bytes=20-10", HttpStatusCode.OK, null, 0, 100_000 },
        { "bytes=1e3-", HttpStatusCode.OK, null, 0, 100_000 },
        { "bytes=100000-", HttpStatusCode.RequestedRangeNotSatisfiable, "bytes */100000", 0, 0 },
        { "bytes=18446744073709551616-", HttpStatusCode.RequestedRangeNotSatisfiable, "bytes */100000", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task Ranges_are_read_as_RFC_9110_defines_them(string header, HttpStatusCode status, string? contentRange, int first, int count)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, Url("android/version3/roles.ravel3d"));
        // The typed Range property can't hold the malformed values, so the raw text is sent
        // without validation. The last assertion then finds that text unchanged in the request
        // record.
        Assert.True(req.Headers.TryAddWithoutValidation("Range", header));
        using var resp = await _http.SendAsync(req);
        Assert.Equal(status, resp.StatusCode);
        // A null expectation means that the header must be absent, as it is on a plain 200 answer.
        Assert.Equal(contentRange, resp.Content.Headers.ContentRange?.ToString());
        if (status != HttpStatusCode.RequestedRangeNotSatisfiable)
            Assert.Equal(_file.AsSpan(first, count).ToArray(), await resp.Content.ReadAsByteArrayAsync());
        Assert.Contains(_server!.Requests, r => r.Range == header);
    }

    [Fact]
    public async Task Links_inside_the_root_that_lead_outside_serve_nothing_and_links_that_stay_inside_still_work()
    {
        // The folder's path begins with the root's whole path, so comparing the two as bare string
        // prefixes would wrongly count it as inside. It is a sibling of the root, so DisposeAsync
        // does not remove it and the finally block must.
        string outside = _root + "-outside";
        Directory.CreateDirectory(outside);
        try
        {
            await File.WriteAllTextAsync(Path.Combine(outside, "secret.txt"), "secret");
            File.CreateSymbolicLink(Path.Combine(_root, "android", "leak.txt"), Path.Combine(outside, "secret.txt"));
            Directory.CreateSymbolicLink(Path.Combine(_root, "android", "outdir"), outside);
            // A link to a link: its direct target lies inside the root, and only following the
            // chain to its end shows that it leads outside.
            Directory.CreateSymbolicLink(Path.Combine(_root, "android", "nested"), Path.Combine(_root, "android", "outdir"));
            File.CreateSymbolicLink(Path.Combine(_root, "android", "alias.txt"), Path.Combine(_root, "android", "versionInfo.txt"));

            foreach (var path in new[] { "android/leak.txt", "android/outdir/secret.txt", "android/nested/secret.txt" })
            {
                using var resp = await _http.GetAsync(Url(path));
                Assert.Equal(HttpStatusCode.NotFound, resp.StatusCode);
            }
            // A link whose final target stays inside the root is still served, so links can't
            // simply be refused outright.
            Assert.Equal("android;1;1.0;3;1.1.3;", await _http.GetStringAsync(Url("android/alias.txt")));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public async Task The_request_record_keeps_only_the_most_recent_requests()
    {
        // Needs a server of its own because the size of the record is set in the options at start.
        await using var small = await ContentServer.StartAsync(new ContentServerOptions { Root = _root, RequestRecordSize = 8 });
        for (int i = 0; i < 20; i++)
        {
            using var resp = await _http.GetAsync(small.BaseUri + "android/n" + i);
            Assert.Equal(HttpStatusCode.NotFound, resp.StatusCode);
        }
        // Of requests n0 to n19, a record of 8 keeps n12 to n19, oldest first, while Total goes on
        // counting to 20. Requests answered with 404 are recorded too.
        Assert.Equal(Enumerable.Range(12, 8).Select(i => "/android/n" + i), small.Requests.Select(r => r.Path));
        Assert.Equal(20, small.Requests.Total);
    }

    [Fact]
    public async Task The_switches_cut_ignore_ranges_and_throttle()
    {
        // The switches act on the running server, so each is put back before the next is tried.
        // Here the connection ends after 10,000 of 100,000 bytes, and because GetByteArrayAsync
        // reads the full body, the short answer surfaces as an exception.
        _server!.Switches.CutAfterBytes = 10_000;
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _http.GetByteArrayAsync(Url("android/version3/roles.ravel3d")));
        _server.Switches.CutAfterBytes = 0;

        _server.Switches.IgnoreRange = true;
        using (var req = new HttpRequestMessage(HttpMethod.Get, Url("android/version3/roles.ravel3d")))
        {
            req.Headers.Range = new RangeHeaderValue(40_000, null);
            using var resp = await _http.SendAsync(req);
            // With ranges ignored, the client asked for the tail but gets 200 and the file from
            // byte 0, so a resuming client has to look at the status before appending.
            Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
            Assert.Equal(_file, await resp.Content.ReadAsByteArrayAsync());
        }
        _server.Switches.IgnoreRange = false;

        _server.Switches.ThrottleBytesPerSecond = 200_000;
        var sw = Stopwatch.StartNew();
        Assert.Equal(_file, await _http.GetByteArrayAsync(Url("android/version3/roles.ravel3d")));
        // 100,000 bytes at 200,000 a second take 0.5 s; the bound of 0.4 s leaves some slack.
        // There is no upper bound, so a slow machine can't fail the test.
        Assert.True(sw.Elapsed >= TimeSpan.FromMilliseconds(400), $"100 kB at 200 kB/s took {sw.ElapsedMilliseconds} ms");
    }

    /// <summary>
    /// Asking for help exits with 0 and arguments that are refused exit with 2; the usage line is
    /// expected in both cases.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, 0)]
    [InlineData(new[] { "--port", "80" }, 2)]
    [InlineData(new[] { "--root" }, 2)]
    [InlineData(new[] { "--bogus" }, 2)]
    [InlineData(new[] { "--root", ".", "--bind", "not-an-address" }, 2)]
    [InlineData(new[] { "--root", ".", "--bind", "127.0.0.1.5" }, 2)]
    public async Task The_command_line_is_checked(string[] args, int exitCode)
    {
        var output = new StringWriter();
        var previous = Console.Out;
        var previousErr = Console.Error;
        // The console writers belong to the whole process, so they are swapped for one buffer,
        // which catches the usage text on either stream, and restored in the finally block
        // whatever Main does.
        Console.SetOut(output);
        Console.SetError(output);
        try
        {
            Assert.Equal(exitCode, await Program.Main(args));
        }
        finally
        {
            Console.SetOut(previous);
            Console.SetError(previousErr);
        }
        Assert.Contains("usage: Lanternfolk.ContentServer --root DIR", output.ToString());
    }
}
