using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Resources;

namespace Lanternfolk.Shell.Tests.Resources;

public sealed class ResConstTests
{
    [Theory]
    [InlineData("font/a", AssetType.font)]
    [InlineData("main/a", AssetType.appSources)]
    [InlineData("comuitextures/a", AssetType.comUITexture)]
    [InlineData("comatlas/a", AssetType.comAtla)]
    [InlineData("gui/login", AssetType.uiModule)]
    [InlineData("shader/shader", AssetType.shader)]
    [InlineData("comtextures/a", AssetType.comTexture)]
    [InlineData("common/a", AssetType.common)]
    [InlineData("effect/a", AssetType.effect)]
    [InlineData("equip/a", AssetType.equ)]
    [InlineData("roles/male_00", AssetType.role)]
    [InlineData("scenes/city", AssetType.scene)]
    [InlineData("prefabs/a", AssetType.prefab)]
    [InlineData("texture/a", AssetType.texture)]
    [InlineData("terrains/a", AssetType.terrain)]
    [InlineData("sound/a", AssetType.sound)]
    [InlineData("lua/a", AssetType.lua)]
    [InlineData("animations/a", AssetType.anim)]
    [InlineData("artfont/a", AssetType.artfont)]
    [InlineData("skybox/a", AssetType.skybox)]
    [InlineData("txt/a", AssetType.txt)]
    [InlineData("xyz/a", AssetType.preload_res)]
    [InlineData("", AssetType.preload_res)]
    [InlineData("Roles/male_00", AssetType.preload_res)]
    [InlineData("fontx/a", AssetType.preload_res)]
    public void GetAssetType_FollowsThePrefixTable(string path, AssetType expected)
    {
        Assert.Equal(expected, ResConst.GetAssetType(path));
        if (expected != AssetType.preload_res || path.Length == 0)
            Assert.StartsWith(ResConst.GetAssetDir(expected), path);
    }

    [Fact]
    public void AllTypes_AreNumericAndWithoutDef()
    {
        Assert.Equal(Enumerable.Range(1, 22).Select(i => (AssetType)i), ResConst.GetAllType());
        Assert.Equal("", ResConst.GetAssetDir(AssetType.preload_res));
        Assert.ThrowsAny<ArgumentException>(() => ResConst.GetAssetDir(AssetType.def));
        Assert.Equal([AssetType.shader, AssetType.comAtla, AssetType.comUITexture, AssetType.comTexture, AssetType.common, AssetType.artfont],
            ResConst.GetPreloadResTypes());
    }

    [Theory]
    [InlineData("roles/male_00", false)]       // in the preload list
    [InlineData("roles/male_01", true)]
    [InlineData("animations/female_00/animation/stand", false)]
    [InlineData("animations/female_00/animation/run", true)]
    [InlineData("main/x", false)]
    [InlineData("font/x", false)]
    [InlineData("txt/x", true)]
    [InlineData("terrains/x", true)]
    [InlineData("shader/shader", false)]
    [InlineData("comatlas/x", false)]
    [InlineData("comuitextures/x", false)]
    [InlineData("comtextures/x", false)]
    [InlineData("common/x", false)]
    [InlineData("artfont/x", false)]
    [InlineData("scenes/city/city", true)]
    [InlineData("lua/x", true)]
    [InlineData("somewhere/else", true)]
    public void CanUnLoadAsset_Matrix(string path, bool expected) => Assert.Equal(expected, ResConst.CanUnLoadAsset(path));

    [Fact]
    public void TypeSets()
    {
        AssetType[] inRes = ResConst.GetAllType().Where(ResConst.InResoures).ToArray();
        Assert.Equal([AssetType.font, AssetType.appSources, AssetType.txt], inRes);
        Assert.Equal([AssetType.common, AssetType.shader, AssetType.lua], ResConst.GetAllType().Where(ResConst.IsPackBundle));
        Assert.Equal([AssetType.texture, AssetType.sound, AssetType.lua, AssetType.terrain, AssetType.anim],
            ResConst.GetAllType().Where(t => !ResConst.HasReferBundle(t)));
        Assert.True(ResConst.HasReferBundle(AssetType.def));
        Assert.True(ResConst.NeedBundle(AssetType.role));
    }

    [Theory]
    [InlineData("Font/a", true)]
    [InlineData("MAIN/a", true)]
    [InlineData("font/a", false)]
    [InlineData("Main/a", false)]
    public void InResoures_OfAPath_IsCaseSensitive(string path, bool expected) => Assert.Equal(expected, ResConst.InResoures(path));

    [Theory]
    [InlineData("Shader/x", true)]
    [InlineData("preload_res/x", true)]
    [InlineData("TXT", true)]
    [InlineData("roles/x", false)]
    [InlineData("gui/x", false)]
    public void IsAppSources_LowerCasesFirst(string path, bool expected) => Assert.Equal(expected, ResConst.IsAppSources(path));

    [Theory]
    [InlineData("city_01_night", "city")]
    [InlineData("city", "city")]
    [InlineData("_x", "")]
    public void GetSceneGroup_IsTheTextBeforeTheFirstUnderscore(string name, string group) => Assert.Equal(group, ResConst.GetSceneGroup(name));

    [Fact]
    public void SmallNameHelpers()
    {
        Assert.Equal("city_com", ResConst.GetSceneCom("city"));
        Assert.Equal("SplitResUpk1.0.2", ResConst.GetSpliteResUpkPath("1.0.2"));
        Assert.True(ResConst.IsLocalizationRes("ui/Localization/english/a"));
        Assert.False(ResConst.IsLocalizationRes("ui/localizationx/a"));
        Assert.Equal("ResConfig/res_version_list", ResConst.LOCAL_RES_VERSION_LIST);
        Assert.Equal("ResConfig/buildin_res_config", ResConst.LOCAL_BUILDIN_RES_CONFIG);
        Assert.Equal(19, ResConst.lua_res_package.Count);
        Assert.Equal(ResConst.lua_res_package.Keys, ResConst.lua_res_encrypt.Keys);
        Assert.Equal(SearchOption.TopDirectoryOnly, ResConst.lua_res_package["lua/"]);
        Assert.Equal(10, ResConst.lua_res_encrypt.Values.Count(v => v));
        Assert.False(ResConst.lua_res_encrypt["lua/cjson/"]);
    }

    [Fact]
    public void Roots_ComeFromTheApplicationPaths()
    {
        Assert.EndsWith("/assets/", ResConst.localCacheURL);
        Assert.Equal("file:///" + ResConst.localCacheURL, ResConst.wwwLocalCacheURL);
        Assert.EndsWith("/android/", ResConst.localStreamingURL);
        Assert.Equal(ResConst.localStreamingURL, ResConst.wwwLocalStreamingURL);
        Assert.Equal(Application.dataPath + "/AssetBundles/android/", ResConst.BUILD_BUNDLES_DIR);
    }

    [Fact]
    public void Md5Sum_IsUpperHexOfAsciiBytes()
    {
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", ResConst.Md5Sum("abc"));
        Assert.Equal(ResConst.Md5Sum("a?"), ResConst.Md5Sum("a中"));
    }

    [Fact]
    public void GetUpdate_ListsNewAndChangedKeysInNewsOrder()
    {
        var bases = new Dictionary<string, string> { ["a"] = "1", ["b"] = "2", ["gone"] = "x" };
        var news = new OrderedDictionary<string, string> { ["c"] = "3", ["b"] = "2", ["a"] = "9" };
        Assert.Equal(["c", "a"], ResConst.GetUpdate(bases, news));
    }

    [Fact]
    public void GetLanguageDownloadRes_PicksTheLanguagesKeysInMapOrder()
    {
        var map = new OrderedDictionary<string, string>
        {
            ["z/localization/english/b"] = "1",
            ["a/localization/chinese/c"] = "2",
            ["a/localization/english/a"] = "3",
        };
        Assert.Equal(["z/localization/english/b", "a/localization/english/a"], ResConst.GetLanguageDownloadRes(map, "English"));
        Assert.Null(ResConst.GetLanguageDownloadRes(new Dictionary<string, string>(), "English"));
        Assert.Null(ResConst.GetLanguageDownloadRes(null, "English"));
    }

    [Fact]
    public void Keys_ComeFromTheShippedSettings()
    {
        Assert.Equal(32, ResConst.s_xxtKs.Length);
        Assert.True(ResConst.s_xxtKs.All(char.IsAscii));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(ResConst.s_xxtKs), ResConst.gameXXTKS);
        Assert.Equal(4, ResConst.s_uiKs.Length);
        Assert.Contains(ResConst.s_uiKs, w => w != 0);
    }
}
