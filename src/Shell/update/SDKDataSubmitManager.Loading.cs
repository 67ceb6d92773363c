using System.Text.Json;

namespace Lanternfolk.Shell.Update;

// The receiver of the version manager's loading states: events, log lines and the key completion.
public static partial class SDKDataSubmitManager
{
    private enum Level { None, Info, Error }

    private static readonly Dictionary<LoadingState, (int id, Level level, string text, bool failure)> s_states = new()
    {
        [LoadingState.em_check_version_start] = (103, Level.Info, "检测版本更新", false),
        [LoadingState.em_check_version_fail] = (104, Level.Error, "检测失败, ", true),
        [LoadingState.em_check_version_success] = (105, Level.Info, "检测成功", false),
        [LoadingState.em_get_resversionlist_start] = (106, Level.Error, "获取版本md5文件开始", false),
        [LoadingState.em_get_resversionlist_fail] = (107, Level.Error, "获取版本md5文件失败，", true),
        [LoadingState.em_get_resversionlist_success] = (108, Level.Error, "获取版本md5文件成功", false),
        [LoadingState.em_download_update_start] = (109, Level.Info, "热更开始下载", false),
        [LoadingState.em_download_update_fail] = (110, Level.Error, "热更下载失败, ", true),
        [LoadingState.em_download_update_success] = (111, Level.Info, "热更下载成功", false),
        [LoadingState.em_download_split_start] = (115, Level.Info, "分包开始下载", false),
        [LoadingState.em_download_split_fail] = (116, Level.Error, "分包下载失败, ", true),
        [LoadingState.em_download_split_success] = (117, Level.Info, "分包下载成功", false),
        [LoadingState.em_decompress_update_start] = (112, Level.Info, "热更开始解压", false),
        [LoadingState.em_decompress_update_fail] = (113, Level.Error, "热更解压失败, ", true),
        [LoadingState.em_decompress_update_success] = (114, Level.Info, "热更解压成功", false),
        [LoadingState.em_decompress_split_start] = (118, Level.Info, "分包开始解压", false),
        [LoadingState.em_decompress_split_fail] = (119, Level.Error, "分包解压失败， ", true),
        [LoadingState.em_decompress_split_success] = (120, Level.Info, "分包解压成功", false),
        [LoadingState.em_decompress_init_start] = (100, Level.Error, "初始化游戏解压 ", false),
        [LoadingState.em_decompress_init_fail] = (102, Level.Error, "初始化游戏解压失败, ", true),
        [LoadingState.em_decompress_init_success] = (101, Level.Info, "初始化游戏解压成功", false),
        [LoadingState.em_download_language_start] = (127, Level.None, "", false),
        [LoadingState.em_download_language_fail] = (128, Level.None, "", true),
        [LoadingState.em_download_language_success] = (129, Level.None, "", false),
        [LoadingState.em_decompress_language_start] = (130, Level.None, "", false),
        [LoadingState.em_decompress_language_fail] = (131, Level.None, "", true),
        [LoadingState.em_decompress_language_success] = (132, Level.None, "", false),
        [LoadingState.em_get_key_start] = (121, Level.Info, "获取keyList开始", false),
        [LoadingState.em_get_key_fail] = (122, Level.Error, "获取keyList失败，", true),
        [LoadingState.em_get_key_success] = (123, Level.Info, "获取keyList成功", false),
    };

    /// <summary>
    /// The word that completes the content key received from the API server; a build setting
    /// shared with the content packer (the server never sends it).
    /// </summary>
    public static uint keyCompletionWord => s_keyCompletionWord();

    /// <summary>Where the completion word comes from (tests set a word of their own).</summary>
    internal static Func<uint> s_keyCompletionWord = static () => ShellSettings.GetWord("cipher", "keyCompletion");

    /// <summary>The loading-state receiver every update entry point installs.</summary>
    public static void OnLoadingState(LoadingState s, string tips)
    {
        if (!s_states.TryGetValue(s, out var row)) return;
        tips ??= "";
        string text = row.failure ? row.text + tips : row.text;
        if (row.level == Level.Info) GLogger.Log(text);
        else if (row.level == Level.Error) GLogger.LogError(text);
        SubmitExtraData(row.id, row.failure ? GetTipsJson(tips) : "");
        if (s == LoadingState.em_get_key_success) CompleteContentKey();
    }

    /// <summary>Sets the word at index 2 of the received content key to the build's completion word.</summary>
    public static void CompleteContentKey()
    {
        var key = ResConst.s_uiKs;
        if (key is { Length: 4 }) key[2] = keyCompletionWord;
    }

    /// <summary>The "ext" text of a failure event: where it failed, what failed, and the device.</summary>
    public static string GetTipsJson(string tips)
    {
        tips ??= "";
        var parts = tips.Split("::");
        string url, error;
        if (parts.Length >= 2)
        {
            url = parts[0];
            error = parts[1];
        }
        else
        {
            url = GameBasicConfig.instance?.host ?? "";
            error = tips;
        }
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("url", url);
            w.WriteString("error", error);
            w.WriteString("device", SystemInfo.deviceName);
            w.WriteString("software", SystemInfo.operatingSystem);
            w.WriteString("platform", GetPlatform());
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
