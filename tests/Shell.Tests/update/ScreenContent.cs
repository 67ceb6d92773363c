/*
 * Walks up from the test binaries to the repository's demo content, copies its bundles into a
 * temporary folder and runs the content builder on the copy, without publishing. Reading Resources
 * triggers that build the first time and returns the same folder afterwards. CopyInto also serves
 * callers that build a content folder of their own.
 */
using Lanternfolk.Tools.ContentBuilder;

namespace Lanternfolk.Shell.Tests.Update;

/// <summary>The demo content's update screens (content/main), built once per test run into built-in resources.</summary>
public static class ScreenContent
{
    /// <summary>
    /// Threads that ask at the same time wait for one build; if it throws, the same exception is
    /// rethrown on later reads.
    /// </summary>
    private static readonly Lazy<string> s_resources = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The built-in resources folder that holds the screens' templates.</summary>
    public static string Resources => s_resources.Value;

    /// <summary>content/main of the repository.</summary>
    public static string SourceFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string p = Path.Combine(dir.FullName, "content", "main");
            // Testing for a known screen bundle skips a content/main folder higher or lower in the
            // tree that lacks the screens.
            if (Directory.Exists(Path.Combine(p, "ui_gamestartloadpanel.bundle"))) return p;
        }
        throw new DirectoryNotFoundException("content/main with the update screens was not found");
    }

    /// <summary>Copies the screens' bundles into another content folder's main/.</summary>
    public static void CopyInto(string contentRoot)
    {
        string from = SourceFolder();
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(from, f);
            // The relative path includes folder names, so a file inside x.bundle/ is kept while
            // loose files outside a bundle are left out.
            if (!rel.Contains(".bundle", StringComparison.Ordinal)) continue;
            string target = Path.Combine(contentRoot, "main", rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target, true);
        }
    }

    private static string Build()
    {
        string b = Path.Combine(Path.GetTempPath(), "lf-screens-" + Guid.NewGuid().ToString("N"));
        string source = Path.Combine(b, "content");
        CopyInto(source);
        string output = Path.Combine(b, "build");
        new ContentBuild(new BuilderOptions { source = source, output = output, publish = false, log = TextWriter.Null }).Run();
        return Path.Combine(output, ContentBuild.ResourcesDir);
    }
}
