namespace Lanternfolk.Shell.Core;

/// <summary>
/// The program's own layers, named in the engine's layer table once (the engine names only its
/// built-in layers). Asking for a layer by name goes through here so the table is ready first.
/// </summary>
public static class ShellLayers
{
    public const string Phy = "Phy";
    public const string Safety = "Safety";

    /// <summary>The tutorial guide's highlighted controls, drawn over the dimmed interface.</summary>
    public const string UIGuide = "UIGuide";

    // User layers start at 8; indices are stable because content stores them.
    private static readonly (int index, string name)[] s_table = { (8, Phy), (9, Safety), (10, UIGuide) };
    private static bool s_named;

    /// <summary>Names the program's layers in the engine table, leaving any layer already named elsewhere.</summary>
    public static void Ensure()
    {
        if (s_named) return;
        s_named = true;
        foreach (var (index, name) in s_table)
            if (LayerMask.NameToLayer(name) < 0 && LayerMask.LayerToName(index).Length == 0)
                LayerMask.SetLayerName(index, name);
    }

    public static int NameToLayer(string name)
    {
        Ensure();
        return LayerMask.NameToLayer(name);
    }
}
