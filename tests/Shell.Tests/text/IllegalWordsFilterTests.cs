using System.Globalization;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Text;

namespace Lanternfolk.Shell.Tests.Text;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class IllegalWordsFilterCollection
{
    public const string Name = "IllegalWordsFilter";
}

[Collection(IllegalWordsFilterCollection.Name)]
public sealed class IllegalWordsFilterTests : IDisposable
{
    private readonly Lanternfolk.Shell.Text.ITextResourceSource _savedSource = IllegalWordsFilter.WordListSource;
    private string? _list = "abc,ab,de,x";
    private readonly List<(string, string)> _asked = new();

    public IllegalWordsFilterTests()
    {
        ShellRuntime.StartFresh();
        IllegalWordsFilter.WordListSource = new TextSourceOf((type, name) =>
        {
            _asked.Add((type, name));
            return _list;
        });
        IllegalWordsFilter.filter = null;
        IllegalWordsFilter.InitData();
    }

    public void Dispose()
    {
        IllegalWordsFilter.WordListSource = _savedSource;
        IllegalWordsFilter.filter = null;
        IllegalWordsFilter.s_illegalWords = null;
    }

    [Theory]
    [InlineData("  hello ", false)]
    [InlineData("xyz", true)]
    [InlineData("   ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData(" a b ", true)]
    public void Contain(string? text, bool expected) => Assert.Equal(expected, IllegalWordsFilter.ContainIllegalWords(text));

    [Theory]
    [InlineData(" a b-c ", "", "***-c")]
    [InlineData("ABC", "", "ABC")]
    [InlineData("de", "#", "#")]
    [InlineData("d e!", "#", "#!")]
    [InlineData("abx", "#", "##")]
    [InlineData("\uFF58y", null, "*y")]
    [InlineData("   ", "", "")]
    [InlineData("  clean  ", "#", "clean")]
    [InlineData("", "#", "")]
    [InlineData(null, "#", null)]
    public void Replace(string? text, string? with, string? expected) =>
        Assert.Equal(expected, IllegalWordsFilter.ReplaceIllegalWords(text, with));

    [Fact]
    public void Asks_for_the_txt_resource_by_its_name()
    {
        Assert.Equal(("txt", "illegal_words"), _asked[0]);
        Assert.Equal("abc,ab,de,x", IllegalWordsFilter.s_illegalWords);
    }

    [Fact]
    public void A_reload_replaces_the_list()
    {
        var first = IllegalWordsFilter.filter;
        _list = "foo";
        IllegalWordsFilter.InitIllegalWordsLib();
        Assert.Same(first, IllegalWordsFilter.filter);
        Assert.True(IllegalWordsFilter.ContainIllegalWords("foo"));
        Assert.False(IllegalWordsFilter.ContainIllegalWords("xyz"));
    }

    [Fact]
    public void A_missing_list_lets_every_text_pass()
    {
        _list = null;
        IllegalWordsFilter.InitIllegalWordsLib();
        Assert.False(IllegalWordsFilter.ContainIllegalWords("xyz"));
        Assert.Equal("abc", IllegalWordsFilter.ReplaceIllegalWords("abc", ""));
    }

    [Fact]
    public void Without_a_filter_text_passes_unchanged()
    {
        IllegalWordsFilter.filter = null;
        Assert.False(IllegalWordsFilter.ContainIllegalWords("xyz"));
        Assert.Equal(" xyz ", IllegalWordsFilter.ReplaceIllegalWords(" xyz ", ""));
    }

    [Fact]
    public void Append_concatenates_texts_and_values()
    {
        Assert.Equal("ab", IllegalWordsFilter.Append("a", null, "b"));
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("12.5xTrue", IllegalWordsFilter.Append(new object?[] { 1, 2.5, "x", null, true }));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    // The running shell reads the list through the scripts' resource API: "txt" is a built-in
    // resource type, so the list comes from the program's packaged resources.
    [Fact]
    public void The_built_in_resources_provide_the_demo_list_through_the_resource_api()
    {
        using var resources = new BuiltInResources(("txt/illegal_words", File.ReadAllText(DemoList())));
        IllegalWordsFilter.WordListSource = ShellRuntime.current.resourceSources;
        IllegalWordsFilter.InitData();
        Assert.True(IllegalWordsFilter.ContainIllegalWords("他用外 挂"));
        Assert.Equal(0, IllegalWordsFilter.filter!.UnmatchableCount);
    }

    [Theory]
    [InlineData("..", "illegal_words")]
    [InlineData("txt", "../txt/illegal_words")]
    [InlineData("txt", "..")]
    [InlineData("", "illegal_words")]
    public void Resource_names_cannot_leave_the_resources(string type, string name)
    {
        using var resources = new BuiltInResources(("txt/illegal_words", "abc"));
        Assert.Equal("abc", ShellRuntime.current.resourceSources.GetText("txt", "illegal_words"));
        Assert.Null(ShellRuntime.current.resourceSources.GetText(type, name));
    }

    private static string DemoList()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "txt", "illegal_words.txt");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/txt/illegal_words.txt above " + AppContext.BaseDirectory);
    }
}
