using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.Tests.Update;

[Collection(UpdateCollection.Name)]
public sealed class VersionTextTests
{
    [Fact]
    public void A_resource_list_maps_paths_keeping_the_first_of_a_repeat_and_logging_it_once()
    {
        using var log = new LogCapture(verbose: true);
        var level = GLogger.level;
        GLogger.level = LogLevel.DEBUG;
        OrderedDictionary<string, string> md5;
        try { md5 = ResConst.VerToDic("a:x:10,b:y:20,a:z:30", 0, 1); }
        finally { GLogger.level = level; }
        Assert.Equal([new("a", "x"), new("b", "y")], md5.ToList());
        var repeats = log.Lines.Where(l => l.Contains("repeat path error")).ToArray();
        Assert.Equal(["[info] repeat path error : a, oldValue:x, newValue:z, isEqual:False"], repeats);

        var sizes = ResConst.VerToDic("a:x:10,b:y:20,a:z:30", 0, 2);
        Assert.Equal(["a", "b"], sizes.Keys);
        Assert.Equal("10", sizes["a"]);
        Assert.Empty(ResConst.VerToDic("", 0, 1));
    }

    [Fact]
    public void Malformed_resource_list_entries_are_skipped_with_an_error()
    {
        using var log = new LogCapture(verbose: true);
        var sizes = ResConst.VerToDic("a:x:10,,b,c:y:1,:q:3", 0, 2);
        Assert.Equal([new("a", "10"), new("c", "1")], sizes.ToList());
        Assert.Equal(3, log.Lines.Count(l => l.StartsWith("[error] resource list entry is malformed")));
    }

    [Theory]
    [InlineData(";", new string[0])]
    [InlineData("", new string[0])]
    [InlineData(";a,b", new[] { "a", "b" })]
    [InlineData("ignored;a/b.ravel3d,c.ravel3d;tail", new[] { "a/b.ravel3d", "c.ravel3d" })]
    [InlineData(";;", new string[0])]
    public void File_lists_read_between_the_first_two_separators(string text, string[] expected)
    {
        Assert.Equal(expected, ResConst.GetComFileList(text));
    }

    [Fact]
    public void Writers_produce_what_readers_read()
    {
        Assert.Equal(";a,b", ResConst.StrListToJoinStr(["a", "b"]));
        Assert.Equal(["a", "b"], ResConst.GetComFileList(ResConst.StrListToJoinStr(["a", "b"])));
        Assert.Equal("Chinese:5,English:3", ResConst.DicToVer([new("Chinese", "5"), new("English", "3")]));

        string record = ResConst.SetVersionNum2VersionData(12, ["roles/male_00", "ui/main"]);
        Assert.Equal(";12;roles/male_00,ui/main", record);
        Assert.Equal(12, ResConst.GetVersionNumFromVersionData(record));
        Assert.Equal(["roles/male_00", "ui/main"], ResConst.GetUpdateResVersionList(record));

        string empty = ResConst.SetVersionNum2VersionData(3, []);
        Assert.Equal(";3;", empty);
        Assert.Equal([""], ResConst.GetUpdateResVersionList(empty));
    }

    [Fact]
    public void A_list_of_a_hundred_thousand_damaged_entries_logs_a_few_lines_not_one_per_entry()
    {
        using var log = new LogCapture();
        // Entries and text carry a mark of their own, so lines other tests log at the same time are not counted.
        string hostile = string.Concat(Enumerable.Repeat("damaged_entry_mark,", 100_000));
        Assert.Empty(ResConst.VerToDic(hostile, 0, 2));
        Assert.Empty(ResConst.GetComFileList("empty_entry_mark;" + new string(',', 100_000)));
        string[] lines = log.Lines;
        Assert.Equal(8, lines.Count(l => l.Contains("resource list entry is malformed, skipped: \"damaged_entry_mark\"", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.Contains("resource list: 99993 more entries skipped", StringComparison.Ordinal));
        Assert.Equal(8, lines.Count(l => l.Contains("file list entry is empty, skipped: empty_entry_mark;", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.Contains("file list: 99993 more entries skipped", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(";332147483648;;")]
    [InlineData(";-2147483649;a")]
    [InlineData(";99999999999999999999999999;")]
    [InlineData(";12x;a")]
    [InlineData(";;a")]
    [InlineData("no separators")]
    public void A_local_update_record_whose_version_is_no_32_bit_number_is_a_format_error(string record)
    {
        var e = Assert.Throws<FormatException>(() => ResConst.GetVersionNumFromVersionData(record));
        Assert.Contains("local update record", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("no separators")]
    [InlineData(";5")]
    public void A_local_update_record_without_two_separators_is_an_error(string record)
    {
        Assert.Throws<FormatException>(() => ResConst.GetUpdateResVersionList(record));
    }

    [Theory]
    [InlineData("10", "http://ten")]
    [InlineData("101", "http://hundred-one")]
    [InlineData("7", null)]
    public void The_application_download_list_matches_the_channel_exactly(string channel, string? expected)
    {
        const string text = "101=http://hundred-one\n10 = \"http://ten\" \n10=http://second\nbroken line";
        Assert.Equal(expected, AppDownloadList.GetAppDownloadUrl(text, channel));
    }

    [Fact]
    public void Json_records_read_and_bad_json_is_nothing()
    {
        var keys = VersionKeysResponse.FromJson("{\"code\":0,\"codemsg\":\"ok\",\"data\":{\"keys\":[1,2,4294967295,0]}}");
        Assert.NotNull(keys);
        Assert.Equal([1u, 2u, 4294967295u, 0u], keys!.data!.keys!);
        Assert.Null(VersionKeysResponse.FromJson("{\"code\":1,\"codemsg\":\"no\"}")!.data);

        var split = SplitVersionResInfo.FromJson("{\"version\":\"3\",\"res_list\":[{\"id\":2,\"minLevel\":1,\"maxLevel\":20,\"resName\":\"s2\"},{\"id\":1,\"minLevel\":21,\"maxLevel\":40,\"resName\":\"s1\"}]}");
        Assert.Equal("3", split!.version);
        Assert.Equal(["s2", "s1"], split.res_list.Select(r => r.resName));
        Assert.Equal(40, split.res_list[1].maxLevel);

        using var log = new LogCapture(verbose: true);
        Assert.Null(VersionKeysResponse.FromJson("<html>502</html>"));
        Assert.Null(SplitVersionResInfo.FromJson(""));
        Assert.Contains("[error] VersionKeysResponse does not parse", log.Text);
    }
}
