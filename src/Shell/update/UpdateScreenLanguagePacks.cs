namespace Lanternfolk.Shell.Update;

/// <summary>The language packs of the version manager, downloaded under the update flow's language panel.</summary>
public sealed class UpdateScreenLanguagePacks : ILocalizationLanguagePacks
{
    private readonly VersionMgrLanguagePacks _packs = new();

    public bool useUpdate => _packs.useUpdate;

    public bool IsLoaded(string languageName) => _packs.IsLoaded(languageName);

    public long Size(string languageName) => _packs.Size(languageName);

    /// <summary>Downloads the current language's pack (the language is already switched when this is asked).</summary>
    public void StartDownload(string languageName, Action onComplete) =>
        GameVersionBehaviour.instance.StartDownloadLanguage(onComplete);
}
