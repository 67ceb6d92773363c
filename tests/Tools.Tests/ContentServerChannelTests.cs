/*
 * Checks two separate things: that a content server with a path base serves the same file with and
 * without that prefix, and that the API server's options can be read from the shell's settings
 * file. The constructor lays out a small content root for the first; the second reads the settings
 * in the checkout and starts no server.
 */
using Lanternfolk.ContentServer;

namespace Lanternfolk.Tools.Tests;
using ContentServer = Lanternfolk.ContentServer.ContentServer;

/// <summary>The content server at a channel's content base, and the API server's options from the build settings.</summary>
public sealed class ContentServerChannelTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lf-csc-" + Guid.NewGuid().ToString("N"));

    public ContentServerChannelTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "android"));
        File.WriteAllText(Path.Combine(_root, "android", "versionInfo.txt"), "android;1;1.0;3;1.1.3;");
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("intranet/version_003/android/versionInfo.txt")]
    [InlineData("android/versionInfo.txt")]
    public async Task A_path_base_serves_the_folder_below_it_and_at_the_root(string path)
    {
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { Root = _root, PathBase = "/intranet/version_003" });
        using var http = new HttpClient();
        Assert.Equal("android;1;1.0;3;1.1.3;", await http.GetStringAsync(new Uri(server.BaseUri, path)));
    }

    [Fact]
    public void The_api_options_come_from_the_build_settings_with_the_completed_word_left_out()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Lanternfolk.sln"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        // The port and the address are supplied by the caller; the key values checked below come
        // from the settings file.
        var o = ApiSettings.Read(Path.Combine(dir!, "src", "Shell", "settings", "shell-settings.json"), 18090, "127.0.0.1");
        Assert.Equal("lanternfolk0appkey", o.AppKey);
        Assert.NotEmpty(o.ClientSecret);
        Assert.Equal(4, o.Keys.Length);
        // The word left out keeps its place as a 0 at index 2, so the array still has four entries
        // and the others keep their positions.
        Assert.Equal(0u, o.Keys[2]);
        Assert.Equal(0x3C6EF372u, o.Keys[0]);
        Assert.Equal(18090, o.Port);
    }
}
