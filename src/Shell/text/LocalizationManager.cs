using System.Globalization;
using System.Text.Json;

namespace Lanternfolk.Shell.Text;

/// <summary>
/// The game language, the table of shell texts in it (the Chinese source texts are the keys) and
/// the folders of the language's art fonts and atlases. A change of language may first need the
/// language pack; once applied, the texts of every live label follow and the player is asked to
/// restart. Main thread only.
/// </summary>
public sealed class LocalizationManager
{
    public const string SettingKey = "Setting_GameRegion";
    public const string FolderFormat = "{0}/Localization/{1}";
    public const string MissingTableLog = "设置本地化失败，可能还未做支持，请检查文件：";

    public const float kbUnit = 1024.0f;
    public const float mbUnit = 1048576.0f;

    private const string _txtLocalizeFileName = "localize";


    /// <summary>The text table as loaded (JSON text).</summary>
    public static string s_prefab_static_txt_list = "";

    /// <summary>The text table: source text → translated text.</summary>
    public static Dictionary<string, string>? dic_prefab_static_txt_list;

    /// <summary>Where text resources come from, as (type, name) → text or null: the scripts' resource API.</summary>
    public static Func<string, string, string?> TextSource { get; set; } = ResourceManager.GetText;

    /// <summary>The build's default language, when the build names one.</summary>
    public static Func<SystemLanguage?> BuildDefaultLanguage { get; set; } = static () => GameBasicConfig.instance?.defaultLanguage;

    private readonly ILocalizationLanguagePacks _packs;
    private readonly ILocalizationDialogs _dialogs;
    private int _gameLanguage;
    private string? _uilabelArtFontPath;
    private string? _uispriteAtlasPath;

    public LocalizationManager() : this(new UpdateScreenLanguagePacks(), new UpdateScreenDialogs()) { }

    public LocalizationManager(ILocalizationLanguagePacks packs, ILocalizationDialogs dialogs)
    {
        _packs = packs ?? throw new ArgumentNullException(nameof(packs));
        _dialogs = dialogs ?? throw new ArgumentNullException(nameof(dialogs));
    }

    /// <summary>The shell runtime's manager, made on first use; scripts may replace it.</summary>
    public static LocalizationManager instance
    {
        get => ShellRuntime.current.localization;
        set => ShellRuntime.current.localization = value;
    }

    /// <summary>Forgets the manager and the loaded table: a fresh start of the runtime.</summary>
    public static void ResetAll()
    {
        if (ShellRuntime.exists) ShellRuntime.current.DropLocalization();
        s_prefab_static_txt_list = "";
        dic_prefab_static_txt_list = null;
    }

    public ILocalizationDialogs dialogs => _dialogs;

    // ---- language ---------------------------------------------------------------------------------

    /// <summary>The chosen language; before one is chosen, the system's (simplified Chinese taken as Chinese), which is then kept.</summary>
    public SystemLanguage GameLanguage
    {
        get
        {
            if (_gameLanguage == 0) _gameLanguage = (int)Normalise(Application.systemLanguage);
            return (SystemLanguage)_gameLanguage;
        }
        set
        {
            var current = GameLanguage;
            if (value == current) return;
            if (IsChinese(value))
            {
                if (IsChinese(current)) return;
                value = SystemLanguage.Chinese;
            }
            var old = current;
            _gameLanguage = (int)value;
            ResetLocalizationResources(old);
        }
    }

    public string GameLanguageStr => NameOf(GameLanguage);

    public string uilabelArtFontPath
    {
        get => _uilabelArtFontPath ??= FolderOf(ResConst.WidgetFontDir);
        set
        {
            if (value is not null && value != _uilabelArtFontPath) _uilabelArtFontPath = value;
        }
    }

    public string uispriteAtlasPath
    {
        get => _uispriteAtlasPath ??= FolderOf(ResConst.WidgetAtlasDir);
        set
        {
            if (value is not null && value != _uispriteAtlasPath) _uispriteAtlasPath = value;
        }
    }

    private string FolderOf(string root) => string.Format(CultureInfo.InvariantCulture, FolderFormat, root, GameLanguageStr);

    private static bool IsChinese(SystemLanguage l) => l is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified;

    private static SystemLanguage Normalise(SystemLanguage l) => l == SystemLanguage.ChineseSimplified ? SystemLanguage.Chinese : l;

    private static string NameOf(SystemLanguage l) => IsChinese(l) ? "Chinese" : l.ToString();

    // ---- start-up ---------------------------------------------------------------------------------

    public void Init()
    {
        _LoadSettings();
        InitPrefabStaticTxtLocalize();
    }

    /// <summary>Reads the stored language (the build's default when none is stored) and tells the resource paths.</summary>
    public void _LoadSettings()
    {
        var buildDefault = BuildDefaultLanguage();
        _gameLanguage = PlayerPrefs.GetInt(CommonUtils.GetKey(SettingKey), buildDefault is { } d ? (int)Normalise(d) : 0);
        // Nothing stored and no build default: the language is the system's, and the paths follow it.
        ResConst.LocalLanguage = GameLanguage;
        if (buildDefault is { } def) ResConst.DefaultLanguage = def;
    }

    // ---- the text table ---------------------------------------------------------------------------

    /// <summary>The table's resource name for the current language ("localize_chinese").</summary>
    public static string txtLocalizeFileName => _txtLocalizeFileName + "_" + instance.GameLanguageStr.ToLowerInvariant();

    /// <summary>
    /// Loads the table of the current language. A missing, empty or malformed table is logged and
    /// the previous one kept, so start-up goes on with the texts it had.
    /// </summary>
    public static void InitPrefabStaticTxtLocalize()
    {
        string fileName = txtLocalizeFileName;
        string? text = TextSource("txt", fileName);
        if (string.IsNullOrEmpty(text))
        {
            GLogger.LogError(MissingTableLog + fileName);
            return;
        }
        var table = Parse(text, out string? problem);
        if (table is null)
        {
            GLogger.LogError(MissingTableLog + fileName + " (" + problem + ")");
            return;
        }
        s_prefab_static_txt_list = text;
        dic_prefab_static_txt_list = table;
    }

    private static Dictionary<string, string>? Parse(string text, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return null;
            }
            var table = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                if (m.Value.ValueKind != JsonValueKind.String)
                {
                    problem = "the value of \"" + m.Name + "\" is not a string";
                    return null;
                }
                table[m.Name] = m.Value.GetString()!;
            }
            return table;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The translation of <paramref name="key"/>; the key itself without a table, for an empty key or one the table lacks.</summary>
    public static string GetTxtLocalize(string key)
    {
        if (string.IsNullOrEmpty(key) || dic_prefab_static_txt_list is null) return key;
        return dic_prefab_static_txt_list.TryGetValue(key, out var v) ? v : key;
    }

    /// <summary>Reloads the table, then every live label shows its text in the table's language.</summary>
    public static void ChangeTxtLocalize()
    {
        var keys = LocalizationLabels.CaptureKeys(dic_prefab_static_txt_list);
        InitPrefabStaticTxtLocalize();
        LocalizationLabels.Apply(keys, GetTxtLocalize);
    }

    // ---- changing language ------------------------------------------------------------------------

    private void ResetLocalizationResources(SystemLanguage oldLanguage)
    {
        ResConst.LocalLanguage = GameLanguage;
        string name = GameLanguageStr;
        if (_packs.useUpdate && !_packs.IsLoaded(name))
        {
            long size = _packs.Size(name);
            _dialogs.Confirm(GetTxtLocalize("提示"),
                string.Format(CultureInfo.InvariantCulture, GetTxtLocalize("语言包资源需要更新({0})"), GetSizeDes(size)),
                GetTxtLocalize("建议在wifi环境下更新"),
                () => _packs.StartDownload(name, DoLocalizationSetting),
                () =>
                {
                    _gameLanguage = (int)oldLanguage;
                    ResConst.LocalLanguage = oldLanguage;
                });
            return;
        }
        DoLocalizationSetting();
    }

    /// <summary>Applies the chosen language: folders, texts, the stored setting, then the restart notice.</summary>
    public void DoLocalizationSetting()
    {
        uilabelArtFontPath = FolderOf(ResConst.WidgetFontDir);
        uispriteAtlasPath = FolderOf(ResConst.WidgetAtlasDir);
        ChangeTxtLocalize();
        string key = CommonUtils.GetKey(SettingKey);
        PlayerPrefs.DeleteKey(key);
        PlayerPrefs.SetInt(key, (int)GameLanguage);
        PlayerPrefs.Save();
        _dialogs.Alert(GetTxtLocalize("提示"), GetTxtLocalize("语言切换成功，请重新登入游戏！"), Application.Quit);
    }

    /// <summary>A byte count as text: KB below 500 KB, MB with two decimals below 10 MB and one above. Culture-invariant.</summary>
    public static string GetSizeDes(long size)
    {
        if (size < 500 * 1024) return ((float)size / kbUnit).ToString("G7", CultureInfo.InvariantCulture) + "KB";
        float mb = (float)size / mbUnit;
        return mb.ToString(size < 10 * 1048576L ? "F2" : "F1", CultureInfo.InvariantCulture) + "MB";
    }
}
