/*
 * Turns source folders into bundle files and derives two outputs from them: the server's version
 * records and the content shipped with the program. Run scans for plans, rebuilds the bundles
 * whose input hash differs from the saved state, deletes those no longer planned and saves the new
 * state. It then lists the bundles on disk, lets WriteServer create or advance the version, and
 * lets WritePackage copy everything for the program. The order matters, because the list reads
 * finished bundles and the package copies the version record that WriteServer keeps.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Packs;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Update;

namespace Lanternfolk.ContentBuilder;

/// <summary>
/// Builds a content folder into bundles, the packaged content of a program build and the
/// content server's records, and publishes new content versions. The same sources always give
/// the same bytes; bundles whose sources did not change are not rebuilt.
/// </summary>
public sealed class ContentBuild
{
    public const string BundlesDir = "bundles";
    public const string StreamingDir = "StreamingAssets";
    public const string ResourcesDir = "Resources";
    public const string ServerDir = "server";
    /// <summary>
    /// Holds one line per bundle, its path and input hash. Without it the next run finds no match
    /// and rebuilds each planned bundle.
    /// </summary>
    public const string StateFile = ".build-state";

    private readonly BuilderOptions _o;
    /// <summary>
    /// Carries its own slashes because it is joined by plain concatenation; Path.Combine would take
    /// the leading slash as a root and drop the output folder.
    /// </summary>
    private readonly string _platformDir;

    public ContentBuild(BuilderOptions options)
    {
        _o = options;
        _platformDir = "/" + options.platform.Trim('/') + "/";
    }

    /// <summary>
    /// publishedVersion is null when no version was published: not asked for, first build, or
    /// nothing changed. changed holds bundle file paths, and contentVersion is the current version
    /// either way.
    /// </summary>
    public sealed record Result(int bundles, int rebuilt, int removed, int contentVersion, int? publishedVersion, IReadOnlyList<string> changed);

    public Result Run()
    {
        var plans = SourceScanner.Scan(_o.source, _o.log);
        string bundles = Path.Combine(_o.output, BundlesDir);
        Directory.CreateDirectory(bundles);
        // With force the old state counts as empty, so no hash matches and each plan is built
        // again.
        var state = _o.force ? new SortedDictionary<string, string>(StringComparer.Ordinal) : LoadState();
        var next = new SortedDictionary<string, string>(StringComparer.Ordinal);
        int rebuilt = 0;
        foreach (var plan in plans)
        {
            string hash = InputHash(plan);
            string file = Path.Combine(bundles, plan.fileName);
            // Noted before the skip below, so that unchanged bundles stay in the new state and are
            // not taken for stale ones.
            next[plan.resPath] = hash;
            // A matching hash is not enough: the bundle file must still be there, or it is built
            // again.
            if (state.TryGetValue(plan.resPath, out var old) && old == hash && File.Exists(file)) continue;
            WriteIfChanged(file, BuildBundle(plan));
            rebuilt++;
        }
        int removed = 0;
        // Stale means known to the last run but absent from today's plans.
        foreach (var stale in state.Keys.Where(k => !next.ContainsKey(k)))
        {
            File.Delete(Path.Combine(bundles, stale + ResConst.BUNDLE_EXTENSION));
            removed++;
        }
        // Saved only after all bundles are built. If one fails, the old state stays and the next
        // run compares against it again.
        SaveState(next);

        // Read from the files on disk, so skipped bundles are listed as well as rebuilt ones.
        var list = ResourceList(plans, bundles);
        var (version, published, changed) = WriteServer(plans, bundles, list);
        WritePackage(plans, bundles, list, version);
        _o.log.WriteLine("bundles: " + plans.Count + ", rebuilt: " + rebuilt + ", removed: " + removed + ", content version: " + version
            + (published is { } p ? ", published version " + p + " with " + changed.Count + " changed files" : ""));
        return new Result(plans.Count, rebuilt, removed, version, published, changed);
    }

    // ---- bundles ------------------------------------------------------------------------------

    public byte[] BuildBundle(BundlePlan plan)
    {
        // Entries are added in plan order, and the asset kind is worked out from both the name and
        // the bytes.
        var builder = new AssetBundleBuilder();
        foreach (var (name, file) in plan.entries)
        {
            var bytes = File.ReadAllBytes(file);
            builder.Add(name, AssetKinds.FromFile(name, bytes), bytes);
        }
        var data = builder.ToArray();
        // Must come before the enciphering, which changes data in place; afterwards the scripts
        // could no longer be checked as plain assets.
        Verify(plan, data);
        if (plan.luaFolder is { } folder && EncryptsFolder(folder))
        {
            // The package is an inner bundle of scripts, enciphered whole and stored as the one
            // text asset of its outer bundle, named after the folder.
            EncPacker.DoEnc(data, 0, data.Length, Key(), true);
            // Takes the last part of the folder path: "a/b/" gives "b", so the inner asset is
            // named "b.bytes".
            string last = folder.TrimEnd('/').Split('/')[^1];
            data = new AssetBundleBuilder().Add(last + ".bytes", AssetKind.Text, data).ToArray();
        }
        return data;
    }

    /// <summary>
    /// Needs both the run's switch and the folder's own flag; a folder missing from the table is
    /// not enciphered.
    /// </summary>
    private bool EncryptsFolder(string folder) => _o.encrypt && ResConst.lua_res_encrypt.TryGetValue(folder, out bool enc) && enc;

    private uint[] Key() => _o.key ?? ShellSettings.packageKey;

    // Every asset must load back, so broken content fails the build, not the game.
    private static void Verify(BundlePlan plan, byte[] data)
    {
        // Opens the freshly built bytes from memory, so a bad bundle is caught before it replaces
        // the file on disk.
        if (!AssetBundle.TryLoadFromMemory(data, out var bundle, out var error))
            throw new InvalidDataException("bundle '" + plan.resPath + "' does not open: " + error);
        try
        {
            foreach (var (name, file) in plan.entries)
            {
                var asset = bundle!.LoadAsset(name);
                if (asset is null)
                    throw new InvalidDataException("bundle '" + plan.resPath + "': '" + file + "' is not a valid " + bundle.GetAssetKind(name) + " asset (see the error above)");
                CheckGameData(plan, file, asset);
            }
        }
        finally { bundle!.Unload(true); }
    }

    // Data the game reads into its own model is read the same way here, so a level file with a
    // misspelt or mistyped field fails the build instead of the mini-game.
    private static void CheckGameData(BundlePlan plan, string file, Lanternfolk.Engine.Objects.Object asset)
    {
        // Sequences are recognised by their content, in whichever bundle they lie, and return
        // early; the parkour check below sees the rest.
        if (asset is DataAsset seq && Lanternfolk.Engine.Timeline.TimelineAsset.IsSequence(seq.root))
        {
            // Custom clip types the game knows must be known here too.
            Lanternfolk.Shell.Effects.EffectsComponentBinders.Register();
            // The lookup answers null to each request, so only the data's form is tested. The
            // result is dropped; a FormatException is rethrown with the bundle and file named.
            try { Lanternfolk.Engine.Timeline.TimelineAsset.Read(seq.root, static _ => null); }
            catch (FormatException e)
            {
                throw new InvalidDataException("bundle '" + plan.resPath + "': sequence '" + file + "': " + e.Message);
            }
            return;
        }
        // Only the bundle at the levels path must hold parkour data; other bundles pass without
        // further checks.
        if (!string.Equals(plan.resPath, ParkourGame.ParkourGameLoadMar.LevelsAssetPath, StringComparison.OrdinalIgnoreCase)) return;
        if (asset is not DataAsset data)
            throw new InvalidDataException("bundle '" + plan.resPath + "': '" + file + "' must be a data asset (.json) of the parkour levels");
        try { ParkourGame.LevelsAsset.Read(data.root); }
        catch (FormatException e)
        {
            throw new InvalidDataException("bundle '" + plan.resPath + "': '" + file + "': " + e.Message);
        }
    }

    /// <summary>
    /// Covers what decides the bundle's bytes: entry names, contents and, for enciphered packages,
    /// the key. Source paths are left out, so moving a file under the same entry name causes no
    /// rebuild.
    /// </summary>
    private string InputHash(BundlePlan plan)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The closing zero byte keeps neighbouring strings apart; without it "ab" then "c" would
        // hash like "a" then "bc".
        void Add(string s) { sha.AppendData(Encoding.UTF8.GetBytes(s)); sha.AppendData([0]); }
        // A fixed tag at the head of the hash: changing it changes each hash and so rebuilds all
        // bundles.
        Add("ravel3d/1");
        // Switching encryption on or off, or changing the key, changes the hash though the sources
        // stay the same.
        if (plan.luaFolder is { } folder && EncryptsFolder(folder)) Add("enc:" + string.Join(",", Key()));
        foreach (var (name, file) in plan.entries)
        {
            Add(name);
            var bytes = File.ReadAllBytes(file);
            // The length goes in front of the raw bytes, so the end of one file cannot be confused
            // with the next entry's name.
            Add(bytes.Length.ToString(CultureInfo.InvariantCulture));
            sha.AppendData(bytes);
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    /// <summary>"path:md5:size" entries of every bundle, in path order; md5 is of the bundle file itself.</summary>
    private static List<(string path, string md5, long size)> ResourceList(List<BundlePlan> plans, string bundles)
    {
        var list = new List<(string, string, long)>();
        foreach (var plan in plans)
        {
            var bytes = File.ReadAllBytes(Path.Combine(bundles, plan.fileName));
            list.Add((plan.fileName, Convert.ToHexString(MD5.HashData(bytes)), bytes.LongLength));
        }
        return list;
    }

    /// <summary>
    /// Joins one path, md5 and size entry per bundle with the shared separators; server lists and
    /// the packaged list both come from here.
    /// </summary>
    private static string ListText(IEnumerable<(string path, string md5, long size)> list) =>
        string.Join(ResConst.FILE_GAP_STR, list.Select(e => e.path + ResConst.FILE_INFO_GAP + e.md5 + ResConst.FILE_INFO_GAP + e.size.ToString(CultureInfo.InvariantCulture)));

    // ---- server records -----------------------------------------------------------------------

    private (int version, int? published, List<string> changed) WriteServer(List<BundlePlan> plans, string bundles, List<(string path, string md5, long size)> list)
    {
        string server = Path.Combine(_o.output, ServerDir) + _platformDir;
        Directory.CreateDirectory(server);
        string infoFile = Path.Combine(server, ResConst.VERSION_INFO_NAME + ResConst.TEXT_EXTENSION);
        VersionInfo info;
        // With no record yet, the present bundles become the base version with an update size of
        // 0. Even when publishing is asked for, nothing is published, as there is no earlier
        // version to differ from. The app version options are used only here, when the record is
        // created.
        if (!File.Exists(infoFile))
        {
            info = new VersionInfo { platform = _o.platform.Trim('/') };
            info.InitVersion();
            info.appVersion = _o.appVersion;
            info.appShowVersion = _o.appShowVersion;
            info.AddVersionSize(info.resVersion, 0, 0);
            WriteText(Path.Combine(server, ListName(info.resVersion)), ListText(list));
            WriteText(infoFile, info.GetData());
            if (!_o.publish) return (info.resVersion, null, []);
            _o.log.WriteLine("first build: content version " + info.resVersion + " is the base; nothing to publish yet");
            return (info.resVersion, null, []);
        }
        info = new VersionInfo();
        info.SetData(File.ReadAllText(infoFile));
        // Without publishing, the server's records stay untouched and the recorded version is
        // returned.
        if (!_o.publish) return (info.resVersion, null, []);

        // Compares today's bundles with the list stored for the current version, so changes from
        // several unpublished builds go out together.
        string lastListFile = Path.Combine(server, ListName(info.resVersion));
        var last = ResConst.VerToDic(File.Exists(lastListFile) ? File.ReadAllText(lastListFile) : "", 0, 1);
        var now = ResConst.VerToDic(ListText(list), 0, 1);
        var changed = ResConst.GetUpdate(last, now);
        if (changed.Count == 0)
        {
            _o.log.WriteLine("nothing changed since content version " + info.resVersion + "; nothing published");
            return (info.resVersion, null, changed);
        }
        // Copied before info is altered, since both update calls below are given the earlier
        // state.
        var prior = info.Clone();
        int version = info.resVersion + 1;
        string folder = Path.Combine(server, "version" + version.ToString(CultureInfo.InvariantCulture));
        // The info file is written last, so a publish that broke off leaves the version number as
        // it was. The next try uses the same number and must first clear the half-filled folder.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        long size = 0;
        foreach (var path in changed)
        {
            string dst = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
            File.Copy(Path.Combine(bundles, path), dst, true);
            // Adds up the changed files only; the total is recorded below as the update's size.
            size += new FileInfo(dst).Length;
        }
        // Lists all bundles, not just the changed ones, because the next publish compares against
        // it.
        WriteText(Path.Combine(server, ListName(version)), ListText(list));
        info.ChangeUpdateVersion(prior);
        // The last argument is the restart mark: 1 when the run asks for it, otherwise 0.
        info.AddVersionSize(version, size, _o.restart ? 1 : 0);
        info.ChangeUpdateShowVersion(prior, false);
        WriteText(infoFile, info.GetData());
        return (version, version, changed);
    }

    private static string ListName(int version) =>
        ResConst.RES_VERSION_LIST + version.ToString(CultureInfo.InvariantCulture) + ResConst.TEXT_EXTENSION;

    // ---- packaged content ---------------------------------------------------------------------

    // The program's first-start content: bundles below StreamingAssets/<platform>/, the types
    // packaged in the program as bundle bytes in Resources/, and the update flow's texts in
    // Resources/ResConfig/.
    private void WritePackage(List<BundlePlan> plans, string bundles, List<(string path, string md5, long size)> list, int version)
    {
        string streaming = Path.Combine(_o.output, StreamingDir) + _platformDir;
        string resources = Path.Combine(_o.output, ResourcesDir);
        // Both folders are emptied first, so bundles dropped from the sources do not linger in the
        // package.
        Reset(streaming);
        Reset(resources);
        var packaged = new List<string>();
        var preload = new List<string>();
        foreach (var plan in plans)
        {
            var type = ResConst.GetAssetType(plan.resPath);
            string src = Path.Combine(bundles, plan.fileName);
            // Bundles of these types get ".bytes" in place of the bundle extension and stay out of
            // the packaged list, which names only files below the streaming folder.
            if (ResConst.InResoures(type)) CopyFile(src, Path.Combine(resources, plan.resPath + ".bytes"));
            else
            {
                CopyFile(src, Path.Combine(streaming, plan.fileName));
                packaged.Add(plan.fileName);
            }
            // A bundle is preloaded for its type or because its own path is listed; the resource
            // path is noted, without extension.
            if (ResConst.GetPreloadResTypes().Contains(type) || ResConst.preload_res.Contains(plan.resPath)) preload.Add(plan.resPath);
        }
        string config = Path.Combine(resources, ResConst.RESCONFIG_URL);
        // Read back from the server folder, so WriteServer must have run first; the package then
        // carries the same record, byte order mark aside.
        string infoText = File.ReadAllText(Path.Combine(_o.output, ServerDir) + _platformDir + ResConst.VERSION_INFO_NAME + ResConst.TEXT_EXTENSION);
        WriteText(Path.Combine(config, ResConst.VERSION_INFO_NAME + ResConst.TEXT_EXTENSION), infoText);
        WriteText(Path.Combine(config, ListName(version)), ListText(list));
        WriteText(Path.Combine(config, ResConst.BUILDIN_RES_CONFIG + ResConst.TEXT_EXTENSION), ResConst.StrListToJoinStr(packaged));
        WriteText(Path.Combine(config, ResConst.PRELOAD_RES + ResConst.TEXT_EXTENSION), ResConst.StrListToJoinStr(preload));
        WriteText(Path.Combine(config, ResConst.APP_SPLITE_RES_INFO + ResConst.TEXT_EXTENSION),
            "{\"version\":\"" + version.ToString(CultureInfo.InvariantCulture) + "\",\"res_list\":[]}");
    }

    // ---- files --------------------------------------------------------------------------------

    private SortedDictionary<string, string> LoadState()
    {
        var state = new SortedDictionary<string, string>(StringComparer.Ordinal);
        string file = Path.Combine(_o.output, StateFile);
        if (!File.Exists(file)) return state;
        // Each line is path, tab, hash. A line without a tab, or with nothing before it, is
        // skipped, so that bundle simply counts as unknown and is rebuilt.
        foreach (var line in File.ReadAllLines(file))
        {
            int tab = line.IndexOf('\t');
            if (tab > 0) state[line[..tab]] = line[(tab + 1)..];
        }
        return state;
    }

    /// <summary>
    /// The dictionary is sorted by ordinal comparison, so equal states give equal files whatever
    /// the machine's language.
    /// </summary>
    private void SaveState(SortedDictionary<string, string> state) =>
        WriteText(Path.Combine(_o.output, StateFile), string.Concat(state.Select(kv => kv.Key + "\t" + kv.Value + "\n")));

    private static void WriteIfChanged(string file, byte[] data)
    {
        // The cheap length test comes first, so contents are read only when sizes agree. Equal
        // files are left alone and keep their write time.
        if (File.Exists(file) && new FileInfo(file).Length == data.Length && File.ReadAllBytes(file).AsSpan().SequenceEqual(data)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
    }

    private static void WriteText(string file, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Writes UTF-8 without a byte order mark and leaves line ends as given, so the bytes do
        // not vary by platform.
        File.WriteAllBytes(file, new UTF8Encoding(false).GetBytes(text));
    }

    private static void CopyFile(string src, string dst)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
        File.Copy(src, dst, true);
    }

    /// <summary>
    /// Deletes the folder with all its contents, then makes it anew; dir must only ever be an
    /// output folder.
    /// </summary>
    private static void Reset(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
    }
}
