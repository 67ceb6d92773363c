namespace Lanternfolk.Engine.Tween;

/// <summary>How a path tween that looks ahead turns its target.</summary>
public enum PathMode
{
    /// <summary>Never turns the target.</summary>
    Ignore = 0,
    /// <summary>Faces along the path in full 3D.</summary>
    Full3D = 1,
    /// <summary>Faces along the path projected onto the ground plane (turns about Y only).</summary>
    TopDown2D = 2,
    /// <summary>Points its X axis along the path in the XY plane (turns about Z only).</summary>
    Sidescroller2D = 3,
}
