namespace Lanternfolk.Shell.Resources;

public static partial class ResConst
{
    private static int? s_phyLayer;
    private static int? s_safetyLayer;

    /// <summary>Mask of the engine layer "Phy": terrain sampling.</summary>
    public static int PHY_LAYER => s_phyLayer ??= GetLayerMask("Phy");

    /// <summary>Mask of the engine layer "Safety": safe zones.</summary>
    public static int SAFETY_LAYER => s_safetyLayer ??= GetLayerMask("Safety");

    /// <summary>The layer number of a name, −1 when there is no such layer.</summary>
    internal static Func<string, int> NameToLayer = ShellLayers.NameToLayer;

    /// <summary>The one-bit mask of a named layer; 0, with an error logged, when it does not exist.</summary>
    internal static int GetLayerMask(string layerName)
    {
        int layer = NameToLayer(layerName);
        if (layer < 0 || layer > 31)
        {
            // A mask with some other layer's bit would make ray casts hit the wrong objects.
            GLogger.LogError("ResConst: no layer named {0}", layerName);
            return 0;
        }
        return 1 << layer;
    }
}
