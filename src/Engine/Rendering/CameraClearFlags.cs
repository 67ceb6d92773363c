namespace Lanternfolk.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clears to the background colour (there is no sky here).</summary>
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}
