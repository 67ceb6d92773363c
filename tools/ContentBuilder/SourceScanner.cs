using Lanternfolk.Shell.Resources;

namespace Lanternfolk.ContentBuilder;

/// <summary>
/// Works out the bundles of a content folder. A file is a bundle of its own at its path without
/// extension; a folder named "x.bundle" is one bundle "x" of all files below it (the file named "x"
/// first, as the main asset, then the rest by name); the script folders
/// of the package table become one package bundle each ("lua/common/" → "lua/common/common").
/// Paths and asset names are lower case.
/// </summary>
public static class SourceScanner
{
    public static List<BundlePlan> Scan(string source, TextWriter log)
    {
        if (!Directory.Exists(source)) throw new DirectoryNotFoundException("content folder not found: " + source);
        var plans = new SortedDictionary<string, BundlePlan>(StringComparer.Ordinal);
        ScanLua(source, plans, log);
        ScanFolder(source, "", plans, log);
        return plans.Values.ToList();
    }

    private static void ScanFolder(string dir, string rel, SortedDictionary<string, BundlePlan> plans, TextWriter log)
    {
        foreach (var sub in Sorted(Directory.GetDirectories(dir)))
        {
            string name = Path.GetFileName(sub);
            if (name.StartsWith('.')) continue;
            string lower = BundlePlan.Lower(name);
            if (rel.Length == 0 && lower == "lua") continue;
            if (lower.EndsWith(".bundle", StringComparison.Ordinal))
            {
                string bundleName = lower[..^".bundle".Length];
                var plan = new BundlePlan(rel + bundleName);
                // The loader takes the first entry as the bundle's main asset, so the file named
                // after the bundle ("login.bundle/login.prefab") leads; the rest follow by name.
                var files = Directory.GetFiles(sub, "*", SearchOption.AllDirectories).Where(AssetKinds.IsAssetFile)
                    .OrderBy(f => Path.GetFileNameWithoutExtension(BundlePlan.Lower(Path.GetFileName(f))) == bundleName ? 0 : 1)
                    .ThenBy(f => BundlePlan.Lower(Path.GetFileName(f)), StringComparer.Ordinal).ThenBy(f => f, StringComparer.Ordinal);
                foreach (var f in files) AddEntry(plan, BundlePlan.Lower(Path.GetFileName(f)), f);
                if (plan.entries.Count == 0) { log.WriteLine("warning: empty bundle folder skipped: " + sub); continue; }
                AddPlan(plans, plan);
            }
            else ScanFolder(sub, rel + lower + "/", plans, log);
        }
        foreach (var f in Sorted(Directory.GetFiles(dir)))
        {
            if (!AssetKinds.IsAssetFile(f)) continue;
            if (rel.Length == 0) { log.WriteLine("note: file at the content root is not content: " + Path.GetFileName(f)); continue; }
            string fileName = BundlePlan.Lower(Path.GetFileName(f));
            var plan = new BundlePlan(rel + Path.GetFileNameWithoutExtension(fileName));
            AddEntry(plan, fileName, f);
            AddPlan(plans, plan);
        }
    }

    private static void ScanLua(string source, SortedDictionary<string, BundlePlan> plans, TextWriter log)
    {
        var covered = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (folder, depth) in ResConst.lua_res_package)
        {
            string? dir = FindDir(source, folder);
            if (dir is null) continue;
            string last = folder.TrimEnd('/').Split('/')[^1];
            var plan = new BundlePlan(folder + last) { luaFolder = folder };
            // Compiled message schemas travel with the scripts that load them (ResourceManager.GetProto).
            var files = Directory.GetFiles(dir, "*.lua", depth).Concat(Directory.GetFiles(dir, "*.pb", depth)).Where(AssetKinds.IsAssetFile)
                .OrderBy(f => BundlePlan.Lower(Path.GetRelativePath(dir, f)), StringComparer.Ordinal);
            foreach (var f in files)
            {
                AddEntry(plan, BundlePlan.Lower(Path.GetFileName(f)), f);
                covered.Add(Path.GetFullPath(f));
            }
            if (plan.entries.Count > 0) AddPlan(plans, plan);
        }
        if (FindDir(source, "lua/") is { } luaRoot)
            foreach (var f in Sorted(Directory.GetFiles(luaRoot, "*.lua", SearchOption.AllDirectories)))
                if (!covered.Contains(Path.GetFullPath(f)))
                    log.WriteLine("warning: script outside every package folder, not packaged: " + Path.GetRelativePath(source, f));
    }

    private static void AddEntry(BundlePlan plan, string name, string file)
    {
        if (plan.entries.Any(e => e.name == name))
            throw new InvalidDataException("bundle '" + plan.resPath + "' would hold two assets named '" + name + "' (" + file + ")");
        plan.entries.Add((name, file));
    }

    private static void AddPlan(SortedDictionary<string, BundlePlan> plans, BundlePlan plan)
    {
        if (!plans.TryAdd(plan.resPath, plan))
            throw new InvalidDataException("two sources make the bundle '" + plan.resPath + "': " + plans[plan.resPath].entries[0].file + " and " + plan.entries[0].file);
    }

    /// <summary>The folder for a lower-case relative path ("lua/common/"), matching names without regard to case.</summary>
    private static string? FindDir(string root, string relLower)
    {
        string dir = root;
        foreach (var seg in relLower.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            string? next = Sorted(Directory.GetDirectories(dir)).FirstOrDefault(d => BundlePlan.Lower(Path.GetFileName(d)) == seg);
            if (next is null) return null;
            dir = next;
        }
        return dir;
    }

    private static string[] Sorted(string[] paths)
    {
        Array.Sort(paths, StringComparer.Ordinal);
        return paths;
    }
}
