namespace Lanternfolk.Engine.Threading;

/// <summary>A main-thread-only call (or a call on an object owned by one thread) was made on another thread.</summary>
public sealed class WrongThreadException : InvalidOperationException
{
    public WrongThreadException(string what, int mainThreadId, int callingThreadId)
        : base(what + " must be called on the main thread (thread " + mainThreadId + "), not on thread " + callingThreadId)
    {
        this.what = what;
    }

    /// <summary>The call that was refused.</summary>
    public string what { get; }
}
