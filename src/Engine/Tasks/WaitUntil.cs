namespace Lanternfolk.Engine.Tasks;

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> m_predicate;
    public WaitUntil(Func<bool> predicate) { m_predicate = predicate; }
    public override bool keepWaiting => !m_predicate();
}
