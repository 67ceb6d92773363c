using Lanternfolk.Lua;

namespace Lanternfolk.Shell.Core;

/// <summary>
/// What scripts reach of the game control, the build settings, the channel enumeration and the
/// user's settings store, under their own names.
/// </summary>
public static class GameBindings
{
    /// <summary>Script name of the settings map that <c>UserDataConfig.configDic</c> hands to scripts.</summary>
    public const string SettingsMapName = "OrderedDictionary_string_string";

    public static void Register(LuaState state)
    {
        state.RegisterClass<GameControl>("GameControl")
            .Method("InitGame", (GameControl g) => g.InitGame())
            .Method("ReStartGame", (GameControl g) => g.ReStartGame())
            .StaticProperty("isShowingExitPanel", () => GameControl.isShowingExitPanel, v => GameControl.isShowingExitPanel = v)
            .ReadOnlyStaticProperty("instance", () => GameControl.instance)
            .ReadOnlyStaticProperty("isQuitting", () => GameControl.isQuitting)
            .ReadOnlyProperty("hasInitGame", g => g.hasInitGame);
        ScriptTypes.Add<GameControl>("GameControl");

        RegisterBasicConfig(state);
        ScriptTypes.Add<GameBasicConfig>("GameBasicConfig");

        // Channels cross as their numbers, as every enumeration does.
        state.RegisterStaticClass("PackageEnum")
            .StaticMethod("Push", (PackageEnum v) => v)
            .StaticMethod("CheckType", (object? v) => IsChannel(v))
            .StaticMethod("IntToEnum", (int n) => (PackageEnum)n)
            .ReadOnlyStaticProperty("Intranet", () => PackageEnum.Intranet)
            .ReadOnlyStaticProperty("Outernet", () => PackageEnum.Outernet)
            .ReadOnlyStaticProperty("OuternetSDK", () => PackageEnum.OuternetSDK);

        state.RegisterClass<OrderedDictionary<string, string>>(SettingsMapName)
            .Constructor(() => new OrderedDictionary<string, string>(StringComparer.Ordinal))
            .ReadOnlyProperty("Count", d => d.Count)
            .Method("ContainsKey", (OrderedDictionary<string, string> d, string k) => d.ContainsKey(k))
            .Method("TryGetValue", (OrderedDictionary<string, string> d, string k) => (d.TryGetValue(k, out string? v), v))
            .Method("get_Item", (OrderedDictionary<string, string> d, string k) => d.TryGetValue(k, out string? v) ? v : null)
            .Method("set_Item", (OrderedDictionary<string, string> d, string k, string v) => d[k] = v ?? "")
            .Method("Remove", (OrderedDictionary<string, string> d, string k) => d.Remove(k))
            .Method("Clear", (OrderedDictionary<string, string> d) => d.Clear())
            .Method("GetKeys", (OrderedDictionary<string, string> d) => d.Keys.ToArray());

        state.RegisterClass<UserDataConfig>("UserDataConfig")
            .StaticMethod("GetInstance", () => UserDataConfig.GetInstance())
            .Method("Save", (UserDataConfig u) => u.Save())
            .Method("SetConfig", (UserDataConfig u, string key, string value) => u.SetConfig(key, value ?? ""))
            .Method("GetValue", (UserDataConfig u, string key) => u.GetValue(key))
            // Assigning nothing empties the settings rather than leaving the store without a map.
            .Property("configDic", u => u.configDic, (u, v) => u.configDic = v ?? new OrderedDictionary<string, string>(StringComparer.Ordinal));
    }

    /// <summary>Whether a script value is the number of a channel (numbers reach the host as doubles).</summary>
    internal static bool IsChannel(object? v) =>
        v is double d && Math.Floor(d) == d && d >= int.MinValue && d <= int.MaxValue && Enum.IsDefined((PackageEnum)(int)d);

    private static void RegisterBasicConfig(LuaState state)
    {
        state.RegisterClass<PackagePlatformData>("PackagePlatformData")
            .ReadOnlyProperty("id", p => p.id)
            .ReadOnlyProperty("versionType", p => p.versionType)
            .ReadOnlyProperty("errorLogUrl", p => p.errorLogUrl)
            .ReadOnlyProperty("host", p => p.host)
            .ReadOnlyProperty("versionURL", p => p.versionURL)
            .ReadOnlyProperty("resUpdateURL", p => p.resUpdateURL)
            .ReadOnlyProperty("productName", p => p.productName)
            .ReadOnlyProperty("packageName", p => p.packageName)
            .ReadOnlyProperty("useSdk", p => p.useSdk)
            .ReadOnlyProperty("appKey", p => p.appKey);

        // The client secret signs the shell's requests: it stays out of the scripts' reach.
        state.RegisterClass<GameBasicConfig>("GameBasicConfig")
            .Method("Init", (GameBasicConfig c) => c.Init())
            .Method("SetLogLevel", (GameBasicConfig c, LogLevel level) => c.SetLogLevel(level))
            .Property("debugFlg", c => c.debugFlg, (c, v) => c.debugFlg = v)
            .Property("useLocalAssets", c => c.useLocalAssets, (c, v) => c.useLocalAssets = v)
            .Property("uasAppSplit", c => c.uasAppSplit, (c, v) => c.uasAppSplit = v)
            .Property("useAppMinSplit", c => c.useAppMinSplit, (c, v) => c.useAppMinSplit = v)
            .Property("uiSize", c => c.uiSize, (c, v) => c.uiSize = v)
            .Property("astarMaxCount", c => c.astarMaxCount, (c, v) => c.astarMaxCount = v)
            .Property("frameRate", c => c.frameRate, (c, v) => c.frameRate = v)
            .Property("cameraLensRotation", c => c.cameraLensRotation, (c, v) => c.cameraLensRotation = v)
            .Property("cameraAngle", c => c.cameraAngle, (c, v) => c.cameraAngle = v)
            .Property("cameraOffsetY", c => c.cameraOffsetY, (c, v) => c.cameraOffsetY = v)
            .Property("cameraDistance", c => c.cameraDistance, (c, v) => c.cameraDistance = v)
            .Property("defaultLanguage", c => c.defaultLanguage, (c, v) => c.defaultLanguage = v)
            .Property("logLevel", c => c.logLevel, (c, v) => c.logLevel = v)
            .Property("useLog", c => c.useLog, (c, v) => c.useLog = v)
            .Property("internalTag", c => c.internalTag, (c, v) => c.internalTag = v)
            .Property("b_isTestMode", c => c.b_isTestMode, (c, v) => c.b_isTestMode = v)
            .Property("useSdkToken", c => c.useSdkToken, (c, v) => c.useSdkToken = v)
            .Property("showDeviceUniqueIdentifier", c => c.showDeviceUniqueIdentifier, (c, v) => c.showDeviceUniqueIdentifier = v)
            .Property("useESCCloseUI", c => c.useESCCloseUI, (c, v) => c.useESCCloseUI = v)
            .Property("b_isOpenGM", c => c.b_isOpenGM, (c, v) => c.b_isOpenGM = v)
            .Property("platformTag", c => c.platformTag, (c, v) => c.platformTag = v)
            .ReadOnlyStaticProperty("instance", () => GameBasicConfig.instance)
            .ReadOnlyStaticProperty("clientType", () => GameBasicConfig.clientType)
            .ReadOnlyProperty("resUpdateURL", c => c.resUpdateURL)
            .ReadOnlyProperty("loginUrl", c => c.loginUrl)
            .ReadOnlyProperty("serverlistUrl", c => c.serverlistUrl)
            .ReadOnlyProperty("loginTestMidUrl", c => c.loginTestMidUrl)
            .ReadOnlyProperty("localAssetsPath", c => c.localAssetsPath)
            .ReadOnlyProperty("cachePath", c => c.cachePath)
            .Property("platformData", c => c.platformData, (c, v) => c.platformData = v)
            .ReadOnlyProperty("host", c => c.host)
            .ReadOnlyProperty("useSdk", c => c.useSdk)
            .ReadOnlyProperty("appKey", c => c.appKey);
    }
}
