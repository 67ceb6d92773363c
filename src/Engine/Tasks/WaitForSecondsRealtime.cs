namespace Lanternfolk.Engine.Tasks;

/// <summary>Resumes a task after this many seconds of real time (time scale does not apply).</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float time) { waitTime = time; }

    public float waitTime { get; }
}
