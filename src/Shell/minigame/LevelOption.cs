namespace ParkourGame;

/// <summary>One parkour level: its display settings and its placed items in authored order.</summary>
public sealed class LevelOption
{
    /// <summary>Where the level asset is authored.</summary>
    public const string path = "Assets/RawResource/Resources/Prefabs/MiniGame/ParkourLevels.asset";

    /// <summary>Captions of the authoring view.</summary>
    public static readonly IReadOnlyDictionary<int, string> desDic = new Dictionary<int, string>
    {
        [0] = "LevelOption",
        [1] = "关卡编辑",
    };

    public int stage;
    public string stage_name = "";
    public string background = "";
    public string water = "";
    public int speed;

    /// <summary>Authoring flag; the game does not read it.</summary>
    public bool toggle;

    public List<LevelItem> stage_cfg = new();

    /// <summary>How many items are of the kind.</summary>
    public int Num(ELevelItem type)
    {
        int n = 0;
        foreach (var item in stage_cfg)
            if (item.ItemType == type) n++;
        return n;
    }

    /// <summary>
    /// Fills <paramref name="list"/> with the items of the kind, in level order, and returns it. A level
    /// without items returns null and leaves the caller's list as it was.
    /// </summary>
    public List<LevelItem>? GetItems(ELevelItem type, List<LevelItem> list)
    {
        if (stage_cfg.Count == 0) return null;
        list.Clear();
        foreach (var item in stage_cfg)
            if (item.ItemType == type) list.Add(item);
        return list;
    }

    public Vector3 GetStartPosition() => Vector3.zero;

    /// <summary>The run ends one segment past the last ground segment.</summary>
    public Vector3 GetEndPosition() => new(0f, 0f, (Num(ELevelItem.em_scene_item) + 1) * Config.sceneItemLen);
}
