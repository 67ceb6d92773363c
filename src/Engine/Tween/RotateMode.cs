namespace Lanternfolk.Engine.Tween;

/// <summary>How an Euler rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end angles (never more than 180° per axis).</summary>
    Fast = 0,
    /// <summary>Straight from the start angles to the end angles, so 720 turns twice.</summary>
    FastBeyond360 = 1,
    /// <summary>Adds the angles as a rotation about the world axes.</summary>
    WorldAxisAdd = 2,
    /// <summary>Adds the angles as a rotation about the object's own axes.</summary>
    LocalAxisAdd = 3,
}
