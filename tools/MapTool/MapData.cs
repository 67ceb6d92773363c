/*
 * Turns up to three file paths into raw bytes and the AStarGrid built from them. Load reads
 * through Read, which reports a failure itself and returns null, and it stops at the first file
 * that fails. Callers therefore get either a complete MapData or null with the message already on
 * err.
 */
using LibVokPathFinding;

namespace Lanternfolk.MapTool;

/// <summary>A walk file with its optional area and obstacle files, read from disk and checked.</summary>
internal sealed class MapData
{
    public required byte[] walk;
    public byte[]? area;
    public byte[]? obstacle;
    public required AStarGrid grid;

    /// <summary>Loads and checks the files; null with a message when one is missing or malformed.</summary>
    public static MapData? Load(string walkPath, string? areaPath, string? obstaclePath, TextWriter err)
    {
        byte[]? walk = Read(walkPath, err);
        if (walk == null) return null;
        // The header and size must pass here before the grid is built from these bytes.
        if (!TerrainDataFile.ValidateWalk(walk, out string reason))
        {
            err.WriteLine($"{walkPath}: not a walk file: {reason}");
            return null;
        }
        byte[]? area = null, obstacle = null;
        if (areaPath != null && (area = Read(areaPath, err)) == null) return null;
        if (obstaclePath != null)
        {
            if ((obstacle = Read(obstaclePath, err)) == null) return null;
            // An empty obstacle file skips the group check and goes to the grid as it is.
            if (obstacle.Length > 0 && !TerrainDataFile.ValidateGroups(obstacle, out reason))
            {
                err.WriteLine($"{obstaclePath}: not a group file: {reason}");
                return null;
            }
        }
        return new MapData { walk = walk, area = area, obstacle = obstacle, grid = new AStarGrid(walk, area, obstacle) };
    }

    private static byte[]? Read(string path, TextWriter err)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The listed exceptions become one message line; others pass through to the caller.
            err.WriteLine($"{path}: {e.Message}");
            return null;
        }
    }
}
