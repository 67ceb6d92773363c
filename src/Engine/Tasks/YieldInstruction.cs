namespace Lanternfolk.Engine.Tasks;

/// <summary>Base of the values a task yields to say what it waits for.</summary>
public class YieldInstruction
{
}
