namespace Lanternfolk.Shell.Resources;

/// <summary>
/// What the resource manager needs to know from the content update: whether every split pack is
/// installed, whether a path is content of the application itself, and how to forget the update
/// flow's callbacks when the game is cleared. The version manager implements it; the shell runtime
/// hands it over when it wires the services.
/// </summary>
public interface IContentUpdateState
{
    /// <summary>True once every split pack is installed.</summary>
    bool appSplitLoaded { get; }

    /// <summary>True when the lower-case resource path is packaged with the application.</summary>
    bool InAppSource(string path);

    /// <summary>Forgets the update flow's state callbacks and sets its state to none.</summary>
    void ClearUpdateFlow();
}
