/*
 * Checks how GameBasicConfig.Init publishes its fields to static settings, which host its URLs
 * use, and how a second component withdraws; the channel table and the text forms of the settings
 * are covered too. Make adds the component to a new GameObject, a test may then set more fields,
 * and Init comes last because it reads them. The live instance, the split flag, the record host
 * and the logger level are process-wide, so the collection does not run in parallel and set-up
 * starts the runtime afresh.
 */
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.Tests.Core;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStartCollection
{
    public const string Name = "game control and configuration";
}

[Collection(GameStartCollection.Name)]
public sealed class GameBasicConfigTests : IDisposable
{
    private readonly EngineHost _host = new();

    public GameBasicConfigTests()
    {
        ShellRuntime.StartFresh();
        VersionMgr.s_GameHost = "";
    }

    public void Dispose()
    {
        _host.Dispose();
        ShellRuntime.StartFresh();
        VersionMgr.s_GameHost = "";
        // Init copies the split flag into this static field, so a test with split off would
        // otherwise leave false behind.
        ResConst.appSplit = true;
    }

    private static GameBasicConfig Make(bool split)
    {
        var go = new GameObject("config");
        var c = go.AddComponent<GameBasicConfig>();
        // Set before the caller runs Init, which copies the value to ResConst.appSplit.
        c.uasAppSplit = split;
        return c;
    }

    [Fact]
    public void WithoutSplitPacksTheHostIsAlwaysTheChannelHost()
    {
        var c = Make(split: false);
        c.Init();
        // A record host is present but must be ignored while split is off.
        VersionMgr.s_GameHost = "http://other.example/";
        Assert.Equal(c.platformData!.host, c.host);
    }

    [Fact]
    public void WithSplitPacksARecordHostWinsButLoginUrlsKeepTheChannelHost()
    {
        var c = Make(split: true);
        c.Init();
        // Assigned after Init and still seen by c.host, so the host is worked out when read and
        // not stored by Init. The login URLs start from platformData.host and do not follow it.
        VersionMgr.s_GameHost = "http://other.example/";
        Assert.Equal("http://other.example/", c.host);
        string channel = c.platformData!.host;
        Assert.Equal(channel + "api.php?s=index/getMmoNewsLoginToken", c.loginUrl);
        Assert.Equal(channel + "api.php?s=index/getMmoServerList", c.serverlistUrl);
        Assert.Equal(channel + "api.php?s=index/getMmoTestLoginMid", c.loginTestMidUrl);
    }

    [Fact]
    public void InitCopiesSettingsAndDerivesPaths()
    {
        var c = Make(split: false);
        c.logLevel = LogLevel.ERROR;
        c.astarMaxCount = 1234;
        // Init overwrites the logger level and the path-finding limit, so both are put back in the
        // finally block.
        var before = GLogger.level;
        try
        {
            c.Init();
            Assert.Equal(LogLevel.ERROR, GLogger.level);
            Assert.Equal(1234, LibVokPathFinding.SceneConst.ASTAR_COUNT_MAXVALUE);
            Assert.False(ResConst.appSplit);
            Assert.Equal(Application.persistentDataPath + "/", c.cachePath);
            Assert.Equal("file:///" + Application.dataPath + "/StreamingAssets/", c.localAssetsPath);
            Assert.Same(c, GameBasicConfig.instance);
        }
        finally
        {
            GLogger.level = before;
            LibVokPathFinding.SceneConst.ASTAR_COUNT_MAXVALUE = 150000;
        }
    }

    [Fact]
    public void ASecondCopyTouchesNoSharedStateAndDestroysItself()
    {
        var live = Make(split: true);
        live.Init();
        // Split and log level differ from those of the live component, so a value leaking from the
        // copy would show.
        var copy = Make(split: false);
        copy.logLevel = LogLevel.OFF;
        // Read after live.Init, so the comparison is with the level the live component left.
        var before = GLogger.level;
        copy.Init();
        // Destruction takes effect as the frame advances, so the checks come after one step.
        _host.Step(0.02f);
        Assert.True(ResConst.appSplit);
        Assert.Equal(before, GLogger.level);
        Assert.Same(live, GameBasicConfig.instance);
        // The variable still holds a reference; the engine's own == reports a destroyed object as
        // null, which a plain reference test would not.
        Assert.True(copy == null);
    }

    [Fact]
    public void AnEmptySdkKeyFallsBackToTheChannelKey()
    {
        // Make sets no SDK key, so the key must come from the build settings.
        var c = Make(split: false);
        c.Init();
        Assert.Equal(BuildSettings.current.appKey, c.appKey);
        Assert.Equal(18, c.appKey.Length);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, false, "/data/app/base.apk", "jar:file:///data/app/base.apk!/assets/")]
    [InlineData(RuntimePlatform.IPhonePlayer, false, "/var/app", "file:///var/app/Raw/")]
    [InlineData(RuntimePlatform.OSXPlayer, true, "/Users/dev/proj", "file:///Users/dev/proj/StreamingAssets/")]
    [InlineData(RuntimePlatform.LinuxPlayer, false, "/opt/lf", "file:////opt/lf/StreamingAssets/")]
    public void PackagedContentUrlByPlatform(RuntimePlatform platform, bool editor, string dataPath, string expected) =>
        Assert.Equal(expected, GameBasicConfig.LocalAssetsPath(platform, editor, dataPath));

    [Fact]
    public void ChannelTableHasThreeRecordsInOrderWithOneKey()
    {
        var all = PlatformManager.all;
        // Compared as sequences: the order of the records matters, and the checks below pick them
        // by index.
        Assert.Equal(new[] { PackageEnum.Intranet, PackageEnum.Outernet, PackageEnum.OuternetSDK }, all.Select(p => p.id));
        Assert.Equal(new[] { false, false, true }, all.Select(p => p.useSdk));
        Assert.Equal(new[] { VersionTypeEnum.developer, VersionTypeEnum.developer, VersionTypeEnum.release }, all.Select(p => p.versionType));
        Assert.Single(all.Select(p => p.appKey).Distinct());
        Assert.EndsWith("intranet/version_003", all[0].versionURL);
        Assert.Equal(all[0].versionURL, all[1].versionURL);
        Assert.EndsWith("outernet/version_003", all[2].resUpdateURL);
        // URLs are made by joining the host directly to "api.php", so a host without the final
        // slash would give a broken address.
        Assert.All(all, p => Assert.EndsWith("/", p.host));
    }

    [Fact]
    public void SecretsStayOutOfTextForms()
    {
        var s = BuildSettings.current;
        Assert.Equal(8, s.clientSecret.Length);
        // Settings and channel records may end up in a log as text, so neither ToString may
        // include the secret or the key.
        Assert.DoesNotContain(s.clientSecret, s.ToString());
        Assert.DoesNotContain(s.appKey, s.ToString());
        Assert.DoesNotContain(s.appKey, PlatformManager.all[0].ToString());
    }
}
