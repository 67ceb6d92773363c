using System.Globalization;
using System.Text.RegularExpressions;
using Lanternfolk.GameServer.Demo;
using Server = Lanternfolk.GameServer.GameServer;

namespace Lanternfolk.App.Tests;

/// <summary>
/// The demo game played headless through the program's input, against a game server the test
/// watches: login, a walk by a click on the ground, another player's walk, chat, ping, settings kept.
/// </summary>
public sealed class TownPlayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lf-town-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Script(string name, int watcher)
    {
        string scripts = Path.Combine(AppContext.BaseDirectory, "Scripts");
        string text = File.ReadAllText(Path.Combine(scripts, "Play.lua")) + "\n"
            + File.ReadAllText(Path.Combine(scripts, name)).Replace("{{watcher}}", watcher.ToString(CultureInfo.InvariantCulture));
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static double[] Numbers(string output, string pattern)
    {
        var m = Regex.Match(output, pattern);
        Assert.True(m.Success, "no '" + pattern + "' in:\n" + output);
        return m.Groups.Values.Skip(1).Select(g => double.Parse(g.Value, CultureInfo.InvariantCulture)).ToArray();
    }

    [Fact]
    public void A_player_logs_in_walks_to_a_click_sees_another_walk_chats_masked_and_keeps_settings()
    {
        var log = new StringWriter();
        using var server = new Server(new Lanternfolk.GameServer.GameServerOptions { Port = 0, Log = TextWriter.Synchronized(log) }).Start();
        using var watcher = new TownWatcher(server.Port, "watcher", "demo_town", (-8, -4));
        using var run = new ProgramRun();
        string at = "127.0.0.1:" + server.Port;

        var (code, output) = run.Run(null, "--headless", "--server", at, "--run-script", Script("town_first.lua", watcher.Id));
        Assert.True(code == 0, output);
        Assert.Contains("town: logged in as ann", output);
        // The town opened with the banner of the update the first start brought in.
        Assert.Contains("TownView: banner 灯火小镇 · 灯会开幕", output);

        // The arrival cut-scene's end reached the scripts, the HUD came back after it, and the first
        // visit's tutorial step showed on the send button and ended, kept, at the player's click.
        Assert.True(output.Contains("town: chat shown during the cut-scene false", StringComparison.Ordinal), output);
        Assert.Contains("town: cut-scene over demo_cutscene", output);
        Assert.Contains("town: chat shown after the cut-scene true", output);
        Assert.Contains("town: tutorial on SendButton", output);
        Assert.Contains("town: tutorial after its click false, kept true", output);
        Assert.Contains("TownIntro: switch blur done", output);

        // The click at (-6, 6) walked the hero there round a wall, within one cell (0.5).
        var hero = Numbers(output, @"town: hero at (-?[\d.]+) (-?[\d.]+) after (\d+) frames");
        Assert.InRange(hero[0], -6.5, -5.5);
        Assert.InRange(hero[1], 5.5, 6.5);
        // The path is 10.15 units (the straight line 8.5): at 4 units a second and 30 frames a
        // second that is 77 frames; a jump or a straight cut would take far fewer.
        Assert.InRange(hero[2], 74, 82);

        // In the 3D town the hero's body stands where the walk ended.
        var body = Numbers(output, @"town: hero body at (-?[\d.]+) (-?[\d.]+)");
        Assert.Equal((hero[0], hero[1]), (body[0], body[1]));

        // The watcher walked to (-8, -4) as the server told the game.
        var other = Numbers(output, @"town: watcher at (-?[\d.]+) (-?[\d.]+)");
        Assert.Equal((-8.0, -4.0), (Math.Round(other[0], 2), Math.Round(other[1], 2)));
        // Its name board is over its head on the screen, well above its feet.
        var board = Numbers(output, @"town: board off the head by (-?[\d.]+) (-?[\d.]+) px, above the feet by (-?[\d.]+) px");
        Assert.InRange(board[0], -2, 2);
        Assert.InRange(board[1], -2, 2);
        Assert.InRange(board[2], 20, 300);

        // The server passed the chat on as typed; the game showed it masked with its symbol.
        Assert.Contains("town: chat shown [ffd27a]ann[-]: hello ***** ☺", output);
        Assert.Contains("town: history top [ffd27a]ann[-]: hello ***** ☺", output);
        Assert.Matches(@"town: ping \d+ ms", output);
        Assert.Contains("town: music false", output);
        Assert.Contains("town: frame rate overlay true", output);
        Assert.Contains("town: level list with 3 levels", output);

        var seen = watcher.Seen.ToArray();
        var entered = Assert.IsType<Player>(seen.First(s => s.key == "3_3").body);
        Assert.Equal("ann", entered.Name);
        var moved = Assert.IsType<PlayerMoved>(seen.First(s => s.key == "4_2").body);
        Assert.Equal((entered.Id, -6.0, 6.0), (moved.Id, Math.Round(moved.X, 2), Math.Round(moved.Z, 2)));
        Assert.Equal("hello cheat :)", Assert.IsType<ChatLine>(seen.First(s => s.key == "5_2").body).Text);

        // A second start in the same data folder keeps the name and the switched-off music.
        var (again, output2) = run.Run(null, "--headless", "--server", at, "--run-script", Script("town_again.lua", watcher.Id));
        Assert.True(again == 0, output2);
        Assert.Contains("again: name ann, music false", output2);
    }

    /// <summary>The program ships version 1; a developer build's first start updates to the town's new banner.</summary>
    [Fact]
    public async Task The_first_update_brings_the_new_banner_that_the_shipped_content_lacks()
    {
        string probe = Path.Combine(_dir, "banner.lua");
        File.WriteAllText(probe, """print("banner: " .. ResourceManager.GetText("txt", "town_banner"))""");
        using (var run = new ProgramRun())
        {
            var (code, output) = run.Run(null, "--headless", "--run-script", probe);
            Assert.True(code == 0, output);
            Assert.Matches(@"serverVers=android;1;[^;]*;1:0:0,2:\d+:0;", output);
            Assert.Contains("banner: 灯火小镇 · 灯会开幕 Lantern Fair", output);
        }
        // Served only what the program ships (version 1), the game keeps the first banner.
        string root = Path.Combine(Path.GetDirectoryName(ProgramRun.ProgramPath)!, EmbeddedServers.DevServerFolder);
        var content = await Lanternfolk.ContentServer.ContentServer.StartAsync(new Lanternfolk.ContentServer.ContentServerOptions { Root = root, Port = 0 });
        try
        {
            using var run = new ProgramRun();
            var (code, output) = run.Run(null, "--headless", "--run-script", probe, "--content-url", "http://127.0.0.1:" + content.Port);
            Assert.True(code == 0, output);
            Assert.Contains("banner: 灯火小镇 Lantern Town\n", output.Replace("\r", ""));
        }
        finally
        {
            await content.DisposeAsync();
        }
    }

    private static int Count(string output, string line) => Regex.Matches(output, Regex.Escape(line)).Count;

    /// <summary>The account switch of the settings panel restarts the game through the update, back to the login screen with fresh scripts.</summary>
    [Fact]
    public void Switching_account_runs_the_update_again_and_returns_to_the_login_screen_with_fresh_scripts()
    {
        using var run = new ProgramRun();
        var (code, output) = run.Run(null, "--headless", "--run-script", Script("town_restart.lua", 0));
        Assert.True(code == 0, output);
        Assert.Contains("restart: first visit, tutorial true", output);
        Assert.Contains("Settings: switching account", output);
        // The restart sequence disposed the scripts and ran the update screen's check again.
        Assert.Equal(2, Count(output, "Game: disposed"));
        Assert.Equal(2, Count(output, "[info] 检测版本更新"));
        Assert.Equal(2, Count(output, "[info] 获取keyList成功"));
        Assert.Equal(2, Count(output, "Main: Lanternfolk started"));
        // Fresh scripts start at the login screen, with nothing of the old state but the preferences.
        Assert.Contains("restart: fresh scripts at login, me nil, left over nil", output);
        Assert.Contains("restart: login field 'cat'", output);
        Assert.Contains("restart: in town as dan, tutorial false", output);
        // Both arrivals played the cut-scene; the tutorial step showed on the first visit only.
        Assert.Equal(2, Count(output, "TownIntro: cut-scene over demo_cutscene"));
        Assert.Equal(1, Count(output, "TownIntro: tutorial shows"));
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

    /// <summary>A key held for a few frames, as a hand presses it (a press and release between two frames reads as no press).</summary>
    private static void Key(string display, string key)
    {
        XDo(display, "keydown", key);
        Thread.Sleep(150);
        XDo(display, "keyup", key);
    }

    /// <summary>In a window on a private X server: a click, typing and Enter log in; Escape asks whether to quit.</summary>
    [Fact]
    public void In_a_window_the_pointer_and_keys_of_the_display_log_in_and_escape_asks_to_quit()
    {
        using var x = PrivateXServer.Start(1280, 720);
        using var run = new ProgramRun();
        using var program = new RunningProgram(ProgramRun.ProgramPath, run.DataDir, ["--run-script", Script("town_window.lua", 0)], new Dictionary<string, string?> { ["DISPLAY"] = x.Display });
        Assert.True(program.WaitForOutput("Login: screen open", TimeSpan.FromSeconds(60)), program.output);
        Thread.Sleep(500);
        // The name field's centre, (60, 10) from the middle of the 1280 x 720 window in UI units.
        XDo(x.Display, "mousemove", "700", "350");
        Thread.Sleep(200);
        XDo(x.Display, "click", "1");
        Thread.Sleep(300);
        XDo(x.Display, "type", "--delay", "50", "xena");
        Key(x.Display, "Return");
        Assert.True(program.WaitForOutput("window: in town as xena", TimeSpan.FromSeconds(30)), program.output);
        Key(x.Display, "Escape");
        Assert.True(program.WaitForOutput("window: the back key asks whether to quit", TimeSpan.FromSeconds(30)), program.output);
        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(30)), program.output);
        Assert.True(program.exitCode == 0, program.output);
    }
}
