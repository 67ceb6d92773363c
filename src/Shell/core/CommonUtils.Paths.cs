using Lanternfolk.Engine.Networking;
using System.Text;
using Lanternfolk.Shell.Resources;

namespace Lanternfolk.Shell.Core;

/// <summary>Platform paths, the script search path, network state, web text and the downloaded picture cache.</summary>
public static partial class CommonUtils
{
    public static readonly List<string> luaPaths = new();

    public static bool isApplePlatform => Application.platform is RuntimePlatform.IPhonePlayer or RuntimePlatform.OSXPlayer;

    public static string DataPath => Application.isMobilePlatform
        ? Application.persistentDataPath + "/lanternfolk/"
        : Application.platform == RuntimePlatform.WindowsPlayer ? Application.streamingAssetsPath + "/"
        : "c:/lanternfolk/";

    public static string AppContentPath() => Application.platform switch
    {
        RuntimePlatform.Android => "jar:file://" + Application.dataPath + "!/assets/",
        RuntimePlatform.IPhonePlayer => Application.dataPath + "/Raw/",
        _ => Application.dataPath + "/StreamingAssets/",
    };

    public static int GetPlatForm() => (int)Application.platform;

    public static bool NetAvailable => Application.internetReachability != NetworkReachability.NotReachable;

    public static bool IsWifi => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    public static string LuaPath(string name)
    {
        if (name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) name = name[..name.LastIndexOf('.')];
        return Application.dataPath + "/Resources/" + name.Replace('.', '/') + ".lua";
    }

    /// <summary>Appends a search directory; the duplicate check looks at the path as given, before "/" is added.</summary>
    public static void AddLuaPath(string path)
    {
        if (luaPaths.Contains(path)) return;
        luaPaths.Add(path.EndsWith('/') ? path : path + "/");
    }

    public static void RemoveLuaPath(string path) => luaPaths.Remove(path);

    public static string SearchLuaPath(string fileName)
    {
        string last = fileName;
        foreach (var dir in luaPaths)
        {
            last = dir + fileName;
            if (File.Exists(last)) return last;
        }
        return last;
    }

    public static string GetFileText(string path) => FileKit.ReadAllText(path) ?? "";

    public static int CheckRuntimeFile() => 0;

    public static string WWWText2Utf8(EngineWebRequest? request)
    {
        if (!Finished(request)) return "";
        return request!.text ?? "";
    }

    /// <summary>The body as UTF-8 without its byte-order mark; a body without one is decoded whole.</summary>
    public static string WWWText2Utf8BOM(EngineWebRequest? request)
    {
        if (!Finished(request)) return "";
        return Utf8WithoutBom(request!.bytes);
    }

    /// <summary>UTF-8 text of a body, skipping a leading byte-order mark (EF BB BF) only when there is one.</summary>
    internal static string Utf8WithoutBom(byte[]? b)
    {
        if (b is null) return "";
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, skip, b.Length - skip);
    }

    private static bool Finished(EngineWebRequest? r) => r is not null && r.isDone && !r.isHttpError && !r.isNetworkError;

    // ---- downloaded pictures ---------------------------------------------------------------------

    public const string RemoteImageDir = "RemoteImage/";

    /// <summary>
    /// The cache file for a picture path: its file-name part below the cache directory. Names that
    /// could leave the directory (empty, ".", "..", or holding a separator after the split) are refused.
    /// </summary>
    internal static string? RemoteImageFile(string? path)
    {
        path ??= "";
        int cut = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
        string name = path[(cut + 1)..];
        if (name.Length == 0 || name == "." || name == ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0 || Path.IsPathRooted(name))
        {
            GLogger.LogError("remote picture name refused: " + path);
            return null;
        }
        return ResConst.localCacheURL + RemoteImageDir + name;
    }

    public static bool IsRemoteImgExist(string? path) => RemoteImageFile(path) is { } f && File.Exists(f);

    public static string GetRemoteImgLocalWWWPath(string? path)
        => RemoteImageFile(path) is { } f ? ResConst.wwwLocalCacheURL + RemoteImageDir + Path.GetFileName(f) : "";

    public static void RemoveRemoteImg(string? path)
    {
        if (RemoteImageFile(path) is { } f && File.Exists(f)) File.Delete(f);
    }

    public static byte[]? GetImgByte(string? path) => RemoteImageFile(path) is { } f && File.Exists(f) ? File.ReadAllBytes(f) : null;

    public static void SaveTexture(Texture2D? texture, string? path)
    {
        if (texture is null || RemoteImageFile(path) is not { } f) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.WriteAllBytes(f, texture.EncodeToPNG());
        }
        catch (Exception e)
        {
            GLogger.LogError(e.Message);
        }
    }
}
