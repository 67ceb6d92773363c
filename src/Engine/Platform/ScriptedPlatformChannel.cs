namespace Lanternfolk.Engine;

/// <summary>
/// A platform side for tests: records every call, answers what the test set for a method (a value,
/// or an exception to throw), and lets the test inject messages as the platform would send them.
/// A method with no answer set returns its type's neutral value (empty text, 0, false, an empty array).
/// </summary>
public sealed class ScriptedPlatformChannel : PlatformChannel
{
    private readonly Dictionary<string, Func<object[], object?>> m_answers = new(StringComparer.Ordinal);
    private readonly List<PlatformCall> m_calls = new();

    public override string channelName => "scripted";

    public IReadOnlyList<PlatformCall> calls => m_calls;

    /// <summary>Calls of one method, in order.</summary>
    public IEnumerable<PlatformCall> CallsTo(string method) => m_calls.Where(c => c.method == method);

    /// <summary>Answers <paramref name="method"/> with <paramref name="value"/> from now on.</summary>
    public ScriptedPlatformChannel Answer(string method, object? value) => Answer(method, _ => value);

    /// <summary>Answers <paramref name="method"/> through <paramref name="answer"/> (it may send messages or throw).</summary>
    public ScriptedPlatformChannel Answer(string method, Func<object[], object?> answer)
    {
        m_answers[method] = answer;
        return this;
    }

    /// <summary>Makes <paramref name="method"/> throw <paramref name="error"/>.</summary>
    public ScriptedPlatformChannel Throw(string method, Exception error) => Answer(method, _ => throw error);

    /// <summary>Sends <paramref name="message"/> to the game as the platform side would.</summary>
    public void Inject(string message) => SendToGame(message);

    protected override object? Invoke(string method, Type result, object[] args)
    {
        m_calls.Add(new PlatformCall(method, args, result));
        if (m_answers.TryGetValue(method, out var answer)) return answer(args);
        if (result == typeof(string)) return "";
        if (result == typeof(int[])) return Array.Empty<int>();
        return null;
    }
}
