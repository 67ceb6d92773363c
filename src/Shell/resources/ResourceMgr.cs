using Lanternfolk.Shell.Packs;
using EObject = Lanternfolk.Engine.Objects.Object;

namespace Lanternfolk.Shell.Resources;

/// <summary>
/// The layer between the bundle loader and its users: typed getters that settle their bundle at
/// once, instances made from templates and reused through per-path pools, delayed recycling, the
/// load and instancing queues, and the script packages held in memory. Main thread only.
/// </summary>
public static partial class ResourceMgr
{
    public const string pathFormat = "{0}/{1}";
    public const string pathFormatAim = "animations/{0}{1}/animation/{2}";

    /// <summary>The bundle loader everything here goes through.</summary>
    public static AssetLoadMgr loader = AssetLoadMgr.instance;

    /// <summary>The content state before a version manager is wired: complete, nothing packaged.</summary>
    public static readonly IContentUpdateState completeContent = new CompleteContent();

    /// <summary>
    /// The content update's answers (split packs, packaged paths, clearing its callbacks). Until the
    /// shell runtime hands over the version manager, the content counts as complete and nothing is
    /// packaged.
    /// </summary>
    public static IContentUpdateState contentState = completeContent;

    /// <summary>
    /// Clears the avatar assembly's caches on teardown; the avatar manager installs it, so the
    /// resource layer does not depend on the avatar assembly.
    /// </summary>
    public static Action? clearAvatars;

    /// <summary>A folder set by scripts; nothing here reads it.</summary>
    public static string s_strLunetLocalDir = "";

    public static void SetLunetLocalDir(string strLunetLocalDir) => s_strLunetLocalDir = strLunetLocalDir ?? "";

    internal static double Now => Time.realtimeSinceStartupAsDouble;

    private static string Lower(string path) => (path ?? "").ToLowerInvariant();

    private static string PathOf(string resDir, string name) => string.Format(pathFormat, resDir, name);

    // ---- the guarded load ---------------------------------------------------------------------

    /// <summary>
    /// Loads the path through the bundle loader. While split packs are still missing, a path that is
    /// neither downloaded nor packaged is probed first and reported. Without a callback the asset is
    /// returned; with one, the callback receives it (now or later) and null is returned.
    /// </summary>
    public static T? GetAsset<T>(string name, Action<T?>? onComplete = null) where T : EObject
    {
        name = Lower(name);
        if (!contentState.appSplitLoaded && !AssetLoadMgr.hasUpdateVersionRes(name) && !contentState.InAppSource(name))
        {
            // The probe is a real load and counts; it is the answer, so the path is counted once.
            var probe = loader.GetAsset<T>(name);
            if (probe is null)
            {
                GLogger.LogError("Load error Res name = " + name);
                onComplete?.Invoke(null);
                return null;
            }
            GLogger.LogError("Load error Res name = " + name + ", But the resources exist!");
            if (onComplete is null) return probe;
            onComplete(probe);
            return null;
        }
        if (onComplete is null) return loader.GetAsset<T>(name);
        loader.GetAssetAsync(name, onComplete);
        return null;
    }

    // ---- typed getters ------------------------------------------------------------------------

    private static T? GetAndReleaseBundle<T>(string path) where T : EObject
    {
        var asset = GetAsset<T>(path);
        loader.UnLoadAsset(path, false);
        return asset;
    }

    public static Font? GetFont(string name) => GetAndReleaseBundle<Font>("font/" + name);

    /// <summary>The template of a UI font object.</summary>
    public static EObject? GetUIFontObj(string name) => GetAndReleaseBundle<EObject>("font/" + name);

    public static Texture2D? GetTexture(string resDir, string name) => GetAndReleaseBundle<Texture2D>(PathOf(resDir, name));

    public static void GetTextureWebAsync(string resDir, string name, Action<Texture2D?>? onComplete)
    {
        string path = PathOf(resDir, name);
        GetAsset<Texture2D>(path, texture =>
        {
            try { onComplete?.Invoke(texture); }
            finally { loader.UnLoadAsset(path, false); }
        });
    }

    public static string? GetText(string resDir, string name)
    {
        string path = PathOf(resDir, name);
        var text = GetAsset<TextAsset>(path);
        string? result = text?.text;
        loader.UnLoadAsset(path, true, 1);
        return result;
    }

    public static byte[]? GetBytes(string resDir, string name)
    {
        string path = PathOf(resDir, name);
        var text = GetAsset<TextAsset>(path);
        byte[]? result = text?.bytes;
        loader.UnLoadAsset(path, true, 1);
        return result;
    }

    public static Material? GetMaterial(string path) => GetAndReleaseBundle<Material>(path);

    public static AnimationClip? GetAnim(string resDir, string name) =>
        GetAndReleaseBundle<AnimationClip>(string.Format(pathFormatAim, "", resDir, name));

    public static AnimatorController? GetController(string name) => GetAndReleaseBundle<AnimatorController>(name);

    public static AudioClip? GetAudioClip(string path) => GetAndReleaseBundle<AudioClip>(path);

    /// <summary>
    /// An asset a template names by its resource path ("roles/mesh/male_00", "roles/controller/male_00"):
    /// the main asset of that bundle, loaded once and shared by every template that names it (the
    /// bundle's file data is let go at once, as for materials and controllers), until the teardown.
    /// Plain names (no folder) are not resource paths and are left to the built-in resources.
    /// </summary>
    public static EObject? FindTemplateAsset(string name, Type type)
    {
        if (string.IsNullOrEmpty(name) || !name.Contains('/', StringComparison.Ordinal)) return null;
        var asset = loader.LoadedAsset(name) ?? GetAndReleaseBundle<EObject>(name);
        return asset is not null && type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>A scene object template (counted; released when its instances are).</summary>
    public static EObject? GetPrefab(string resDir, string name) => GetAsset<EObject>(PathOf(resDir, name));

    public static EObject? GetObject(string resDir, string name) => GetAsset<EObject>(PathOf(resDir, name));

    /// <summary>
    /// Played from local assets: the shader's own path. Otherwise the shader of the open shader
    /// pack whose asset name is the path's last segments plus ".shader".
    /// </summary>
    public static Shader? GetShader(string path)
    {
        if (!AssetLoadMgr.useUpdate) return GetAndReleaseBundle<Shader>(path);
        var pack = loader.GetAssetsAB(ResConst.SHADER_PATH);
        if (pack is null)
        {
            EngineLog.Error("shader 加载失败, shaderPath:" + ResConst.SHADER_PATH + ", cur:" + path);
            return null;
        }
        string wanted = Lower(path) + ".shader";
        foreach (var assetName in pack.GetAllAssetNames())
        {
            // A whole segment must match: "ui/add" is not found as "ui/overadd.shader".
            if (assetName.EndsWith(wanted, StringComparison.Ordinal) &&
                (assetName.Length == wanted.Length || assetName[assetName.Length - wanted.Length - 1] == '/'))
                return pack.LoadAsset(assetName) as Shader;
        }
        return null;
    }

    // Before the version manager is wired: everything is complete, nothing is packaged.
    private sealed class CompleteContent : IContentUpdateState
    {
        public bool appSplitLoaded => true;
        public bool InAppSource(string path) => false;
        public void ClearUpdateFlow() { }
    }
}
