using System.Globalization;
using System.Text;
using Lanternfolk.Shell.Text;

namespace Lanternfolk.Shell.Tests.Text;

public class FilterHelperTests
{
    private const string SampleList = "abc,ab,de,x";

    private static string Mask(string list, string text)
    {
        var f = new FilterHelper(list) { SourctText = text };
        return f.Filter('*');
    }

    private static string Replace(string list, string text, string with)
    {
        var f = new FilterHelper(list) { SourctText = text };
        return f.Filter(with);
    }

    [Theory]
    [InlineData("a b-c", "***-c")]       // the space inside the match goes too; «ab» comes before «abc»
    [InlineData("ABC", "ABC")]           // only the first unit is found case-insensitively
    [InlineData("aBc", "aBc")]
    [InlineData("Abc", "**c")]
    [InlineData("\uFF58y", "*y")]        // full-width x
    [InlineData("xyz", "*yz")]
    [InlineData("a\u3000b", "***")]      // ideographic space between units
    [InlineData("zab", "z**")]
    [InlineData("ab", "**")]             // a word as long as the text matches
    [InlineData("a", "a")]               // a word longer than the text does not
    [InlineData("", "")]
    public void Masks_sample_list(string text, string expected) => Assert.Equal(expected, Mask(SampleList, text));

    [Theory]
    [InlineData("de", "#", "#")]
    [InlineData("d e!", "#", "#!")]
    [InlineData("abx", "#", "##")]
    [InlineData("a b-c de", "<>", "<>-c <>")]
    [InlineData("hello", "#", "hello")]
    public void Replaces_whole_words(string text, string with, string expected) =>
        Assert.Equal(expected, Replace(SampleList, text, with));

    [Fact]
    public void Later_words_of_a_group_do_not_start_from_the_last_matched_unit()
    {
        Assert.Equal("**c", Mask("ab,ac", "abc"));
        // Where the last matched unit really does start a word of the group, that word is found.
        Assert.Equal("***", Mask("aa,ab", "aab"));
        Assert.Equal("***", Mask("aa,ab", "AaB".Replace('B', 'b')));
    }

    [Fact]
    public void An_unloaded_helper_matches_nothing()
    {
        var f = new FilterHelper { SourctText = "abc" };
        Assert.Equal("abc", f.Filter('*'));
        Assert.Equal("abc", f.Filter("#"));
    }

    [Fact]
    public void A_one_unit_word_masks_only_its_unit()
    {
        Assert.Equal("*bb", Mask("a,abz", "abb"));
        Assert.Equal("****", Mask("a,abz", "ab z"));
    }

    [Fact]
    public void A_word_after_an_ideographic_space_is_chosen_through_its_space()
    {
        Assert.Equal("z**", Mask(" q", "z\u3000q"));
    }

    [Fact]
    public void Masking_does_not_depend_on_the_current_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            Assert.Equal("**", Mask("iq", "Iq"));
            Assert.Equal("*", Replace("iq,i", "I", "*"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("\uFFFF")]
    [InlineData("a\uFFFF")]
    [InlineData("\uD800")]
    [InlineData("a\uDC00b")]
    [InlineData("\uDBFF\uDFFFa")]
    public void Odd_units_pass_without_matching_or_failing(string text)
    {
        const string list = "\uFFFFa,\uD800,a\uDC00b,\uDFFFa";
        var f = new FilterHelper(list) { SourctText = text };
        string masked = f.Filter('*');
        Assert.Equal(new ReferenceWordFilter(list).Mask(text, '*'), masked);
        Assert.Equal(text.Length, masked.Length);
    }

    [Fact]
    public void Words_that_can_never_match_are_counted()
    {
        using var log = new LogCapture(verbose: true);
        var f = new FilterHelper("Abc,\uFF58y,a b,xy,\uFFFFq,ok,ok,,");
        Assert.Contains("4 of 6 words can never match", log.Text);
        Assert.Equal(6, f.WordCount);
        Assert.Equal(4, f.UnmatchableCount);
        f.SourctText = "ABC \uFF58y xy ok";
        Assert.Equal("ABC ** ** **", f.Filter('*'));
    }

    [Fact]
    public void Index_groups_remainders_by_first_unit_in_sorted_order()
    {
        var f = new FilterHelper("de,abc,x,ab,abc");
        var a = f.MEMORYLEXICON['a']!;
        Assert.Equal(["b", "bc"], Enumerable.Range(0, a.Count()).Select(a.GetWord));
        Assert.Equal("", f.MEMORYLEXICON['x']!.GetWord(0));
        Assert.Null(f.MEMORYLEXICON['b']);
        Assert.Equal(65535, f.MEMORYLEXICON.Length);
    }

    [Fact]
    public void Normalised_form_folds_width_space_and_case()
    {
        Assert.Equal("ab! x", FilterHelper.ToDBC("\uFF21b\uFF01\u3000X"));
        Assert.Equal("\U00010428", FilterHelper.ToDBC("\U00010400"));
    }

    [Fact]
    public void Agrees_with_the_reference_on_random_lists_and_texts()
    {
        // Small alphabets make matches, gaps, case and width variants, and odd units frequent.
        const string wordUnits = "abcAB1\u4E00\u4E01 -*\uFF41\uFF21\u3000\uFFFF\uD801\uDC00\uDC28";
        const string textUnits = "abcAB1\u4E00\u4E01 -*.\uFF41\uFF21\u3000\uFFFF\uD801\uDC00\uDC28\t";
        var rng = new Random(20261223);
        for (int round = 0; round < 3000; round++)
        {
            var list = new StringBuilder();
            int words = rng.Next(0, 12);
            for (int w = 0; w < words; w++)
            {
                if (w > 0) list.Append(',');
                int len = rng.Next(1, 5);
                for (int i = 0; i < len; i++) list.Append(wordUnits[rng.Next(i == 0 ? wordUnits.Length : 8)]);
            }
            string listText = list.ToString();
            var reference = new ReferenceWordFilter(listText);
            var helper = new FilterHelper(listText.Length == 0 ? "," : listText);
            for (int t = 0; t < 10; t++)
            {
                var sb = new StringBuilder();
                int len = rng.Next(0, 24);
                for (int i = 0; i < len; i++) sb.Append(textUnits[rng.Next(textUnits.Length)]);
                string text = sb.ToString();
                helper.SourctText = text;
                string masked = helper.Filter('*');
                Assert.True(reference.Mask(text, '*') == masked, $"mask list=[{Escape(listText)}] text=[{Escape(text)}]");
                Assert.Equal(text.Length, masked.Length);
                Assert.True(reference.Replace(text, "#") == helper.Filter("#"), $"replace list=[{Escape(listText)}] text=[{Escape(text)}]");
                Assert.Equal(reference.Replace(text, ""), helper.Filter(""));
                Assert.True(reference.Contains(text) == helper.TrimmedMaskWouldChange(text, '*'), $"contain list=[{Escape(listText)}] text=[{Escape(text)}]");
            }
        }
    }

    private static string Escape(string s) =>
        string.Concat(s.Select(c => c is >= ' ' and < '\u007F' ? c.ToString() : $"\\u{(int)c:X4}"));
}
