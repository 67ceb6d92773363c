using System.Globalization;

namespace Lanternfolk.Shell.Text;

/// <summary>
/// Forbidden-word checks for player-written text (names, chat), a view onto the shell runtime's
/// <see cref="WordFilterState"/>. Main thread only: every query runs on the one shared <see cref="FilterHelper"/>.
/// </summary>
public static class IllegalWordsFilter
{
    public const string illegalWordsFileName = "illegal_words";

    private static WordFilterState state => ShellRuntime.current.wordFilter;

    /// <summary>The word list as last loaded.</summary>
    public static string? s_illegalWords
    {
        get => state.words;
        set => state.words = value;
    }

    /// <summary>Created by the first load.</summary>
    public static FilterHelper? filter
    {
        get => state.filter;
        set => state.filter = value;
    }

    /// <summary>Where texts of type "txt" come from: the scripts' resource API, handed over by the shell runtime.</summary>
    public static ITextResourceSource WordListSource
    {
        get => state.source;
        set => state.source = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void InitData() => InitIllegalWordsLib();

    public static void InitIllegalWordsLib()
    {
        s_illegalWords = FetchWordList();
        if (filter is not null) filter.LoadDictionary(s_illegalWords);
        else filter = new FilterHelper(s_illegalWords);
    }

    internal static string FetchWordList()
    {
        string? text = WordListSource.GetText("txt", illegalWordsFileName);
        if (text is null) GLogger.LogWarning("Forbidden-word list \"{0}\" not found; text passes unfiltered", illegalWordsFileName);
        return text ?? "";
    }

    public static bool ContainIllegalWords(string? strCheck)
    {
        if (string.IsNullOrEmpty(strCheck) || filter is null) return false;
        return filter.TrimmedMaskWouldChange(strCheck, '*');
    }

    public static string? ReplaceIllegalWords(string? strCheck, string? strFilter)
    {
        if (string.IsNullOrEmpty(strCheck) || filter is null) return strCheck;
        filter.SourctText = strCheck.Trim();
        return string.IsNullOrEmpty(strFilter) ? filter.Filter('*') : filter.Filter(strFilter);
    }

    public static string Append(params string?[]? args) => args is null ? "" : string.Concat(args);

    public static string Append(params object?[]? args)
    {
        if (args is null) return "";
        var parts = new string?[args.Length];
        for (int i = 0; i < args.Length; i++) parts[i] = Convert.ToString(args[i], CultureInfo.InvariantCulture);
        return string.Concat(parts);
    }
}
