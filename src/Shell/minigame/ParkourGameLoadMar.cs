namespace ParkourGame;

/// <summary>
/// The mini-game scene's level loader: holds the level asset (set in the scene, or loaded through
/// the resource API when first needed) and hands the scripts one level at a time as JSON text.
/// </summary>
public sealed class ParkourGameLoadMar : MonoBehaviour
{
    /// <summary>Resource path of the level asset.</summary>
    public const string LevelsAssetPath = "Prefabs/MiniGame/ParkourLevels";

    /// <summary>Logged when the level asset cannot be had.</summary>
    public const string MissingMessage = "找不到跑酷关卡信息！";

    /// <summary>The level asset; may be set in the scene.</summary>
    public Levels? levels;

    // Only an asset this loader requested holds a count it must give back; one set in the scene
    // belongs to whoever set it.
    private bool _loadedHere;

    protected override void Awake() => LoadLevels();

    /// <summary>Loads the level asset when none is held; logs <see cref="MissingMessage"/> when there is none to load.</summary>
    public void LoadLevels()
    {
        if (levels is not null) return;
        var asset = ResourceManager.GetAsset<DataAsset>(LevelsAssetPath, null);
        if (asset is not null)
        {
            try
            {
                levels = LevelsAsset.Read(asset.root);
                _loadedHere = true;
            }
            catch (FormatException e)
            {
                GLogger.LogError("parkour levels {0}: {1}", LevelsAssetPath, e.Message);
                ResourceManager.Recycle(LevelsAssetPath);
            }
        }
        if (levels is null) GLogger.LogError(MissingMessage);
    }

    /// <summary>
    /// The JSON text of level number <paramref name="level"/> (from 1), or "" when there is no level
    /// asset. A number outside the asset's levels is an error of the caller.
    /// </summary>
    public string GetLevelInfo(int level)
    {
        if (levels is null) LoadLevels();
        if (levels is null) return "";
        if (level < 1 || level > levels.list.Count)
            throw new ArgumentOutOfRangeException(nameof(level), level, "there are levels 1 to " + levels.list.Count);
        return LevelJson.Write(levels.list[level - 1]);
    }

    /// <summary>How many levels the held asset has; 0 without one.</summary>
    public int GetTotalLevel() => levels?.list.Count ?? 0;

    protected override void OnDestroy()
    {
        if (levels is not null && _loadedHere) ResourceManager.Recycle(LevelsAssetPath);
        levels = null;
        _loadedHere = false;
    }
}
