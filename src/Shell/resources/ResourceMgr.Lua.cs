using Lanternfolk.Shell.Packs;
using EObject = Lanternfolk.Engine.Objects.Object;

namespace Lanternfolk.Shell.Resources;

public static partial class ResourceMgr
{
    /// <summary>Script texts of the loaded packages: lower-case file name with extension → bytes.</summary>
    public static Dictionary<string, byte[]>? s_luaByteTable;

    // Keys looked up and not found since the packages were last read; they are not read again for
    // these until the content changes.
    private static readonly HashSet<string> _luaMisses = new(StringComparer.Ordinal);
    private static int _contentVersion;
    private static int _luaTableVersion = -1;

    /// <summary>The installed content changed (an update was installed): the next script miss reads the packages again.</summary>
    public static void MarkContentChanged()
    {
        _contentVersion++;
        _luaMisses.Clear();
    }

    /// <summary>Reads every script package (decrypting the encrypted ones) into a new <see cref="s_luaByteTable"/>; the first package to hold a name keeps it.</summary>
    public static void InitLua()
    {
        // A fresh table each time: after new content was installed, its scripts must replace the old ones.
        s_luaByteTable = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        _luaTableVersion = _contentVersion;
        foreach (var (folder, encrypted) in ResConst.lua_res_encrypt)
        {
            string last = LastSegment(folder);
            if (last.Length == 0)
            {
                GLogger.LogError("InitLua:lua_res = " + folder + ", 解析不出资源路径！");
                continue;
            }
            string packagePath = folder + last;
            GetAsset<EObject>(packagePath);
            var bundle = loader.GetAssetsAB(packagePath);
            if (bundle is null)
            {
                GLogger.LogError("InitLua:assetBundle = null, luaAssetBundlePath=" + packagePath + ", assetName:" + last + ", lua_res:" + folder);
                continue;
            }
            if (encrypted) AddEncrypted(bundle, packagePath, last, folder);
            else
            {
                if (AddTexts(bundle) == 0) GLogger.LogError("InitLua:luaTextAssets = null , assetName:" + last + ", lua_res:" + folder);
                loader.UnLoadAsset(packagePath, false);
            }
        }
    }

    private static void AddEncrypted(AssetBundle bundle, string packagePath, string last, string folder)
    {
        var cipher = bundle.LoadAsset<TextAsset>(last + ".bytes") ?? bundle.LoadAsset<TextAsset>(last);
        if (cipher is null || cipher.bytes.Length == 0)
        {
            GLogger.LogError("InitLua:luaBytes = null, luaAssetBundlePath=" + packagePath + ", assetName:" + last + ", lua_res:" + folder);
            return;
        }
        byte[] bytes = (byte[])cipher.bytes.Clone();
        loader.UnLoadAsset(packagePath, false);
        EncPacker.DoEnc(bytes, 0, bytes.Length, ResConst.s_uiKs, false);
        // A wrong key gives bytes that are no bundle: the loader reports that and answers null.
        var inner = AssetBundle.LoadFromMemory(bytes);
        if (inner is null || AddTexts(inner) == 0) GLogger.LogError("1===InitLua:luaTextAssets = null , assetName:" + last + ", lua_res:" + folder);
        inner?.Unload(true);
    }

    // Keys are the entries' file names with extension (an asset's own name drops the extension).
    private static int AddTexts(AssetBundle bundle)
    {
        var table = s_luaByteTable!;
        int found = 0;
        foreach (var assetName in bundle.GetAllAssetNames())
        {
            if (bundle.LoadAsset(assetName) is not TextAsset text) continue;
            found++;
            int slash = assetName.LastIndexOf('/');
            table.TryAdd(Lower(slash < 0 ? assetName : assetName[(slash + 1)..]), text.bytes);
        }
        return found;
    }

    private static string LastSegment(string folder)
    {
        string trimmed = folder.TrimEnd('/');
        int slash = trimmed.LastIndexOf('/');
        return Lower(slash < 0 ? trimmed : trimmed[(slash + 1)..]);
    }

    /// <summary>
    /// The bytes of a script ("common/util", "Common/Global.lua", "common.util") or of another
    /// file kind given by <paramref name="searchPattern"/>; null when there is none.
    /// </summary>
    public static byte[]? GetLua(string name, string searchPattern = ".lua")
    {
        name ??= "";
        if (AssetLoadMgr.useUpdate)
        {
            string key = LuaKey(name, searchPattern);
            byte[]? bytes = null;
            if (s_luaByteTable is null) InitLua();
            if (!s_luaByteTable!.TryGetValue(key, out bytes) && !_luaMisses.Contains(key) && _luaTableVersion != _contentVersion)
            {
                InitLua();
                s_luaByteTable.TryGetValue(key, out bytes);
            }
            if (bytes is null)
            {
                _luaMisses.Add(key);
                GLogger.LogError("GetLua, not found lua path file:" + key);
            }
            return bytes;
        }

        string path = "lua/" + (searchPattern.Length > 0 ? name.Replace(searchPattern, "") : name).Replace('.', '/') + searchPattern;
        var text = GetAsset<TextAsset>(path);
        byte[]? result = text?.bytes;
        if (result is not null && ResConst.b_isTestMode) result = XXTEACode.Decrypt(result, ResConst.gameXXTKS);
        loader.UnLoadAsset(path, true, 1);
        return result;
    }

    /// <summary>The table key of a script name: its file name without folders and last extension, lower-cased, plus the pattern.</summary>
    public static string LuaKey(string name, string searchPattern = ".lua")
    {
        string file = name;
        int slash = file.LastIndexOfAny(['/', '\\']);
        if (slash >= 0) file = file[(slash + 1)..];
        int dot = file.LastIndexOf('.');
        if (dot >= 0) file = file[..dot];
        return Lower(file) + searchPattern;
    }
}
