using System.Collections;

namespace Lanternfolk.Engine.Tasks;

/// <summary>A wait that the task scheduler polls each frame until <see cref="keepWaiting"/> turns false.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }

    public object? Current => null;
    public bool MoveNext() => keepWaiting;
    public virtual void Reset() { }
}
