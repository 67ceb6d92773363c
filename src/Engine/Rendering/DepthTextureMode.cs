namespace Lanternfolk.Engine.Rendering;

/// <summary>Extra pictures a camera produces beside its colour picture.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
    MotionVectors = 4,
}
