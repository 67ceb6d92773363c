namespace Lanternfolk.Shell.Update;

/// <summary>One split pack: its id, the player level range it serves, and the name of its file list.</summary>
public sealed class SplitResInfo
{
    public int id;
    public int minLevel;
    public int maxLevel;
    public string? resName;
}
