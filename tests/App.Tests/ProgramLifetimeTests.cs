using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Lanternfolk.App.Tests;

/// <summary>The development servers' ports and how the program stops.</summary>
public sealed class ProgramLifetimeTests
{
    private const int SIGINT = 2;

    // The ports the development channel's URLs name; another program may hold them.
    private static readonly int[] ConfiguredPorts = [18080, 18090];

    [Fact]
    public void WithTheConfiguredPortsHeldElsewhereTheServersTakeFreePortsAndTheScriptsStart()
    {
        var held = new List<TcpListener>();
        try
        {
            foreach (int port in ConfiguredPorts)
            {
                var listener = new TcpListener(IPAddress.Loopback, port);
                // Already bound by someone else is just as held.
                try { listener.Start(); held.Add(listener); }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse) { }
            }

            using var run = new ProgramRun();
            var (code, output) = run.Run(null, "--headless", "--frames", "3000");
            Assert.True(code == 0, output);
            Assert.Contains("检测成功", output);
            Assert.Contains("Main: Lanternfolk started, debug=false", output);
            var content = Regex.Match(output, @"development content server on http://127\.0\.0\.1:(\d+)/");
            var api = Regex.Match(output, @"development API server on http://127\.0\.0\.1:(\d+)/");
            Assert.True(content.Success && api.Success, output);
            Assert.DoesNotContain(int.Parse(content.Groups[1].Value), ConfiguredPorts);
            Assert.DoesNotContain(int.Parse(api.Groups[1].Value), ConfiguredPorts);
            // The held ports never answer: had the update asked them, it would have stalled before Main.
            // (Their listeners may still see connections from other programs on this machine.)
            foreach (int port in ConfiguredPorts) Assert.DoesNotContain("127.0.0.1:" + port, output);
        }
        finally
        {
            foreach (var listener in held) listener.Stop();
        }
    }

    [Fact]
    public void SigintStopsTheProgramWithItsServersRunningWithinTwoSecondsAndSavesThePreferences()
    {
        using var run = new ProgramRun();
        using var program = run.Start("--headless");
        Assert.True(program.WaitForOutput("Main: Lanternfolk started", TimeSpan.FromSeconds(60)), program.output);
        Assert.Contains("development content server on", program.output);

        var stopwatch = System.Diagnostics.Stopwatch.StartNew();
        program.Signal(SIGINT);
        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(2)), "still running 2 s after SIGINT:\n" + program.output);
        Assert.True(program.exitCode == 0, "exit " + program.exitCode + " after " + stopwatch.ElapsedMilliseconds + " ms:\n" + program.output);

        // The content update's record of the first-start copy reached the disk.
        Assert.Equal("1.0", StoredPreference(Path.Combine(run.DataDir, "prefs.sqlite"), "LOCAL_APP_SHOW_VERSION"));
    }

    private static string? StoredPreference(string file, string key)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        return cmd.ExecuteScalar() as string;
    }
}
