namespace Lanternfolk.Engine.Rendering3D;

/// <summary>
/// A light of the scene. The 3D drawing lights surfaces with the first active directional light
/// (along the object's forward axis) plus the ambient colour of <see cref="FogSettings.ambientLight"/>.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;

    /// <summary>The light the 3D drawing uses: the first live directional light, in the order lights were added.</summary>
    public static Light? mainDirectional
    {
        get
        {
            var list = World.s_lights;
            for (int i = 0; i < list.Count; i++)
                if (list[i].isActiveAndEnabled && list[i].type == LightType.Directional) return list[i];
            return null;
        }
    }
}
