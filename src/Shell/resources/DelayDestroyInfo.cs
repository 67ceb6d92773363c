namespace Lanternfolk.Shell.Resources;

/// <summary>A recycle scheduled for later.</summary>
public sealed class DelayDestroyInfo : IBaseObject
{
    /// <summary>Seconds left.</summary>
    public float delay;
    public bool canPool;

    public void Clear()
    {
        delay = 0;
        canPool = false;
    }
}
