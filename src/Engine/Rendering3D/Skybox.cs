namespace Lanternfolk.Engine.Rendering3D;

/// <summary>
/// The sky a camera on the same object draws behind the scene when it clears to the sky box. The
/// material's "_Tint" (or "_Color") is the sky's colour at the top and "_GroundColor" at the bottom.
/// </summary>
public sealed class Skybox : Behaviour
{
    public Material? material { get; set; }

    /// <summary>Top and bottom colours of the sky the material describes.</summary>
    public static (Color top, Color bottom) Colors(Material m)
    {
        Color top = m.colors.TryGetValue("_Tint", out var t) ? t : m.GetColor("_Color");
        Color bottom = m.colors.TryGetValue("_GroundColor", out var g) ? g : top;
        return (top, bottom);
    }
}
