namespace Lanternfolk.Engine.Rendering;

/// <summary>The fog and light of one frame's 3D drawing.</summary>
public struct SceneLighting
{
    public bool fog;
    public FogMode fogMode;
    public Color fogColor;
    public float fogStart;
    public float fogEnd;
    public float fogDensity;
    public Color ambient;

    /// <summary>Direction the main light shines along; zero without a directional light.</summary>
    public Vector3 lightDirection;
    public Color lightColor;
}
