namespace Lanternfolk.Shell.Text;

/// <summary>What a language change asks of the content update: whether a language's pack is there, its size, its download.</summary>
public interface ILocalizationLanguagePacks
{
    /// <summary>Whether content updating is on at all; without it every language counts as there.</summary>
    bool useUpdate { get; }

    bool IsLoaded(string languageName);

    /// <summary>Bytes still to fetch for the language.</summary>
    long Size(string languageName);

    void StartDownload(string languageName, Action onComplete);
}

/// <summary>The language packs of the version manager.</summary>
public sealed class VersionMgrLanguagePacks : ILocalizationLanguagePacks
{
    public bool useUpdate => AssetLoadMgr.useUpdate;

    public bool IsLoaded(string languageName) => VersionMgr.instance.IsLanguageLoaded(languageName, true);

    public long Size(string languageName) => VersionMgr.instance.GetLanguageSize(languageName);

    public void StartDownload(string languageName, Action onComplete) =>
        VersionMgr.instance.StartDownloadLanguage(onComplete, null, null, null,
            (type, text) => GLogger.LogError("Language pack {0} failed ({1}): {2}", languageName, type, text), null);
}
