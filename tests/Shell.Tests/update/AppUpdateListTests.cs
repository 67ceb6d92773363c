/*
 * Drives the flow that sends a player to a new application package. Serve puts a download list on
 * a local content server and points the static VersionMgr.versionURL at it; AcceptAndWait opens
 * the message box, confirms it and steps the flow until a condition holds. The tests then look at
 * the addresses opened, the number of quits and the panels shown, which ScreenWorld records in
 * place of a real browser and exit.
 */
using Lanternfolk.Shell.Update;
using Lanternfolk.Tools.Content;

namespace Lanternfolk.Shell.Tests.Update;

/// <summary>A new application package: the download list's address for the channel, and a failed fetch.</summary>
[Collection(UpdateCollection.Name)]
public sealed class AppUpdateListTests : IDisposable
{
    private readonly ScreenWorld _w = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lf-applist-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The address is static and outlives the test, so the value found at the start is kept here
    /// and put back in Dispose.
    /// </summary>
    private readonly string _savedVersionUrl = VersionMgr.versionURL;
    private ContentServer? _server;

    public AppUpdateListTests()
    {
        _w.flow.channelId = () => "desktop";
    }

    public void Dispose()
    {
        // The server stops before its root folder is deleted. The failed-fetch test creates no
        // folder, and the resulting DirectoryNotFoundException is an IOException, so the catch
        // below covers it.
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        VersionMgr.versionURL = _savedVersionUrl;
        _w.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private void Serve(string list)
    {
        string file = Path.Combine(_root, "server", "android", "GameAppURL.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, list);
        _server = ContentServer.StartAsync(new ContentServerOptions { Root = _root }).GetAwaiter().GetResult();
        VersionMgr.versionURL = _server.BaseUri + "server";
    }

    /// <summary>
    /// Nothing advances by itself here: frames and flow steps have to be run by hand while the
    /// fetch is under way. The ten-second limit turns a fetch that is never handled into a failure
    /// instead of a hang.
    /// </summary>
    private void AcceptAndWait(Func<bool> done)
    {
        _w.flow.AppUpdateMsgBox();
        _w.Frames();
        var d = GameVersionBehaviour.s_goConfirmPanel!;
        Assert.Equal("有新版安装包需要更新，请前往应用商店下载！", ScreenWorld.Label(d, "trsContent/txt_label").text);
        _w.Click(d, "trsContent/btn_ok");
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(sw.ElapsedMilliseconds < 10000, "the download list was not handled in time");
            _w.Frames();
            _w.flow.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The key must match the whole channel name, so "desktopx" does not serve "desktop". Spaces
    /// and quotes around the address are dropped. A file address is not opened, yet the application
    /// still quits once in each case.
    /// </summary>
    [Theory]
    [InlineData("other=https://a.example/x\ndesktop = \"https://store.example.com/lanternfolk\"\n", "https://store.example.com/lanternfolk")]
    [InlineData("desktop=file:///usr/bin/xterm\n", null)]
    [InlineData("desktopx=https://wrong.example/\n", null)]
    public void The_channels_web_address_opens_in_the_browser_and_the_application_quits(string list, string? opened)
    {
        Serve(list);
        AcceptAndWait(() => _w.quits > 0);
        Assert.Equal(opened is null ? Array.Empty<string>() : new[] { opened }, _w.opened);
        Assert.Equal(1, _w.quits);
    }

    [Fact]
    public void A_failed_fetch_says_so_and_waits_for_ok_which_asks_again()
    {
        // Nothing is expected to listen on this loopback port, so the fetch fails quickly.
        VersionMgr.versionURL = "http://127.0.0.1:1/server";
        AcceptAndWait(() => GameVersionBehaviour.s_goAlertPanel is not null);
        var alert = GameVersionBehaviour.s_goAlertPanel!;
        Assert.Equal("网络断开，请您确保在网络通畅后再连接！", ScreenWorld.Label(alert, "trsContent/txt_label").text);
        // Ten more rounds show that the alert does not time out into a quit; only the click moves
        // on, back to the confirm panel.
        for (int i = 0; i < 10; i++) { _w.Frames(); _w.flow.Step(); }
        Assert.Equal(0, _w.quits);
        _w.Click(alert, "trsContent/btn_ok");
        Assert.NotNull(GameVersionBehaviour.s_goConfirmPanel);
        Assert.Equal(0, _w.quits);
    }
}
