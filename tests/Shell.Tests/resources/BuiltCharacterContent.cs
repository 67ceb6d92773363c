using Lanternfolk.ContentBuilder;
using Lanternfolk.Engine.Animation;
using Lanternfolk.Shell.Resources;

namespace Lanternfolk.Shell.Tests.Resources;

/// <summary>
/// The demo character's content (content/roles and content/animations of the repository) built by
/// the content builder into bundles, once per test class.
/// </summary>
public sealed class BuiltCharacterContent : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lf-avatar-" + Guid.NewGuid().ToString("N"));

    /// <summary>Bundle bytes by resource path ("roles/male_00").</summary>
    public readonly Dictionary<string, byte[]> Bundles = new(StringComparer.Ordinal);

    public BuiltCharacterContent()
    {
        string repo = RepoRoot();
        string source = Path.Combine(_root, "content");
        foreach (var folder in new[] { "roles", "animations" })
        {
            string from = Path.Combine(repo, "content", folder);
            foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(source, folder, Path.GetRelativePath(from, f));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(f, target);
            }
        }
        string output = Path.Combine(_root, "out");
        new ContentBuild(new BuilderOptions { source = source, output = output, log = TextWriter.Null }).Run();
        string dir = Path.Combine(output, ContentBuild.BundlesDir);
        foreach (var file in Directory.GetFiles(dir, "*" + ResConst.BUNDLE_EXTENSION, SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
            Bundles[rel[..^ResConst.BUNDLE_EXTENSION.Length]] = File.ReadAllBytes(file);
        }
    }

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lanternfolk.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>Puts every bundle where the fake loader backend finds downloaded content.</summary>
    internal void InstallInto(FakeAssetBackend fake)
    {
        foreach (var (path, bytes) in Bundles) fake.files[FakeAssetBackend.CachePath(path)] = bytes;
    }

    /// <summary>
    /// The character as the scripts put it together: the skeleton template, its body and hat parts
    /// from their bundles, and its animation folder.
    /// </summary>
    internal static AvatarMgr Assemble()
    {
        var skeleton = ResourceMgr.Get("roles", "male_00");
        Assert.NotNull(skeleton);
        var avatar = skeleton.AddComponent<AvatarMgr>();
        avatar.SetSkeleton(skeleton);
        Assert.True(avatar.ChangeSkinnedMesh("body", "roles", "male_00_body", false));
        Assert.True(avatar.ChangeSkinnedMesh("head", "roles", "male_00_hat", true));
        avatar.SetAnimation(skeleton.GetComponent<Animator>(), "male_00");
        return avatar;
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
