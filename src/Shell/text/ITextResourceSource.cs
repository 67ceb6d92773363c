namespace Lanternfolk.Shell.Text;

/// <summary>Where text resources come from, by resource type and name ("txt", "illegal_words").</summary>
public interface ITextResourceSource
{
    /// <summary>The text, or null when there is no such resource.</summary>
    string? GetText(string type, string name);
}
