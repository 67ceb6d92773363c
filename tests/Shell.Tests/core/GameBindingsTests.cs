using Lanternfolk.Lua;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Script;

namespace Lanternfolk.Shell.Tests.Core;

[Collection(GameStartCollection.Name)]
public sealed class GameBindingsTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly LuaState _lua = new();
    private readonly TempFolder _dir = new();
    private readonly LogLevel _level = GLogger.level;

    public GameBindingsTests()
    {
        ShellRuntime.StartFresh();
        EngineBindings.Register(_lua);
        GameBindings.Register(_lua);
        ScriptTypes.Publish(_lua);
    }

    public void Dispose()
    {
        GLogger.level = _level;
        _lua.Dispose();
        _dir.Dispose();
        _host.Dispose();
        ShellRuntime.StartFresh();
    }

    [Fact]
    public void Scripts_tune_the_build_settings_by_name_reach_them_by_type_and_never_see_the_client_secret()
    {
        var go = new GameObject("game");
        var config = go.AddComponent<GameBasicConfig>();
        _lua.SetGlobal("go", go);
        var r = _lua.DoString("""
            local c = go:GetComponent("GameBasicConfig")
            c.frameRate = 45; c.cameraDistance = 9.5; c.useLog = false; c.platformTag = PackageEnum.Outernet
            c.defaultLanguage = 10; c.uiSize = Vector2.New(1280, 720)
            c:SetLogLevel(3)
            return c == go:GetComponent(typeof(GameBasicConfig)), c.frameRate, c.platformTag, c.logLevel, GameBasicConfig.clientType
            """);
        Assert.Equal([true, 45.0, 1.0, 3.0, 1.0], r);
        Assert.Equal((45, 9.5f, false, PackageEnum.Outernet, (SystemLanguage)10, new Vector2(1280, 720)),
            (config.frameRate, config.cameraDistance, config.useLog, config.platformTag, config.defaultLanguage, config.uiSize));
        Assert.Equal(LogLevel.ERROR, GLogger.level);

        foreach (var script in new[] { "return go:GetComponent('GameBasicConfig').clientSecret", "go:GetComponent('GameBasicConfig').clientSecret = 'x'", "return GameBasicConfig.clientSecret" })
            Assert.Contains("clientSecret' does not exist", Assert.Throws<LuaScriptException>(() => _lua.DoString(script)).Message);
        Assert.Contains("read-only", Assert.Throws<LuaScriptException>(() => _lua.DoString("go:GetComponent('GameBasicConfig').host = 'http://x/'")).Message);

        Lanternfolk.Engine.Objects.Object.DestroyImmediate(config);
        Assert.Equal([true], _lua.DoString("return go:GetComponent('GameBasicConfig') == nil"));
    }

    [Theory]
    [InlineData("return PackageEnum.Intranet, PackageEnum.Outernet, PackageEnum.OuternetSDK", new object[] { 0.0, 1.0, 2.0 })]
    [InlineData("return PackageEnum.IntToEnum(2), PackageEnum.Push(1)", new object[] { 2.0, 1.0 })]
    [InlineData("return PackageEnum.CheckType(1), PackageEnum.CheckType(2.5), PackageEnum.CheckType(7), PackageEnum.CheckType('1')", new object[] { true, false, false, false })]
    public void Scripts_name_the_channels_by_number(string script, object[] expected) => Assert.Equal(expected, _lua.DoString(script));

    [Fact]
    public void Scripts_edit_the_user_settings_map_and_save_it()
    {
        const string rel = "/User/settings.ini";
        _lua.SetGlobal("cfg", new UserDataConfig(_dir.Path, rel));
        var r = _lua.DoString("""
            cfg:SetConfig("volume", "7")
            local d = cfg.configDic
            d:set_Item("lang", "en")
            local found, missing = d:TryGetValue("nope")
            local keys = d:GetKeys()
            return cfg:GetValue("lang"), d:get_Item("volume"), d.Count, keys[1], keys[2], found, missing, d:ContainsKey("volume")
            """);
        Assert.Equal(["en", "7", 2.0, "volume", "lang", false, null, true], r);
        _lua.DoString("cfg:Save()");
        Assert.Equal("7", new UserDataConfig(_dir.Path, rel).GetValue("volume"));

        _lua.DoString("cfg.configDic = nil");
        Assert.Equal([0.0, ""], _lua.DoString("return cfg.configDic.Count, cfg:GetValue('volume')"));
        _lua.DoString("local d = OrderedDictionary_string_string.New(); d:set_Item('a', 'b'); cfg.configDic = d");
        Assert.Equal("b", _lua.DoString("return cfg:GetValue('a')")[0]);
    }
}
