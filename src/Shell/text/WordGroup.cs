namespace Lanternfolk.Shell.Text;

/// <summary>
/// The forbidden words that share one first unit, each stored without it, in the order the
/// list was sorted in.
/// </summary>
public sealed class WordGroup
{
    public readonly List<string> groupList = new();

    /// <summary>Node of this group's remainders in the helper's matching tree; -1 while none can match.</summary>
    internal int root = -1;

    public void Add(string word) => groupList.Add(word);

    public int Count() => groupList.Count;

    public string GetWord(int index) => groupList[index];
}
