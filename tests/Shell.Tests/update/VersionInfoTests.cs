using Lanternfolk.Shell.Update;

namespace Lanternfolk.Shell.Tests.Update;

public sealed class VersionInfoTests
{
    [Fact]
    public void The_sample_record_reads_field_by_field()
    {
        var v = new VersionInfo();
        v.SetData("android;3;1.2;5:1024:0,6:2048:1,7;1.2.7;");
        Assert.Equal("android", v.platform);
        Assert.Equal(3, v.appVersion);
        Assert.Equal("1.2", v.appShowVersion);
        Assert.Equal([5, 6, 7], v.upVersions);
        Assert.Equal([1024L, 2048L, 0L], v.upVersionsSize);
        Assert.Equal([0, 1, 0], v.upVersionsRestart);
        Assert.Equal(7, v.resVersion);
        Assert.Equal("1.2.7", v.updateShowVersion);
        Assert.True(v.IsCurResVersionDoRestart(5));
        Assert.False(v.IsCurResVersionDoRestart(6));
        Assert.False(v.IsCurResVersionDoRestart(4));
        Assert.Equal("android;3;1.2;5:1024:0,6:2048:1,7:0:0;1.2.7;", v.GetData());
    }

    [Theory]
    [InlineData("p;1;1.0;7,5;1.1.1;", 5)]
    [InlineData("p;1;1.0;9;1.1.1", 9)]
    [InlineData("p;1;1.0;3:10,3:20,4;1.1.1;", 4)]
    public void The_content_version_is_the_last_listed_one(string text, int resVersion)
    {
        var v = new VersionInfo();
        v.SetData(text);
        Assert.Equal(resVersion, v.resVersion);
        Assert.Equal(v.upVersions.Distinct(), v.upVersions);
    }

    [Fact]
    public void A_repeated_version_keeps_its_first_size()
    {
        var v = new VersionInfo();
        v.SetData("p;1;1.0;3:10:1,3:20:0;1.1.1;");
        Assert.Equal([3], v.upVersions);
        Assert.Equal([10L], v.upVersionsSize);
        Assert.Equal([1], v.upVersionsRestart);
    }

    [Fact]
    public void Url_lines_are_read_trimmed_of_blanks_and_quotes()
    {
        var v = new VersionInfo();
        v.SetData("p;1;1.0;1;1.1.1;\nhost = \"h\"\nversionURL=a=b\r\nresUpdateURL=\"http://cdn/x\"\r\nother=1\nnoequals\nHost=\"X\"");
        Assert.Equal("h", v.host);
        Assert.Equal("a", v.versionURL);
        Assert.Equal("http://cdn/x", v.resUpdateURL);
    }

    [Fact]
    public void GetData_writes_what_SetData_reads()
    {
        var v = new VersionInfo { platform = "android", appVersion = 2, appShowVersion = "1.0", resVersion = 4, updateShowVersion = "1.1.4" };
        Assert.Equal("android;2;1.0;4;1.1.4;", v.GetData());
        v.AddVersionSize(3, 100, 0);
        v.AddVersionSize(4, 2147483647, 1);
        v.UpdateBaseUrl("http://api/", "", "http://cdn");
        string text = v.GetData();
        Assert.Equal("android;2;1.0;3:100:0,4:2147483647:1;1.1.4;\nhost=\"http://api/\"\nresUpdateURL=\"http://cdn\"", text);

        var back = new VersionInfo();
        back.SetData(text);
        Assert.Equal(text, back.GetData());
    }

    [Theory]
    [InlineData("p;1;1.0;1")]
    [InlineData("")]
    [InlineData("p;x;1.0;1;1.1.1;")]
    [InlineData("p;1;1.0;5:big;1.1.1;")]
    [InlineData("p;1;1.0;5:3000000000;1.1.1;")]
    [InlineData("p;1;1.0;;1.1.1;")]
    public void A_malformed_first_line_throws_for_the_caller_to_handle(string text)
    {
        Assert.ThrowsAny<FormatException>(() => new VersionInfo().SetData(text));
    }

    [Theory]
    [InlineData("1.1.9", false, "1.1.10")]
    [InlineData("1.1.9", true, "1.2.9")]
    [InlineData("3", false, "4")]
    public void The_displayed_content_version_advances(string last, bool changeApp, string expected)
    {
        var next = new VersionInfo();
        next.ChangeUpdateShowVersion(new VersionInfo { updateShowVersion = last }, changeApp);
        Assert.Equal(expected, next.updateShowVersion);
    }

    [Fact]
    public void Next_record_operations_advance_and_revert_numbers()
    {
        var last = new VersionInfo();
        last.InitVersion();
        Assert.True(last.initVersioned);
        Assert.Equal("1.0", last.appShowVersion);
        last.AddVersionSize(1, 5, 0);
        last.UpdateBaseUrl("h", "v", "r");

        var next = last.Clone();
        Assert.Equal("", next.host);
        Assert.Equal("", next.resUpdateURL);
        Assert.Equal([1], next.upVersions);
        next.upVersions.Add(9);
        Assert.Equal([1], last.upVersions);

        next.ChangeUpdateVersion(last);
        next.ChangeAppVersion(last);
        next.ChangeAppShowVersion(last);
        Assert.Equal((2, 2, "1.1"), (next.resVersion, next.appVersion, next.appShowVersion));
        next.RevertUpdateVersion(last);
        next.RevertAppVersion(last);
        Assert.Equal((1, 1), (next.resVersion, next.appVersion));
    }
}
