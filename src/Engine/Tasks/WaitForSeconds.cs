namespace Lanternfolk.Engine.Tasks;

/// <summary>Resumes a task after this many seconds of scaled time. Immutable, so one instance may be yielded many times.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) { this.seconds = seconds; }

    public float seconds { get; }
}
