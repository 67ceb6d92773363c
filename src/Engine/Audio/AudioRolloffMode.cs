namespace Lanternfolk.Engine.Audio;

/// <summary>How a 3D source's loudness falls with its distance from the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full loudness up to the minimum distance, then inversely with distance (silent past the maximum).</summary>
    Logarithmic = 0,

    /// <summary>Full loudness up to the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear = 1,
}
