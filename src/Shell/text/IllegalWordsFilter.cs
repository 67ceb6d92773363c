using System.Globalization;

namespace Lanternfolk.Shell.Text;

/// <summary>
/// Process-wide forbidden-word checks for player-written text (names, chat). Main thread only:
/// every query runs on the one shared <see cref="FilterHelper"/>.
/// </summary>
public static class IllegalWordsFilter
{
    public const string illegalWordsFileName = "illegal_words";

    /// <summary>The word list as last loaded.</summary>
    public static string? s_illegalWords;

    /// <summary>Created by the first load.</summary>
    public static FilterHelper? filter;

    private static Func<string, string, string?>? s_wordListSource;

    /// <summary>
    /// Where texts of type "txt" come from, as (type, name) → text or null. Defaults to the
    /// content folder; the resource API replaces it once it serves texts.
    /// </summary>
    public static Func<string, string, string?> WordListSource
    {
        get => s_wordListSource ??= ContentTextSource.CreateDefault().GetText;
        set => s_wordListSource = value;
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
        string? text = WordListSource("txt", illegalWordsFileName);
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
