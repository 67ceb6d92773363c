namespace Lanternfolk.Engine.Tasks;

/// <summary>Resumes a task after the next fixed step's fixed notices.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}
