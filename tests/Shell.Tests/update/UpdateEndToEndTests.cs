/*
 * Runs complete updates against real loopback servers and judges them by the states passed
 * through, the requests the server saw and the digests of the resulting cache. Most tests call
 * RunUpdate, which runs the client in this process; clearStored true begins without update
 * records, false continues from what the previous run stored. To test sudden death, RunChild
 * starts the client as a separate process and kills it at a chosen output line. PublishVersion2
 * changes only the server side, so calling it after a first run makes the next run an incremental
 * update.
 */
using System.Diagnostics;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Text;
using Lanternfolk.Shell.Update;
using K = Lanternfolk.Shell.Update.UpdatePrefsKeys;

namespace Lanternfolk.Shell.Tests.Update;

/// <summary>The whole content update on loopback: builder output, content server, API server, a headless client.</summary>
[Collection(UpdateCollection.Name)]
public sealed class UpdateEndToEndTests : IDisposable
{
    private readonly UpdateWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Copied from the first build before anything was published, so it keeps the version 1 files
    /// even after PublishVersion2.
    /// </summary>
    private string Packaged => Path.Combine(_world.Package, "StreamingAssets", "android");

    [Fact]
    public void First_start_copies_the_packaged_content_into_an_empty_cache_and_completes_the_key()
    {
        string data = _world.NewDataDir();
        var run = _world.RunUpdate(data, clearStored: true);

        Assert.Null(run.error);
        Assert.True(run.completed);
        Assert.Contains(UpdateState.DecompressionAppRes, run.states);
        Assert.Equal(UpdateState.done, run.states[^1]);
        var packaged = UpdateWorld.Digests(Packaged);
        Assert.NotEmpty(packaged);
        // The digests map relative path to MD5, so a missing, extra or altered file in the cache
        // fails here.
        Assert.Equal(packaged, UpdateWorld.Digests(run.CacheDir));
        Assert.Equal("1.0", PlayerPrefs.GetString(K.LOCAL_APP_SHOW_VERSION, ""));
        Assert.Contains(LoadingState.em_get_key_success, run.loadingStates);
        // The served words with word 2 completed by the build's constant give the package key.
        Assert.Equal(ShellSettings.packageKey, ResConst.s_uiKs);
        // The package already matches the served version, so no content file may be fetched from a
        // version folder.
        Assert.DoesNotContain(_world.Content.Requests, r => r.Path.Contains("/version", StringComparison.Ordinal) && r.Path.EndsWith(".ravel3d", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_that_chose_the_system_language_leaves_the_next_fresh_start_on_the_package_language()
    {
        // Without a build default the localisation plays in the system's language and tells the resource paths.
        var buildDefault = LocalizationManager.BuildDefaultLanguage;
        Application.OverrideSystemLanguage(SystemLanguage.English);
        LocalizationManager.BuildDefaultLanguage = static () => null;
        try
        {
            // Loading the settings writes English into the static ResConst.LocalLanguage, the
            // leftover this test is about.
            new LocalizationManager()._LoadSettings();
            Assert.Equal(SystemLanguage.English, ResConst.LocalLanguage);
        }
        finally
        {
            // Only the override and the build default are put back. LocalLanguage is left as it
            // is, so that the fresh start inside RunUpdate has to deal with it.
            Application.OverrideSystemLanguage(null);
            LocalizationManager.BuildDefaultLanguage = buildDefault;
        }

        var run = _world.RunUpdate(_world.NewDataDir(), clearStored: true);

        Assert.Null(run.error);
        Assert.True(run.completed);
        // Entering loadLanguage would mean the flow still took English for its language and went
        // for a language pack.
        Assert.DoesNotContain(UpdateState.loadLanguage, run.states);
    }

    [Fact]
    public void A_new_version_downloads_only_the_changed_files_installs_records_and_preloads()
    {
        string data = _world.NewDataDir();
        // Installs version 1 first, so that the next run has a filled cache and stored records to
        // update from.
        Assert.True(_world.RunUpdate(data, clearStored: true).completed);
        var result = _world.PublishVersion2();
        Assert.Equal(2, result.publishedVersion);
        // A wrong key is planted so that the key check at the end passes only if this run obtains
        // the key again.
        ResConst.s_uiKs = [1, 2, 3, 4];

        var run = _world.RunUpdate(data, clearStored: false);

        Assert.Null(run.error);
        Assert.True(run.completed);
        Assert.DoesNotContain(UpdateState.DecompressionAppRes, run.states);
        // The whole sequence is compared, so an added, missing or reordered state fails.
        Assert.Equal(new[] { UpdateState.checkVersionUpdate, UpdateState.getResVersionList, UpdateState.loadUpdate, UpdateState.decodeUpk, UpdateState.preload, UpdateState.done },
            run.states.ToArray());
        // Cuts each path after "/version2/", which is 10 characters long, so a path ending in
        // /version2/prefabs/p01.ravel3d gives prefabs/p01.ravel3d. Distinct folds repeated
        // requests for one file, and the ordinal sort matches the order of Version2Changes.
        var fetched = _world.Content.Requests.Select(r => r.Path).Where(p => p.Contains("/version2/", StringComparison.Ordinal))
            .Select(p => p[(p.IndexOf("/version2/", StringComparison.Ordinal) + 10)..]).Distinct().Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(UpdateWorld.Version2Changes, fetched);
        foreach (var p in UpdateWorld.Version2Changes)
            Assert.Equal(File.ReadAllBytes(_world.ServerFile("version2/" + p)), File.ReadAllBytes(run.CacheDir + p));
        // The English-only change is not this client's language.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Packaged, "gui/localization/english/title.ravel3d")),
            File.ReadAllBytes(run.CacheDir + "gui/localization/english/title.ravel3d"));
        // Downloads are gathered in the cache's version2 folder and moved out on install, so a
        // finished update leaves no such folder.
        Assert.False(Directory.Exists(run.CacheDir + "version2"));

        var mgr = VersionMgr.instance;
        Assert.Equal(2, mgr.localResVersion);
        Assert.True(mgr.HasUpdateVersionRes("roles/male_00"));
        Assert.StartsWith(";2;", PlayerPrefs.GetString(K.LOCAL_UPDATE_RES_LIST_INFO_KEY, ""));
        Assert.Equal("1.1.2", PlayerPrefs.GetString(K.LOCAL_UPDATE_SHOW_VERSION, ""));
        Assert.Equal(ShellSettings.packageKey, ResConst.s_uiKs);
        // The preload loaded the downloaded player model through the bundle loader, and keeps it.
        Assert.NotNull(AssetLoadMgr.instance.GetCite("roles/male_00"));
    }

    [Fact]
    public void A_corrupted_file_on_the_server_is_never_installed_and_the_error_is_reported()
    {
        string data = _world.NewDataDir();
        Assert.True(_world.RunUpdate(data, clearStored: true).completed);
        _world.PublishVersion2();
        string bad = _world.ServerFile("version2/prefabs/p01.ravel3d");
        var bytes = File.ReadAllBytes(bad);
        // The XOR changes the middle byte but not the file's length, so a size check alone would
        // not notice the damage.
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(bad, bytes);
        string cached = VersionMgrStateRig.CacheOf(data) + "prefabs/p01.ravel3d";
        // These are the version 1 bytes, read before the run, to show that the failed update
        // leaves the installed file alone.
        var before = File.ReadAllBytes(cached);

        var run = _world.RunUpdate(data, clearStored: false);

        Assert.False(run.completed);
        Assert.NotNull(run.error);
        Assert.Equal(ErrorType.io, run.error!.Value.type);
        Assert.Contains("p01", run.error.Value.text);
        Assert.Contains(LoadingState.em_download_update_fail, run.loadingStates);
        Assert.Equal(before, File.ReadAllBytes(cached));
        // The damaged download must not stay in the staging folder either, where a later run could
        // take it for a finished file.
        Assert.False(File.Exists(run.CacheDir + "version2/prefabs/p01.ravel3d"));
        // The stored version and the one in memory are checked separately; either one reaching 2
        // would make the client believe the update was done.
        Assert.NotEqual(2, new VersionProbe().StoredVersion());
        Assert.Equal(1, VersionMgr.instance.localResVersion);
        Assert.False(VersionMgr.instance.HasUpdateVersionRes("prefabs/p01"));
    }

    [Fact]
    public void A_lost_cache_is_copied_again_and_every_stored_version_forgotten()
    {
        string data = _world.NewDataDir();
        Assert.True(_world.RunUpdate(data, clearStored: true).completed);
        _world.PublishVersion2();
        Assert.True(_world.RunUpdate(data, clearStored: false).completed);
        var updated = UpdateWorld.Digests(VersionMgrStateRig.CacheOf(data));
        // Only the cache goes. The stored records still speak of version 2, and clearStored false
        // keeps them, so the client itself has to notice that they no longer match the disk.
        Directory.Delete(VersionMgrStateRig.CacheOf(data), true);

        var run = _world.RunUpdate(data, clearStored: false);

        Assert.True(run.completed);
        Assert.Contains(UpdateState.DecompressionAppRes, run.states);
        // Copied from the package, then brought to version 2 again: the same cache as before the loss.
        Assert.Contains(UpdateState.loadUpdate, run.states);
        Assert.Equal(updated, UpdateWorld.Digests(run.CacheDir));
    }

    [Fact]
    public void A_process_killed_during_download_and_during_install_finishes_with_a_clean_install_cache()
    {
        // Published before any client runs, so the reference goes from the package to version 2 in
        // one undisturbed run and gives the digests to match.
        _world.PublishVersion2();
        string reference = _world.NewDataDir();
        Assert.True(_world.RunUpdate(reference, clearStored: true).completed);
        var expected = UpdateWorld.Digests(VersionMgrStateRig.CacheOf(reference));

        string data = _world.NewDataDir();
        // Slows the download so that a progress line arrives while files are still incomplete.
        _world.Content.Switches.ThrottleBytesPerSecond = 4000;
        // Lines reporting 0 are passed over, so the kill comes only after some progress: "progress
        // loadUpdate 0 " is refused, any other count is accepted.
        RunChild(data, panel: true, killWhen: l => l.StartsWith("progress loadUpdate ", StringComparison.Ordinal) && !l.StartsWith("progress loadUpdate 0 ", StringComparison.Ordinal));
        // Partial files prove that the kill landed inside the download and that the next run has
        // something to resume from.
        Assert.NotEmpty(Directory.GetFiles(VersionMgrStateRig.CacheOf(data) + "version2", "*.temp", SearchOption.AllDirectories));

        _world.Content.Switches.ThrottleBytesPerSecond = 0;
        // At full speed the download finishes, and this time the kill waits for the first install
        // progress above 0.
        RunChild(data, panel: false, killWhen: l => l.StartsWith("progress decodeUpk ", StringComparison.Ordinal) && !l.StartsWith("progress decodeUpk 0 ", StringComparison.Ordinal));
        // The staging folder is still there, so the install was cut short rather than completed.
        Assert.True(Directory.Exists(VersionMgrStateRig.CacheOf(data) + "version2"));

        // With no kill condition the child must finish by itself, starting from the half-installed
        // cache.
        Assert.Equal(0, RunChild(data, panel: true, killWhen: null));
        Assert.Equal(expected, UpdateWorld.Digests(VersionMgrStateRig.CacheOf(data)));
    }

    /// <summary>Runs the child program; kills it at the first output line <paramref name="killWhen"/> accepts. Returns its exit code (−1 when killed).</summary>
    private int RunChild(string data, bool panel, Func<string, bool>? killWhen)
    {
        string host = Path.Combine(AppContext.BaseDirectory, "Lanternfolk.Shell.TestHost.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { host, "update", data, _world.Package, _world.Content.BaseUri.ToString(), _world.Api.BaseUri.ToString(),
                     UpdateWorld.AppKey, UpdateWorld.Secret, panel ? "1" : "0" })
            psi.ArgumentList.Add(a);
        using var child = Process.Start(psi)!;
        // The error stream is read and thrown away, because a redirected pipe nobody empties can
        // fill up and block the child.
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        // Kills a hanging child after 60 seconds. That closes its output, so the read loop ends
        // and the assertions below fail instead of the test waiting forever. The exception is
        // swallowed for a child that has already gone.
        using var watchdog = new Timer(_ => { try { child.Kill(true); } catch (InvalidOperationException) { } }, null, 60000, Timeout.Infinite);
        var seen = new List<string>();
        string? line;
        while ((line = child.StandardOutput.ReadLine()) is not null)
        {
            seen.Add(line);
            if (killWhen is not null && killWhen(line))
            {
                child.Kill(true);
                // Waits until the process is really gone, so the next run does not meet files it
                // still holds open.
                child.WaitForExit();
                return -1;
            }
        }
        child.WaitForExit();
        // Getting here with a kill condition means no line matched, and the caller would be
        // testing an undisturbed run. The last 20 lines go into the message for diagnosis.
        Assert.True(killWhen is null, "the child ended before the moment to kill it:\n" + string.Join("\n", seen.TakeLast(20)));
        Assert.True(child.ExitCode == 0, "child failed:\n" + string.Join("\n", seen.TakeLast(20)));
        return child.ExitCode;
    }
}
