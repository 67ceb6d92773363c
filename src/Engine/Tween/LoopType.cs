namespace Lanternfolk.Engine.Tween;

/// <summary>How a tween with more than one loop repeats.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the beginning.</summary>
    Restart = 0,
    /// <summary>Every other loop plays backwards.</summary>
    Yoyo = 1,
    /// <summary>Each loop continues from where the previous one ended, adding the same change again.</summary>
    Incremental = 2,
}
