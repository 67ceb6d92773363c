using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.TestHost;
using Lanternfolk.Shell.Update;
using Lanternfolk.ContentServer;
using K = Lanternfolk.Shell.Update.UpdatePrefsKeys;

namespace Lanternfolk.Shell.Tests.Update;
using ContentServer = Lanternfolk.ContentServer.ContentServer;

/// <summary>The version manager's decisions, with packaged texts in memory and records served from a temporary folder.</summary>
[Collection(UpdateCollection.Name)]
public sealed class VersionMgrStateTests : IDisposable
{
    private const string PackagedList =
        "a/x.ravel3d:A1:10,ui/localization/english/a.ravel3d:E1:20,ui/localization/chinese/a.ravel3d:C1:30,b/y.ravel3d:B1:40";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lf-vm-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, string> _packaged = new()
    {
        [ResConst.LOCAL_VERSION_INFO_NAME] = "android;2;1.0;1:0:0;1.1.1;",
        [ResConst.LOCAL_RES_VERSION_LIST + "1"] = PackagedList,
        [ResConst.LOCAL_PRELOAD_RES] = ";roles/male_00",
    };
    private readonly Func<string, string?> _savedPackaged = VersionMgr.packagedText;
    private readonly string _savedCache = ResConst.localCacheURL, _savedWww = ResConst.wwwLocalCacheURL;
    private readonly uint[] _savedKey = (uint[])ResConst.s_uiKs.Clone();
    private readonly Action<int, string> _savedSend = SDKDataSubmitManager.s_send;
    private readonly string _savedAppKey = ResConst.s_appKey, _savedSecret = ResConst.gameSecret, _savedHost = VersionMgr.s_GameHost;
    private readonly EngineHost _host = UpdateRun.NewHost();
    private ContentServer? _server;
    private readonly List<string> _calls = new();

    public VersionMgrStateTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "server", "android"));
        SDKDataSubmitManager.s_send = static (_, _) => { };
        ShellRuntime.StartFresh();
        VersionMgr.packagedText = p => _packaged.GetValueOrDefault(p);
        ResConst.Init("/android/", _dir + "/cache/", "file://" + _dir + "/cache/", ResConst.localStreamingURL, ResConst.wwwLocalStreamingURL);
        AssetLoadMgr.useUpdate = true;
        ResConst.LocalLanguage = SystemLanguage.Chinese;
        VersionMgr.instance.ClearSavedPrefsCache(true);
        ShellRuntime.StartFresh();
    }

    public void Dispose()
    {
        ShellRuntime.StartFresh();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _host.Dispose();
        VersionMgr.packagedText = _savedPackaged;
        ResConst.Init("/android/", _savedCache, _savedWww, ResConst.localStreamingURL, ResConst.wwwLocalStreamingURL);
        ResConst.s_uiKs = _savedKey;
        ResConst.LocalLanguage = SystemLanguage.Chinese;
        SDKDataSubmitManager.s_send = _savedSend;
        ResConst.s_appKey = _savedAppKey;
        ResConst.gameSecret = _savedSecret;
        VersionMgr.s_GameHost = _savedHost;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private VersionMgr Mgr()
    {
        var mgr = VersionMgr.instance;
        mgr.Init();
        mgr.onAppUpdate = () => _calls.Add("appUpdate");
        mgr.onCheckedUpdate = b => _calls.Add("checked " + b);
        mgr.onError = (t, m) => _calls.Add("error " + t);
        mgr.onLoadingState = (s, _) => _calls.Add(s.ToString());
        return mgr;
    }

    private void Serve(string record)
    {
        File.WriteAllText(Path.Combine(_dir, "server", "android", "versionInfo.txt"), record);
        _server = ContentServer.StartAsync(new ContentServerOptions { Root = _dir }).GetAwaiter().GetResult();
        VersionMgr.versionURL = _server.BaseUri + "server";
        VersionMgr.resUpdateURL = _server.BaseUri + "server";
    }

    private void PumpUntil(Func<bool> done) =>
        Wait.Until(done, () => "the version check's calls (" + string.Join(", ", _calls) + ")", between: () =>
        {
            _host.Step(0.016f);
            VersionMgr.instance.Step();
        });

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void Any_app_version_difference_asks_for_a_new_package_and_nothing_else(int serverApp)
    {
        Serve($"android;{serverApp};1.0;1:0:0,2:50:0;1.1.2;");
        var mgr = Mgr();
        mgr.CheckVersionUpdate();
        PumpUntil(() => _calls.Contains("appUpdate"));
        Assert.Equal(UpdateState.wait, mgr.state);
        Assert.DoesNotContain(_calls, c => c.StartsWith("checked", StringComparison.Ordinal));
        Assert.DoesNotContain(_server!.Requests, r => r.Path.Contains("res_version_list", StringComparison.Ordinal));
    }

    [Fact]
    public void An_equal_content_version_skips_the_resource_list()
    {
        Serve("android;2;1.0;1:0:0;1.1.1;");
        var mgr = Mgr();
        mgr.CheckVersionUpdate();
        PumpUntil(() => _calls.Contains("checked False"));
        Assert.DoesNotContain(_server!.Requests, r => r.Path.Contains("res_version_list", StringComparison.Ordinal));
    }

    [Fact]
    public void A_list_differing_in_one_path_updates_exactly_that_path()
    {
        var mgr = Mgr();
        mgr.ApplyServerResList(PackagedList.Replace("b/y.ravel3d:B1:40", "b/y.ravel3d:B2:45"));
        Assert.Equal(new[] { "b/y.ravel3d" }, mgr.updateList);
        Assert.Equal(45, mgr.totalUpdateSize);
        Assert.Contains("checked True", _calls);
    }

    [Theory]
    [InlineData(SystemLanguage.Chinese, new[] { "ui/localization/chinese/a.ravel3d" })]
    [InlineData(SystemLanguage.English, new[] { "ui/localization/english/a.ravel3d", "ui/localization/chinese/a.ravel3d" })]
    public void Language_files_of_other_languages_are_left_out(SystemLanguage current, string[] expected)
    {
        ResConst.LocalLanguage = current;
        var mgr = Mgr();
        mgr.ApplyServerResList(PackagedList.Replace(":E1:", ":E2:").Replace(":C1:", ":C2:"));
        Assert.Equal(expected, mgr.updateList);
    }

    [Theory]
    [InlineData("")]
    [InlineData("<html>bad gateway</html>")]
    public void An_empty_or_garbled_resource_list_fails_with_other_and_records_no_version(string body)
    {
        var mgr = Mgr();
        var errors = new List<string>();
        mgr.onError = (t, m) => errors.Add(t + " " + m);
        mgr.ApplyServerResList(body);
        Assert.Equal("other ::the resource list is empty or unreadable", Assert.Single(errors));
        Assert.Null(mgr.updateList);
        Assert.Equal("", PlayerPrefs.GetString(K.LOCAL_RES_VERSION_MD5_LIST_KEY, ""));
    }

    [Fact]
    public void An_identical_resource_list_is_no_update()
    {
        var mgr = Mgr();
        mgr.ApplyServerResList(PackagedList);
        Assert.Null(mgr.updateList);
        Assert.DoesNotContain(_calls, c => c.StartsWith("error", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../escape.ravel3d")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b.ravel3d")]
    public void A_path_outside_the_cache_in_a_server_list_fails_with_other(string path)
    {
        var mgr = Mgr();
        mgr.ApplyServerResList(PackagedList + "," + path + ":X:1");
        Assert.Contains("error other", _calls);
        Assert.Null(mgr.updateList);
    }

    [Theory]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    [InlineData(false, false, 3)]
    [InlineData(false, false, 5)]
    public void A_key_reply_without_four_words_fails_with_other_and_keeps_the_key(bool withoutData, bool badSecret, int words)
    {
        using var api = new ApiRig(withoutData);
        api.Server.Switches.KeyReplyWordCount = words;
        VersionMgr.s_GameHost = api.Server.BaseUri.ToString();
        ResConst.s_appKey = UpdateWorld.AppKey;
        ResConst.gameSecret = badSecret ? "wrong" : UpdateWorld.Secret;
        var before = (uint[])ResConst.s_uiKs.Clone();
        var mgr = Mgr();
        mgr.LoadPreload();
        PumpUntil(() => _calls.Contains("error other"));
        Assert.Contains(LoadingState.em_get_key_fail.ToString(), _calls);
        Assert.Equal(before, ResConst.s_uiKs);
    }

    [Theory]
    [InlineData("7", 1)]
    [InlineData("6", 0)]
    public void The_stored_split_index_counts_only_for_the_same_description_version(string storedVersion, int expected)
    {
        _packaged[ResConst.LOCAL_APP_SPLITE_RES_INFO] = SplitInfo();
        PlayerPrefs.SetString(K.LOCAL_APP_SPLIT_RES_VERSION_FLG, storedVersion);
        PlayerPrefs.SetInt(K.LOCAL_APP_SPLIT_RES_ID_FLG, 1);
        Assert.Equal(expected, Mgr().GetCurSplitResDownloadIndex());
    }

    [Theory]
    [InlineData(29, true)]
    [InlineData(30, false)]
    public void A_level_below_the_next_pending_pack_is_covered(int level, bool covered)
    {
        _packaged[ResConst.LOCAL_APP_SPLITE_RES_INFO] = SplitInfo();
        PlayerPrefs.SetString(K.LOCAL_APP_SPLIT_RES_VERSION_FLG, "7");
        PlayerPrefs.SetInt(K.LOCAL_APP_SPLIT_RES_ID_FLG, 1);
        Assert.Equal(covered, Mgr().CheckSplitLoadedByLevel(level));
    }

    [Fact]
    public void An_index_past_the_last_pack_finishes_instead_of_fetching_the_last_pack_again()
    {
        _packaged[ResConst.LOCAL_APP_SPLITE_RES_INFO] = SplitInfo();
        PlayerPrefs.SetString(K.LOCAL_APP_SPLIT_RES_VERSION_FLG, "7");
        PlayerPrefs.SetInt(K.LOCAL_APP_SPLIT_RES_ID_FLG, 3);
        var mgr = Mgr();
        int completes = 0;
        mgr.AppSplitLoad(() => completes++, null, null, (t, m) => _calls.Add("error " + t), null);
        Assert.Equal(1, completes);
        Assert.True(mgr.AppSplitLoaded());
        Assert.Equal("1.0", PlayerPrefs.GetString(K.LOCAL_APP_SPLIT_LOADED_FLG, ""));
        Assert.False(DownloadManager.instance.IsDownloading());
    }

    [Theory]
    [InlineData("UI/Atlas/Main", true)]
    [InlineData("ui/atlas/main", true)]
    [InlineData("ui/atlas/other", false)]
    public void A_downloaded_path_listed_with_capitals_counts_as_loaded_whatever_the_case_asked(string asked, bool loaded)
    {
        PlayerPrefs.SetString(K.LOCAL_UPDATE_RES_LIST_INFO_KEY, ";1;UI/Atlas/Main.ravel3d");
        var mgr = Mgr();
        mgr.appSplitLoaded = false;
        Assert.Equal(loaded, mgr.CheckResHasLoaded(asked));
        Assert.Equal(loaded, mgr.HasUpdateVersionRes(asked));
    }

    [Fact]
    public void Pausing_split_packs_while_nothing_downloads_does_nothing()
    {
        _packaged[ResConst.LOCAL_APP_SPLITE_RES_INFO] = SplitInfo();
        var mgr = Mgr();
        mgr.AppSplitLoadPuase(true);
        Assert.False(DownloadManager.instance.b_isPause);
        Assert.Equal(UpdateState.none, mgr.state);
    }

    [Fact]
    public void A_required_language_without_files_counts_as_installed_and_the_check_goes_on()
    {
        Serve("android;2;1.0;1:0:0;1.1.1;");
        ResConst.LocalLanguage = SystemLanguage.French;
        var mgr = Mgr();
        mgr.CheckVersionUpdate();
        PumpUntil(() => _calls.Contains("checked False"));
        Assert.True(mgr.IsLanguageLoaded("French", true));
        Assert.DoesNotContain(UpdateState.loadLanguage.ToString(), _calls);
    }

    [Theory]
    [InlineData("roles/male_00.ravel3d", "roles/male_00")]
    [InlineData("/roles/male_00.ravel3d", "roles/male_00")]
    [InlineData("gui\\v1.2\\panel.ravel3d", "gui/v1.2/panel")]
    [InlineData("effect/fire.big.ravel3d", "effect/fire.big")]
    [InlineData("txt/noext", "txt/noext")]
    public void Downloaded_set_keys_cut_only_the_extension(string path, string key) =>
        Assert.Equal(key, VersionMgr.NormalizeResKey(path));

    [Fact]
    public void Clearing_the_saved_state_deletes_the_cache_once_unless_forced()
    {
        var mgr = Mgr();
        Directory.CreateDirectory(ResConst.localCacheURL);
        Assert.True(mgr.ClearSavedPrefsCache(false));
        Assert.False(Directory.Exists(ResConst.localCacheURL));
        Assert.False(mgr.IsCanClearCache());
        Directory.CreateDirectory(ResConst.localCacheURL);
        Assert.False(mgr.ClearSavedPrefsCache(false));
        Assert.True(Directory.Exists(ResConst.localCacheURL));
        Assert.True(mgr.ClearSavedPrefsCache(true));
        Assert.False(Directory.Exists(ResConst.localCacheURL));
    }

    /// <summary>Two split packs and an English language file served as content version 1, with a packaged list that matches them.</summary>
    private void ServeSplitContent(int size)
    {
        var files = new Dictionary<string, byte[]>
        {
            ["a/x.ravel3d"] = Enumerable.Repeat((byte)'x', size).ToArray(),
            ["b/y.ravel3d"] = Enumerable.Repeat((byte)'y', size + 1).ToArray(),
            ["ui/localization/english/a.ravel3d"] = Enumerable.Repeat((byte)'e', 20).ToArray(),
        };
        foreach (var (rel, bytes) in files)
        {
            string full = Path.Combine(_dir, "server", "android", "version1", rel);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        _packaged[ResConst.LOCAL_RES_VERSION_LIST + "1"] = string.Join(",", files.Select(f =>
            f.Key + ":" + Convert.ToHexString(System.Security.Cryptography.MD5.HashData(f.Value)) + ":" + f.Value.Length));
        _packaged[ResConst.LOCAL_APP_SPLITE_RES_INFO] =
            """{"version":"7","res_list":[{"id":0,"minLevel":1,"maxLevel":29,"resName":"s0"},{"id":1,"minLevel":30,"maxLevel":99,"resName":"s1"}]}""";
        _packaged[ResConst.SPLIT_CONFIG_URL + "s0"] = ";a/x.ravel3d";
        _packaged[ResConst.SPLIT_CONFIG_URL + "s1"] = ";b/y.ravel3d";
        Serve("android;2;1.0;1:0:0;1.1.1;");
    }

    [Fact]
    public void Split_packs_install_one_after_the_other_with_a_completion_per_pack_and_one_final()
    {
        ServeSplitContent(300);
        var mgr = Mgr();
        int completes = 0;
        var states = new List<UpdateState>();
        mgr.AppSplitLoad(() => completes++, null, states.Add, (t, m) => _calls.Add("error " + t + " " + m), null);
        PumpUntil(() => mgr.AppSplitLoaded() || _calls.Any(c => c.StartsWith("error", StringComparison.Ordinal)));
        Assert.DoesNotContain(_calls, c => c.StartsWith("error", StringComparison.Ordinal));
        Assert.Equal(2, completes);
        Assert.Equal(UpdateState.done, states[^1]);
        Assert.Equal(2, states.Count(s => s == UpdateState.deCodeAppSplit));
        Assert.True(mgr.HasUpdateVersionRes("a/x") && mgr.HasUpdateVersionRes("b/y"));
        Assert.Equal(2, PlayerPrefs.GetInt(K.LOCAL_APP_SPLIT_RES_ID_FLG, 0));
        Assert.True(File.Exists(ResConst.localCacheURL + "b/y.ravel3d"));
    }

    [Fact]
    public void Split_packs_are_checked_against_the_packaged_list_even_after_a_newer_list_was_recorded()
    {
        ServeSplitContent(300);
        // The newer content changed b/y and dropped a/x; the split packs still come from the packaged version.
        PlayerPrefs.SetString(K.LOCAL_RES_VERSION_MD5_LIST_KEY, "b/y.ravel3d:0123456789ABCDEF0123456789ABCDEF:5,ui/localization/english/a.ravel3d:E1:20");
        var mgr = Mgr();
        mgr.AppSplitLoad(null, null, null, (t, m) => _calls.Add("error " + t + " " + m), null);
        PumpUntil(() => mgr.AppSplitLoaded() || _calls.Any(c => c.StartsWith("error", StringComparison.Ordinal)));
        Assert.DoesNotContain(_calls, c => c.StartsWith("error", StringComparison.Ordinal));
        Assert.True(File.Exists(ResConst.localCacheURL + "a/x.ravel3d"));
        Assert.Equal(301, new FileInfo(ResConst.localCacheURL + "b/y.ravel3d").Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_language_asked_for_while_a_split_pack_installs_starts_after_that_pack(int pack)
    {
        ServeSplitContent(300);
        var mgr = Mgr();
        var order = new List<string>();
        mgr.AppSplitLoad(() => order.Add("split"), null, null, (t, m) => _calls.Add("error " + t + " " + m), null);
        PumpUntil(() => mgr.state == UpdateState.deCodeAppSplit && PlayerPrefs.GetInt(K.LOCAL_APP_SPLIT_RES_ID_FLG, 0) == pack);
        ResConst.LocalLanguage = SystemLanguage.English;
        mgr.StartDownloadLanguage(() => order.Add("language"), null, null, null, (t, m) => _calls.Add("error " + t + " " + m), null);
        PumpUntil(() => (mgr.AppSplitLoaded() && order.Contains("language")) || _calls.Any(c => c.StartsWith("error", StringComparison.Ordinal)));
        Assert.DoesNotContain(_calls, c => c.StartsWith("error", StringComparison.Ordinal));
        Assert.Equal(pack == 0 ? ["split", "language", "split"] : ["split", "split", "language"], order);
        Assert.True(mgr.IsLanguageLoaded("English", true));
    }

    [Fact]
    public void Clear_forgets_a_waiting_language_request_so_its_callbacks_stay_silent_in_the_next_run()
    {
        ServeSplitContent(300);
        var mgr = Mgr();
        int stale = 0, completes = 0;
        mgr.AppSplitLoad(() => stale++, null, null, (t, m) => _calls.Add("error " + t + " " + m), null);
        PumpUntil(() => mgr.state == UpdateState.deCodeAppSplit);
        ResConst.LocalLanguage = SystemLanguage.English;
        mgr.StartDownloadLanguage(() => stale++, null, null, null, (t, m) => _calls.Add("stale error " + t), null);
        mgr.Clear();
        mgr.AppSplitLoad(() => completes++, null, null, (t, m) => _calls.Add("error " + t + " " + m), null);
        PumpUntil(() => mgr.AppSplitLoaded() || _calls.Any(c => c.Contains("error", StringComparison.Ordinal)));
        for (int i = 0; i < 20; i++) { _host.Step(0.016f); mgr.Step(); Thread.Sleep(1); }
        Assert.True(!_calls.Any(c => c.Contains("error", StringComparison.Ordinal)), "an error reached the callbacks: " + string.Join(" | ", _calls));
        Assert.Equal(0, stale);
        Assert.Equal(2, completes);
        Assert.False(mgr.IsLanguageLoaded("English", true));
    }

    [Fact]
    public void A_language_download_during_a_background_split_batch_lets_the_batch_resume_afterwards()
    {
        ServeSplitContent(1500);
        _server!.Switches.ThrottleBytesPerSecond = 1500;
        var mgr = Mgr();
        int splitCompletes = 0, languageCompletes = 0;
        mgr.AppSplitLoad(() => splitCompletes++, null, null, (t, m) => _calls.Add("error " + t + " " + m), null);
        PumpUntil(() => mgr.state == UpdateState.loadAppSplit);
        _host.Step(0.016f);
        ResConst.LocalLanguage = SystemLanguage.English;
        mgr.StartDownloadLanguage(() => languageCompletes++, null, null, null, (t, m) => _calls.Add("error " + t + " " + m), null);
        Assert.Equal(UpdateState.loadLanguage, mgr.state);
        _server.Switches.ThrottleBytesPerSecond = 0;
        PumpUntil(() => mgr.AppSplitLoaded() || _calls.Any(c => c.StartsWith("error", StringComparison.Ordinal)));
        Assert.DoesNotContain(_calls, c => c.StartsWith("error", StringComparison.Ordinal));
        Assert.Equal(1, languageCompletes);
        Assert.Equal(2, splitCompletes);
        Assert.True(mgr.IsLanguageLoaded("English", true));
        Assert.True(mgr.HasUpdateVersionRes("ui/localization/english/a") && mgr.HasUpdateVersionRes("a/x") && mgr.HasUpdateVersionRes("b/y"));
    }

    [Fact]
    public void A_language_without_files_chosen_by_the_player_completes_reports_and_says_no_update_in_order()
    {
        ResConst.LocalLanguage = SystemLanguage.French;
        var mgr = Mgr();
        var order = new List<string>();
        mgr.StartDownloadLanguage(() => order.Add("complete"), (d, t) => order.Add($"process {d} {t}"), null, b => order.Add("checked " + b), null, null);
        Assert.Equal(new[] { "complete", "process 1 1", "checked False" }, order);
    }

    private static string SplitInfo() =>
        """{"version":"7","res_list":[{"id":0,"minLevel":1,"maxLevel":29,"resName":"s0"},{"id":1,"minLevel":30,"maxLevel":49,"resName":"s1"},{"id":2,"minLevel":50,"maxLevel":99,"resName":"s2"}]}""";

    private sealed class ApiRig : IDisposable
    {
        public ApiServer Server { get; }

        public ApiRig(bool withoutData)
        {
            Server = ApiServer.StartAsync(new ApiServerOptions { AppKey = UpdateWorld.AppKey, ClientSecret = UpdateWorld.Secret, Keys = UpdateWorld.ServedKeys })
                .GetAwaiter().GetResult();
            Server.Switches.KeyReplyWithoutData = withoutData;
        }

        public void Dispose() => Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
