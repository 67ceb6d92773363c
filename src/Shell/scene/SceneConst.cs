namespace LibVokPathFinding;

/// <summary>Scene-wide values, set once at start-up.</summary>
public static class SceneConst
{
    /// <summary>Name of the physics layer that holds walkable ground.</summary>
    public const string PHY_LAYER_NAME = "Phy";

    /// <summary>The user layer the shell names "Phy" when the layer table does not name it yet.</summary>
    public const int PHY_LAYER_DEFAULT_INDEX = 8;

    /// <summary>Index of the ground layer; reading it names the layer when the table lacks it.</summary>
    public static readonly int PHY_LAYER_INDEX = EnsurePhyLayer();

    /// <summary>Mask of the ground layer, used by the ground test and the height sampling.</summary>
    public static readonly int PHY_LAYER = 1 << PHY_LAYER_INDEX;

    /// <summary>Expansions allowed for one path search; the build settings may change it.</summary>
    public static int ASTAR_COUNT_MAXVALUE = 150000;

    private static int EnsurePhyLayer()
    {
        int index = ShellLayers.NameToLayer(PHY_LAYER_NAME);
        if (index >= 0) return index;
        LayerMask.SetLayerName(PHY_LAYER_DEFAULT_INDEX, PHY_LAYER_NAME);
        return PHY_LAYER_DEFAULT_INDEX;
    }
}
