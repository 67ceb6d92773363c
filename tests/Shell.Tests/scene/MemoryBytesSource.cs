using SceneLib;

namespace Lanternfolk.Shell.Tests.Scene;

internal sealed class MemoryBytesSource : ITerrainBytesSource
{
    public readonly Dictionary<string, byte[]> files = new();
    public readonly List<string> requests = new();

    public byte[]? GetBytes(string assetPath)
    {
        requests.Add(assetPath);
        return files.TryGetValue(assetPath, out var b) ? b : null;
    }
}
