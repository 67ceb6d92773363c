namespace Lanternfolk.Engine.Tasks;

/// <summary>Resumes a task at the end of the frame, after rendering and before deferred destruction.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
