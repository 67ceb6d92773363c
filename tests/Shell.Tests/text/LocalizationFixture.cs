using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Text;

namespace Lanternfolk.Shell.Tests.Text;

/// <summary>Language packs as the test sets them, with every download asked for recorded.</summary>
internal sealed class FakeLanguagePacks : ILocalizationLanguagePacks
{
    public bool useUpdate { get; set; } = true;
    public readonly HashSet<string> loaded = new(StringComparer.Ordinal) { "Chinese" };
    public long size = 512000;
    public readonly List<(string name, Action onComplete)> downloads = new();

    public bool IsLoaded(string languageName) => loaded.Contains(languageName);
    public long Size(string languageName) => size;
    public void StartDownload(string languageName, Action onComplete) => downloads.Add((languageName, onComplete));
}

/// <summary>
/// A fresh localisation manager with in-memory text tables, a headless frame loop, and every
/// process-wide switch it touches put back when done.
/// </summary>
internal sealed class LocalizationFixture : IDisposable
{
    public static readonly string SettingKey = CommonUtils.GetKey(LocalizationManager.SettingKey);

    public readonly EngineHost Host = new();
    public readonly LogCapture Log = new();
    public readonly FakeLanguagePacks Packs = new();
    public readonly LocalizationPendingDialogs Dialogs = new();
    public readonly Dictionary<string, string?> tables = new(StringComparer.Ordinal);
    public readonly LocalizationManager Manager;
    private readonly SystemLanguage _local = ResConst.LocalLanguage, _default = ResConst.DefaultLanguage;

    public LocalizationFixture()
    {
        PlayerPrefs.DeleteKey(SettingKey);
        LocalizationManager.ResetAll();
        LocalizationManager.BuildDefaultLanguage = static () => null;
        LocalizationManager.TextSource = (type, name) => type == "txt" && tables.TryGetValue(name, out var t) ? t : null;
        Application.OverrideSystemLanguage(SystemLanguage.ChineseSimplified);
        Manager = new LocalizationManager(Packs, Dialogs);
        LocalizationManager.instance = Manager;
    }

    public const string English = """{ "提示": "Notice", "资源包更新完成": "Update complete", "语言包资源需要更新({0})": "The language pack needs {0}", "建议在wifi环境下更新": "Use Wi-Fi" }""";
    public const string Chinese = """{ "提示": "提示", "资源包更新完成": "资源包更新完成" }""";

    public void Dispose()
    {
        PlayerPrefs.DeleteKey(SettingKey);
        LocalizationManager.ResetAll();
        LocalizationManager.BuildDefaultLanguage = static () => GameBasicConfig.instance?.defaultLanguage;
        LocalizationManager.TextSource = ResourceManager.GetText;
        Application.OverrideSystemLanguage(null);
        ResConst.LocalLanguage = _local;
        ResConst.DefaultLanguage = _default;
        Host.Dispose();
        Log.Dispose();
    }
}
