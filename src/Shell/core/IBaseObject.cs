namespace Lanternfolk.Shell.Core;

/// <summary>A record that <see cref="ObjectPool"/> can reuse.</summary>
public interface IBaseObject
{
    /// <summary>Resets the record before it goes back to the pool.</summary>
    void Clear();
}
