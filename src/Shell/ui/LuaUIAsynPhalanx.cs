namespace Lanternfolk.Shell.UI;

/// <summary>
/// The grid builder's settings for scripts, which clone the cells themselves: grid size, spacing,
/// template and batching. The template is hidden as soon as the component exists.
/// </summary>
public sealed class LuaUIAsynPhalanx : MonoBehaviour
{
    public int maxRows = 4;
    public int maxColumns = 4;
    public bool isRowFirst = true;
    public GameObject? template;
    public Vector2 spacing = new(100f, 100f);
    public int firstCount;
    public int asynCount;
    public float asynTime = 0.2f;

    [NonSerialized] public readonly List<GameObject> _items = new();

    /// <summary>A copy of the built cells, in build order.</summary>
    public GameObject[] items => _items.ToArray();

    protected override void Awake()
    {
        if (template is null || template.IsDestroyed) GLogger.LogError(name + "  template 预设丢失关联！");
        else template.SetActive(false);
    }

    protected override void OnDestroy() => template = null;
}
