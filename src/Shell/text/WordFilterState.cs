namespace Lanternfolk.Shell.Text;

/// <summary>
/// What the forbidden-word filter keeps between calls: where the list comes from, the list as last
/// loaded and the matcher built from it. One per shell runtime; <see cref="IllegalWordsFilter"/>
/// is the view the scripts use.
/// </summary>
public sealed class WordFilterState
{
    public WordFilterState(ITextResourceSource source) => this.source = source ?? throw new ArgumentNullException(nameof(source));

    /// <summary>Where the word list is read from (the scripts' resource API in the running shell).</summary>
    public ITextResourceSource source { get; set; }

    /// <summary>The word list as last loaded.</summary>
    public string? words { get; set; }

    /// <summary>Created by the first load.</summary>
    public FilterHelper? filter { get; set; }
}
