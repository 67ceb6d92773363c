using System.Diagnostics;

namespace Lanternfolk.Engine.Tests.Preferences;

public sealed class PreferencesDurabilityTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Every_save_announced_by_a_killed_process_is_on_disk()
    {
        string host = Path.Combine(AppContext.BaseDirectory, "Lanternfolk.Engine.TestHost.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(host);
        psi.ArgumentList.Add("prefs-batches");
        psi.ArgumentList.Add(_dir.Path);

        int lastAnnounced = -1;
        using (var child = Process.Start(psi)!)
        {
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            var deadline = Stopwatch.StartNew();
            // Kill while it is in the middle of later batches: somewhere after the 20th save.
            while (lastAnnounced < 20)
            {
                string? line = child.StandardOutput.ReadLine();
                Assert.True(line is not null, "the child ended before saving");
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), "the child is too slow");
                lastAnnounced = int.Parse(line!.AsSpan("saved ".Length));
            }
            child.Kill();
            child.WaitForExit();
        }

        using var store = new PreferencesStore(Path.Combine(_dir.Path, PlayerPrefs.FileName));
        Assert.Equal("yes", store.GetString("ready"));
        for (int batch = 0; batch <= lastAnnounced; batch++)
            for (int i = 0; i < 50; i++)
            {
                Assert.Equal(batch * 1000 + i, store.GetInt($"b{batch}_{i}", -1));
                Assert.Equal(new string('x', 200) + batch, store.GetString($"s{batch}_{i}"));
            }
        // A batch is written in one transaction: a save cut short leaves all of it or none.
        for (int batch = lastAnnounced + 1; store.HasKey($"b{batch}_0") || store.HasKey($"b{batch}_49"); batch++)
            for (int i = 0; i < 50; i++) Assert.True(store.HasKey($"b{batch}_{i}") && store.HasKey($"s{batch}_{i}"));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
    }
}
