namespace Lanternfolk.Engine.Tasks;

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> m_predicate;
    public WaitWhile(Func<bool> predicate) { m_predicate = predicate; }
    public override bool keepWaiting => m_predicate();
}
