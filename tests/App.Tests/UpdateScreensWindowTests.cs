using Lanternfolk.Tests.Shared;
using System.Diagnostics;
using Lanternfolk.ContentServer;
using StbImageSharp;

namespace Lanternfolk.App.Tests;
using ContentServer = Lanternfolk.ContentServer.ContentServer;

/// <summary>
/// The update screens in a real window: the program starts against a content server run here
/// (throttled, so a download takes seconds), with a larger update published beside the content
/// the program was built with. Each run ends with a screenshot of one state; with
/// LF_SCREENSHOT_DIR set the screenshots are kept there.
/// </summary>
public sealed class UpdateScreensWindowTests
{
    private const string ContentPath = "/intranet/version_003";
    private const long Throttle = 200 * 1024;

    private static readonly Lazy<string> s_published = new(PublishLargerUpdate, LazyThreadSafetyMode.ExecutionAndPublication);

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(ProgramRun.ProgramPath)!); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lanternfolk.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root");
    }


    /// <summary>
    /// The content the program was built with, plus a 3 MB file published as the next version;
    /// answers the folder the content server serves.
    /// </summary>
    private static string PublishLargerUpdate()
    {
        string repo = RepoRoot();
        string configuration = Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(ProgramRun.ProgramPath))!)!;
        string b = Path.Combine(Path.GetTempPath(), "lf-screens-window-" + Guid.NewGuid().ToString("N"));
        FileTree.Copy(Path.Combine(repo, "content"), Path.Combine(b, "content"), true);
        FileTree.Copy(Path.Combine(repo, "src", "App", "obj", "content"), Path.Combine(b, "build"), true);
        var big = new byte[3 * 1024 * 1024];
        new Random(2026).NextBytes(big);
        File.WriteAllBytes(Path.Combine(b, "content", "prefabs", "others", "update_pack.bytes"), big);
        string builder = Path.Combine(repo, "tools", "ContentBuilder", "bin", configuration, "net10.0", "Lanternfolk.ContentBuilder.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { builder, "--source", Path.Combine(b, "content"), "--out", Path.Combine(b, "build"), "--publish" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, output);
        string server = Path.Combine(b, "build", "server");
        Assert.True(File.Exists(Path.Combine(server, "android", "version2", "prefabs", "others", "update_pack.ravel3d")), output);
        return server;
    }

    private sealed class Servers : IAsyncDisposable
    {
        public ContentServer? content;
        public ApiServer? api;

        public static async Task<Servers> Start()
        {
            var s = new Servers();
            await s.StartContent();
            s.api = await ApiServer.StartAsync(ApiSettings.Read(Lanternfolk.Shell.Core.ShellSettings.path, 0, "127.0.0.1"));
            return s;
        }

        public async Task StartContent()
        {
            var switches = new ContentServerSwitches { ThrottleBytesPerSecond = Throttle };
            content = await ContentServer.StartAsync(new ContentServerOptions { Root = s_published.Value, Port = 0, PathBase = ContentPath, Switches = switches });
        }

        public async Task StopContent()
        {
            if (content is null) return;
            await content.StopNowAsync();
            await content.DisposeAsync();
            content = null;
        }

        public async ValueTask DisposeAsync()
        {
            await StopContent();
            if (api is not null) await api.DisposeAsync();
        }
    }

    private static ImageResult Shoot(string name, int frames, string network, Func<Servers, Task>? during = null)
    {
        using var x = PrivateXServer.Start(1280, 720);
        using var run = new ProgramRun();
        string shot = Path.Combine(run.DataDir, name + ".png");
        var servers = Servers.Start().GetAwaiter().GetResult();
        try
        {
            var program = Task.Run(() => run.Run(new Dictionary<string, string?> { ["DISPLAY"] = x.Display },
                "--no-servers", "--content-port", servers.content!.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--api-port", servers.api!.BaseUri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--network", network, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot));
            during?.Invoke(servers).GetAwaiter().GetResult();
            var (code, output) = program.GetAwaiter().GetResult();
            Assert.True(code == 0, output);
        }
        finally
        {
            servers.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        byte[] png = File.ReadAllBytes(shot);
        if (Environment.GetEnvironmentVariable("LF_SCREENSHOT_DIR") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.WriteAllBytes(Path.Combine(keep, name + ".png"), png);
        }
        return ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
    }

    private static (int r, int g, int b) Px(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 3;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    [Fact]
    public void A_download_shows_the_loading_screen_with_its_bar_moving()
    {
        var img = Shoot("update-loading", 330, "wifi");
        // The bar's filled part (green) starts at its left end; its far end is still empty (dark).
        var filled = Px(img, 220, 550);
        var empty = Px(img, 1070, 550);
        Assert.True(filled.g > 120 && filled.g > filled.r + 40 && filled.g > filled.b + 60, $"filled {filled}");
        Assert.True(empty.g < 60, $"empty {empty}");
    }

    [Fact]
    public void A_large_update_on_mobile_data_asks_first()
    {
        var img = Shoot("update-confirm", 300, "mobile");
        // The dialog's light frame sits over the dimmed screen; its OK button is warm.
        var frame = Px(img, 640, 250);
        Assert.True(frame.r > 170 && frame.g > 160, $"frame {frame}");
    }

    [Fact]
    public void A_server_gone_mid_update_shows_the_error_dialog()
    {
        var img = Shoot("update-error", 420, "wifi", async s =>
        {
            await Task.Delay(TimeSpan.FromSeconds(8));
            await s.StopContent();
        });
        var frame = Px(img, 640, 250);
        Assert.True(frame.r > 170 && frame.g > 160, $"frame {frame}");
    }
}
