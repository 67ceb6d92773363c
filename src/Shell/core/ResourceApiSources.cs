using SceneLib;

namespace Lanternfolk.Shell.Core;

/// <summary>
/// The scripts' resource API as the source of texts and raw data for the services that read
/// content: the forbidden-word list through <c>GetText</c>, walk layers through <c>GetBytes</c>.
/// Both go through the bundle loader, so a built program reads them from its own content.
/// </summary>
public sealed class ResourceApiSources : ITextResourceSource, ITerrainBytesSource
{
    public string? GetText(string type, string name) => ResourceManager.GetText(type, name);

    /// <summary>An asset path "Group/name" read as the resource <c>GetBytes(Group, name)</c>.</summary>
    public byte[]? GetBytes(string assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) return null;
        int slash = assetPath.IndexOf('/');
        if (slash <= 0 || slash == assetPath.Length - 1) return null;
        return ResourceManager.GetBytes(assetPath[..slash], assetPath[(slash + 1)..]);
    }
}
