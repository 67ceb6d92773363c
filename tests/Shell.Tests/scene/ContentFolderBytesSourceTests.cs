using SceneLib;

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

    [Theory]
    [InlineData("/")]
    [InlineData("//")]
    [InlineData("/./")]
    public void RootWithTrailingSeparatorsServesTheSameFiles(string suffix)
    {
        var source = new ContentFolderBytesSource(Path.Combine(_root, "content") + suffix);
        Assert.Equal(new byte[] { 1, 2 }, source.GetBytes("Terrains/town"));
        Assert.Equal(new byte[] { 3 }, source.GetBytes("terrains/plain"));
        Assert.Null(source.GetBytes("../secret"));
        Assert.Null(source.GetBytes("Terrains/../../secret"));
        Assert.Equal(Path.Combine(_root, "content"), source.root);
    }

    [Fact]
    public void FileSystemRootServesPathsBelowIt()
    {
        string volume = Path.GetPathRoot(_root)!;
        var source = new ContentFolderBytesSource(volume);
        Assert.Equal(volume, source.root);
        string below = Path.Combine(_root, "content", "terrains", "town")[volume.Length..];
        Assert.Equal(new byte[] { 1, 2 }, source.GetBytes(below));
    }
}
