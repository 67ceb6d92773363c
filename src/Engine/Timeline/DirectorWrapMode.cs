namespace Lanternfolk.Engine.Timeline;

/// <summary>What a player does at the end of its sequence.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stays on the last frame, still playing.</summary>
    Hold,
    /// <summary>Starts again from the beginning.</summary>
    Loop,
    /// <summary>Stops.</summary>
    None,
}
