namespace Lanternfolk.Engine;

/// <summary>
/// The project's table of 32 layer names. Layers 0..7 are the engine's own; a program names its
/// layers 8..31 at start-up.
/// </summary>
public static class PhysicsLayers
{
    private static readonly string[] s_names = CreateDefaults();
    private static readonly object s_lock = new();

    private static string[] CreateDefaults()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    /// <summary>Index of the layer with this name, or −1.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        lock (s_lock)
        {
            for (int i = 0; i < s_names.Length; i++)
                if (s_names[i] == layerName) return i;
        }
        return -1;
    }

    /// <summary>Name of the layer, or the empty string for an unnamed or invalid index.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer > 31) return "";
        lock (s_lock) return s_names[layer];
    }

    /// <summary>Names a user layer (8..31).</summary>
    public static void SetLayerName(int layer, string layerName)
    {
        if (layer < 8 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "only layers 8..31 can be named");
        ArgumentNullException.ThrowIfNull(layerName);
        lock (s_lock) s_names[layer] = layerName;
    }

    /// <summary>Mask with the bits of every named layer; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (string n in layerNames)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}
