using Lanternfolk.Tests.Shared;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Lanternfolk.App.Tests;

/// <summary>
/// A first start while the content server is down: the update's error dialog tells the player, and
/// once the server is back, OK on the dialog runs the update to its end and the game starts.
/// </summary>
public sealed class UpdateErrorRecoveryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lf-update-error-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public async Task With_the_content_server_down_the_error_dialog_shows_and_ok_after_it_is_back_completes_the_update()
    {
        string probe = Path.Combine(_dir, "started.lua");
        File.WriteAllText(probe, """print("probe: scripts started, banner " .. ResourceManager.GetText("txt", "town_banner"))""");
        int port = FreePort();
        using var x = PrivateXServer.Start(1280, 720);
        using var run = new ProgramRun();
        using var program = new RunningProgram(ProgramRun.ProgramPath, run.DataDir,
            ["--content-url", "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), "--run-script", probe],
            new Dictionary<string, string?> { ["DISPLAY"] = x.Display });
        Assert.True(program.WaitForOutput("dialog shown: 提示 | 网络连接失败，请您连接上网络后再继续进行当前操作！", TimeSpan.FromSeconds(60)), program.output);
        Assert.DoesNotContain("probe: scripts started", program.output);

        // A copy of the program's served content: other program runs in this test process publish
        // newer versions into the original while they run.
        string root = Path.Combine(_dir, "served");
        FileTree.Copy(Path.Combine(Path.GetDirectoryName(ProgramRun.ProgramPath)!, EmbeddedServers.DevServerFolder), root);
        var content = await Lanternfolk.ContentServer.ContentServer.StartAsync(new Lanternfolk.ContentServer.ContentServerOptions { Root = root, Port = port });
        try
        {
            Thread.Sleep(500);
            // The dialog's OK button: 120 UI units below the middle of the 1280 x 720 window.
            XDo(x.Display, "mousemove", "640", "480");
            Thread.Sleep(200);
            // Held for a few frames, as a hand presses it (a press and release between two frames reads as none).
            XDo(x.Display, "mousedown", "1");
            Thread.Sleep(150);
            XDo(x.Display, "mouseup", "1");
            Assert.True(program.WaitForExit(TimeSpan.FromSeconds(60)), program.output);
        }
        finally
        {
            await content.DisposeAsync();
        }
        string output = program.output;
        Assert.True(program.exitCode == 0, output);
        // The check ran again against the server that is back and the game's scripts started.
        Assert.Equal(2, CountOf(output, "[info] 检测版本更新"));
        Assert.Contains("[info] 检测成功", output);
        Assert.Contains("[info] 获取keyList成功", output);
        // Version 1's banner, or a later one's when another run had published it before the copy.
        Assert.Contains("probe: scripts started, banner 灯火小镇", output);
    }


    private static int CountOf(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    private static void XDo(string display, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + p.StandardError.ReadToEnd());
    }
}
