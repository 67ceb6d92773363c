using Lanternfolk.Shell.Scene;

namespace Lanternfolk.Shell.Tests.Scene;

public sealed class ContentFolderBytesSourceTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lf-terrain-" + Guid.NewGuid().ToString("N"));

    public ContentFolderBytesSourceTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "content", "terrains"));
        File.WriteAllBytes(Path.Combine(_root, "content", "terrains", "town.bytes"), new byte[] { 1, 2 });
        File.WriteAllBytes(Path.Combine(_root, "content", "terrains", "plain"), new byte[] { 3 });
        File.WriteAllBytes(Path.Combine(_root, "secret"), new byte[] { 9 });
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("Terrains/town", new byte[] { 1, 2 })]
    [InlineData("terrains/town.bytes", new byte[] { 1, 2 })]
    [InlineData("Terrains/plain", new byte[] { 3 })]
    [InlineData("Terrains/none", null)]
    [InlineData("../secret", null)]
    [InlineData("Terrains/../../secret", null)]
    [InlineData("", null)]
    public void ServesFilesBelowTheFolderOnly(string path, byte[]? expected)
    {
        var source = new ContentFolderBytesSource(Path.Combine(_root, "content"));
        Assert.Equal(expected, source.GetBytes(path));
    }

    [Fact]
    public void RootedPathsAreRefused()
    {
        var source = new ContentFolderBytesSource(Path.Combine(_root, "content"));
        Assert.Null(source.GetBytes(Path.Combine(_root, "secret")));
    }
}
