namespace Lanternfolk.Engine.Animation;

/// <summary>The state an animator layer plays: its name, whether its clip loops, its length and how far it is.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string m_name;

    internal AnimatorStateInfo(string name, bool loop, float length, float normalizedTime, float speed)
    {
        m_name = name;
        this.loop = loop;
        this.length = length;
        this.normalizedTime = normalizedTime;
        this.speed = speed;
    }

    public bool IsName(string name) => m_name.Length > 0 && string.Equals(m_name, name, StringComparison.Ordinal);

    /// <summary>Whether the state's clip loops.</summary>
    public bool loop { get; }

    /// <summary>The clip's length in seconds (0 without a clip).</summary>
    public float length { get; }

    /// <summary>Time in the state over its length: 1 is one whole play, looping states keep counting past it.</summary>
    public float normalizedTime { get; }

    public float speed { get; }

    public int fullPathHash => m_name.Length == 0 ? 0 : StringComparer.Ordinal.GetHashCode(m_name);
}
