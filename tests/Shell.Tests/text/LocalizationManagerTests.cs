using System.Globalization;
using System.Text.Json;
using Lanternfolk.Engine;
using Lanternfolk.Engine.UI;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Tests.Resources;
using Lanternfolk.Shell.Text;
using Lanternfolk.Shell.Update;
using LM = Lanternfolk.Shell.Text.LocalizationManager;

namespace Lanternfolk.Shell.Tests.Text;

[Collection(BundleLoaderCollection.Name)]
public sealed class LocalizationManagerTests : IDisposable
{
    private readonly LocalizationFixture _fx = new();
    private LM Manager => _fx.Manager;

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData(1000L, "0.9765625KB")]
    [InlineData(511999L, "499.999KB")]
    [InlineData(512000L, "0.49MB")]
    [InlineData(10485759L, "10.00MB")]
    [InlineData(20971520L, "20.0MB")]
    public void Sizes_read_the_same_in_every_culture(long size, string expected)
    {
        var was = CultureInfo.CurrentCulture;
        try
        {
            foreach (var culture in new[] { "en-US", "de-DE", "fr-FR" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
                Assert.Equal(expected, LM.GetSizeDes(size));
            }
        }
        finally { CultureInfo.CurrentCulture = was; }
    }

    [Fact]
    public void Without_a_table_every_text_is_its_own_key_and_the_missing_file_is_logged()
    {
        LM.InitPrefabStaticTxtLocalize();
        Assert.Equal("提示", LM.GetTxtLocalize("提示"));
        Assert.Equal("", LM.GetTxtLocalize(""));
        Assert.Contains(_fx.Log.Lines, l => l.Contains(LM.MissingTableLog + "localize_chinese", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{ \"提示\": ")]
    [InlineData("[\"提示\"]")]
    [InlineData("{ \"提示\": 3 }")]
    [InlineData("")]
    public void A_missing_or_malformed_table_is_logged_and_the_previous_one_kept(string broken)
    {
        _fx.tables["localize_chinese"] = """{ "提示": "Notice" }""";
        LM.InitPrefabStaticTxtLocalize();
        _fx.tables["localize_chinese"] = broken;
        LM.InitPrefabStaticTxtLocalize();
        Assert.Equal("Notice", LM.GetTxtLocalize("提示"));
        Assert.Equal("no such key", LM.GetTxtLocalize("no such key"));
        Assert.Contains(_fx.Log.Lines, l => l.Contains(LM.MissingTableLog + "localize_chinese", StringComparison.Ordinal));
    }

    [Fact]
    public void With_nothing_stored_and_no_build_default_a_simplified_chinese_system_plays_in_chinese()
    {
        Manager._LoadSettings();
        Assert.Equal(SystemLanguage.Chinese, Manager.GameLanguage);
        Assert.Equal("Chinese", Manager.GameLanguageStr);
        Assert.Equal(SystemLanguage.Chinese, ResConst.LocalLanguage);
        Assert.Equal("localize_chinese", LM.txtLocalizeFileName);
        Assert.Equal("artfont/Localization/Chinese", Manager.uilabelArtFontPath);
        Assert.Equal("comatlas/Localization/Chinese", Manager.uispriteAtlasPath);
    }

    [Fact]
    public void The_stored_language_wins_over_the_build_default_which_wins_over_the_system()
    {
        LM.BuildDefaultLanguage = static () => SystemLanguage.English;
        Manager._LoadSettings();
        Assert.Equal((SystemLanguage.English, SystemLanguage.English), (Manager.GameLanguage, ResConst.DefaultLanguage));
        PlayerPrefs.SetInt(LocalizationFixture.SettingKey, (int)SystemLanguage.French);
        Manager._LoadSettings();
        Assert.Equal((SystemLanguage.French, SystemLanguage.French), (Manager.GameLanguage, ResConst.LocalLanguage));
    }

    [Fact]
    public void Chinese_to_simplified_chinese_changes_nothing_and_asks_nothing()
    {
        Manager.GameLanguage = SystemLanguage.Chinese;
        Manager.GameLanguage = SystemLanguage.ChineseSimplified;
        Assert.Equal(SystemLanguage.Chinese, Manager.GameLanguage);
        Assert.Null(_fx.Dialogs.pending);
        Assert.False(PlayerPrefs.HasKey(LocalizationFixture.SettingKey));
    }

    [Fact]
    public void A_missing_language_pack_is_asked_for_and_cancelling_puts_both_languages_back()
    {
        _fx.tables["localize_chinese"] = LocalizationFixture.Chinese;
        LM.InitPrefabStaticTxtLocalize();
        Assert.Equal(SystemLanguage.Chinese, Manager.GameLanguage);
        Manager.GameLanguage = SystemLanguage.English;
        var ask = _fx.Dialogs.pending!;
        Assert.True(ask.isConfirm);
        Assert.Equal(("提示", "语言包资源需要更新(0.49MB)", "建议在wifi环境下更新"), (ask.title, ask.message, ask.hint));
        Assert.Equal(SystemLanguage.English, ResConst.LocalLanguage);
        ask.Cancel();
        Assert.Equal((SystemLanguage.Chinese, SystemLanguage.Chinese), (Manager.GameLanguage, ResConst.LocalLanguage));
        Assert.Empty(_fx.Packs.downloads);
        Assert.False(PlayerPrefs.HasKey(LocalizationFixture.SettingKey));
    }

    [Fact]
    public void Confirming_downloads_the_pack_and_its_completion_applies_the_language()
    {
        _fx.tables["localize_english"] = LocalizationFixture.English;
        Manager.GameLanguage = SystemLanguage.English;
        _fx.Dialogs.pending!.Ok();
        var (name, onComplete) = Assert.Single(_fx.Packs.downloads);
        Assert.Equal("English", name);
        Assert.False(PlayerPrefs.HasKey(LocalizationFixture.SettingKey));
        onComplete();
        Assert.Equal((int)SystemLanguage.English, PlayerPrefs.GetInt(LocalizationFixture.SettingKey));
        Assert.Equal("artfont/Localization/English", Manager.uilabelArtFontPath);
        Assert.Equal("comatlas/Localization/English", Manager.uispriteAtlasPath);
        Assert.Equal("Update complete", LM.GetTxtLocalize("资源包更新完成"));
        var done = _fx.Dialogs.pending!;
        Assert.False(done.isConfirm);
        Assert.Equal(("Notice", "语言切换成功，请重新登入游戏！"), (done.title, done.message));
        // Its OK quits the application.
        done.Ok();
        Assert.True(_fx.Host.quitRequested);
    }

    [Fact]
    public void A_change_re_labels_every_live_label_and_back_again()
    {
        _fx.tables["localize_chinese"] = LocalizationFixture.Chinese;
        _fx.tables["localize_english"] = LocalizationFixture.English;
        _fx.Packs.useUpdate = false;
        LM.InitPrefabStaticTxtLocalize();
        var title = new GameObject("title").AddComponent<UILabel>();
        title.text = "提示";
        var hidden = new GameObject("hidden").AddComponent<UILabel>();
        hidden.text = "资源包更新完成";
        hidden.gameObject.SetActive(false);
        var name = new GameObject("name").AddComponent<UILabel>();
        name.text = "Ayla";

        Manager.GameLanguage = SystemLanguage.English;
        Assert.Equal(("Notice", "Update complete", "Ayla"), (title.text, hidden.text, name.text));
        // A screen sets a translated text itself; it still goes back to its source.
        title.text = LM.GetTxtLocalize("资源包更新完成");
        Manager.GameLanguage = SystemLanguage.Chinese;
        Assert.Equal(("资源包更新完成", "资源包更新完成", "Ayla"), (title.text, hidden.text, name.text));
    }

    private static string ContentTable(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string p = Path.Combine(dir.FullName, "content", "txt", name + ".txt");
            if (File.Exists(p)) return File.ReadAllText(p);
        }
        throw new FileNotFoundException("content table not found: " + name);
    }

    [Fact]
    public void The_demo_content_has_an_english_table_for_every_chinese_text_the_update_screens_show()
    {
        var zh = JsonSerializer.Deserialize<Dictionary<string, string>>(ContentTable("localize_chinese"))!;
        var en = JsonSerializer.Deserialize<Dictionary<string, string>>(ContentTable("localize_english"))!;
        Assert.Equal(zh.Keys.Order(), en.Keys.Order());
        Assert.All(zh, p => Assert.Equal(p.Key, p.Value));
        Assert.All(en.Values, v => Assert.DoesNotMatch(@"[\u4e00-\u9fff]", v));
        // Without a table the state texts are their keys: each must be translated.
        foreach (UpdateState s in Enum.GetValues<UpdateState>())
            if (GameVersionBehaviour.StateText(s) is { } key) Assert.True(en.ContainsKey(key), "no English for " + key);
        foreach (var key in new[] { "提示", "语言包资源需要更新({0})", "建议在wifi环境下更新", "语言切换成功，请重新登入游戏！",
                     "游戏有最新资源需要更新,点击确定更新\n文件更新大小:", "修复", "语言包下载异常！", "确定是否退出游戏？", "当前版本：{0}", "最新版本：{0}",
                     "网络断开，请您确保在网络通畅后再连接！", "游戏修复已完成，请重启游戏！", "游戏加载中，请稍候片刻", "著作权登记号：" })
            Assert.True(en.ContainsKey(key), "no English for " + key);
    }
}
