/*
 * Follows one throttled transfer from its start to the application's quit, to check who owns
 * transfers and what a quit leaves behind. The component is created on first use of
 * DownlaodFile.Instance, sits on a named scene object and is made anew once that object is
 * destroyed. The test thread acts as the main thread, so queued callbacks run only when the test
 * drains the queue.
 */
using Lanternfolk.Engine.Threading;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.Tests.Update;

[Collection(UpdateCollection.Name)]
public sealed class DownlaodFileTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose()
    {
        DownlaodFile.Instance.Clear();
        MainThreadQueue.Drain();
        _content.Dispose();
    }

    [Fact]
    public void Transfers_live_on_the_Download_object_and_stop_when_the_application_quits()
    {
        using var host = new EngineHost();
        MainThreadQueue.BindToCurrentThread();
        // Earlier tests may have made the component before this host's world existed.
        Lanternfolk.Engine.Objects.Object.DestroyImmediate(DownlaodFile.Instance.gameObject);
        var first = DownlaodFile.Instance;
        Assert.Equal(DownlaodFile.ObjectName, first.gameObject.name);
        Assert.Same(first, GameObject.Find("Download")!.GetComponent<DownlaodFile>());
        Assert.Same(first, DownlaodFile.Instance);

        _content.Add("slow.ravel3d", 200_000);
        using var server = TestServer.Start("ours", _content.Root);
        // 200,000 bytes at 100,000 per second take about two seconds, which leaves time to quit in
        // the middle.
        server.Switches.ThrottleBytesPerSecond = 100_000;
        string target = _content.TargetOf("slow.ravel3d");
        bool? loaded = null;
        var handler = first.StartDownload(server.BaseUrl + "slow.ravel3d", target, null, null, (_, ok) => loaded = ok);
        Assert.NotNull(handler);
        // A second start for an address already in transfer returns null instead of a handler.
        Assert.Null(first.StartDownload(server.BaseUrl + "slow.ravel3d", target, null, null, null));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Waits for the first bytes, so that the quit finds a partly written temp file.
        while (handler!.DownedLength == 0 && sw.ElapsedMilliseconds < 20000) { MainThreadQueue.Drain(); Thread.Sleep(1); }
        Assert.True(first.IsDownloading(server.BaseUrl + "slow.ravel3d"));

        host.SendQuitNotices();
        Assert.Empty(DownlaodFile.listRequest);
        Assert.True(handler.IsDispose);
        long kept = new FileInfo(target + ".temp").Length;
        // The partial file is kept with at least one byte, but short of the full 200,000.
        Assert.InRange(kept, 1, 199_999);
        // Gives a transfer that had not really stopped time to write more or to queue its
        // callback. The callback must not have run, and the file length must be unchanged.
        Thread.Sleep(100);
        MainThreadQueue.Drain();
        Assert.Null(loaded);
        Assert.Equal(kept, new FileInfo(target + ".temp").Length);

        Lanternfolk.Engine.Objects.Object.DestroyImmediate(first.gameObject);
        var second = DownlaodFile.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(DownlaodFile.ObjectName, second.gameObject.name);
    }
}
