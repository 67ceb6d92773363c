namespace ParkourGame;

/// <summary>One placed object of a parkour level.</summary>
public sealed class LevelItem
{
    public ELevelItem ItemType;
    public Vector3 position = Vector3.zero;
    public float angle;
    public float scale = 1f;
    public string model_name = "";
    public int effect_id;
    public float trigger_radius;
    public float name_height;
    public int load_no;

    public LevelItem(ELevelItem type) => ItemType = type;

    public LevelItem(ELevelItem type, float x, float y, float z, float angle, float scale, string model_name,
        int effect_id, float trigger_radius, float name_height, int load_no)
    {
        ItemType = type;
        position = new Vector3(x, y, z);
        this.angle = angle;
        this.scale = scale;
        this.model_name = model_name;
        this.effect_id = effect_id;
        this.trigger_radius = trigger_radius;
        this.name_height = name_height;
        this.load_no = load_no;
    }

    /// <summary>A new item with every field of this one (strings are immutable, so the name is shared).</summary>
    public LevelItem Clone() => new(ItemType, position.x, position.y, position.z, angle, scale, model_name,
        effect_id, trigger_radius, name_height, load_no);
}
