namespace Lanternfolk.Engine.Tasks;

/// <summary>Resumes a task after this many frames (1 is the same as yielding null).</summary>
public sealed class WaitForFrames : YieldInstruction
{
    public WaitForFrames(int frames) { this.frames = Math.Max(1, frames); }

    public int frames { get; }
}
