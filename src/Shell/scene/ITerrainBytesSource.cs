namespace SceneLib;

/// <summary>Where the terrain manager gets a map's raw data files, by asset path ("Terrains/name").</summary>
public interface ITerrainBytesSource
{
    /// <summary>The asset's bytes, or null when there is no such asset.</summary>
    byte[]? GetBytes(string assetPath);
}
