/*
 * Checks how Lua scripts are found in bundles made by the real content builder, with some packages
 * encrypted and some plain. BuiltLuaPackages writes a small script tree and builds it once for the
 * test class, and each test copies the resulting bytes into the fixture's fake backend.
 * ResourceManager.GetLua then reads the packages into a table keyed by lower-case file name, which
 * stays in use until the content is marked changed or the manager is cleared. Several tests change
 * static keys and switches, which Dispose puts back.
 */
using System.Text;
using Lanternfolk.Lua;
using Lanternfolk.Shell.Packs;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Script;
using Lanternfolk.ContentBuilder;

namespace Lanternfolk.Shell.Tests.Resources;

/// <summary>Script packages built by the content builder from a small script folder.</summary>
public sealed class BuiltLuaPackages : IDisposable
{
    /// <summary>
    /// The random part of the name keeps two instances apart, which matters because one test builds
    /// a second set while the shared one is in use.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "lf-luapk-" + Guid.NewGuid().ToString("N"));
    public readonly Dictionary<string, byte[]> Bundles = new(StringComparer.Ordinal);

    /// <summary>
    /// Util.lua exists under both common and core so that two packages hold the same table key.
    /// Main requires modules from an encrypted package and from the plain cjson one, which makes
    /// one run cover both kinds.
    /// </summary>
    public BuiltLuaPackages()
    {
        Write("lua/Main.lua", "local u = require('common.util')\nlocal h = require('cjson.helper')\nResult = u.double(21) .. ':' .. h");
        Write("lua/common/Util.lua", "return { double = function(x) return x * 2 end }");
        Write("lua/core/Util.lua", "return 'core util'");
        Write("lua/cjson/Helper.lua", "return 'plain helper'");
        Build(Bundles);
    }

    /// <summary>Rebuilds after changing or adding scripts, answering the new package bytes.</summary>
    public Dictionary<string, byte[]> Rebuild(params (string rel, string text)[] scripts)
    {
        // Writes over or beside the scripts from the constructor, so the result holds the
        // unchanged packages too. Bundles keeps the first build's bytes.
        foreach (var (rel, text) in scripts) Write(rel, text);
        var bundles = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        Build(bundles);
        return bundles;
    }

    private void Build(Dictionary<string, byte[]> into)
    {
        new ContentBuild(new BuilderOptions { source = Path.Combine(Root, "src"), output = Path.Combine(Root, "out"), log = TextWriter.Null }).Run();
        string dir = Path.Combine(Root, "out", ContentBuild.BundlesDir);
        foreach (var file in Directory.GetFiles(dir, "*" + ResConst.BUNDLE_EXTENSION, SearchOption.AllDirectories))
        {
            // Turns a file path into the loader's resource path: forward slashes and no bundle
            // extension, as in "lua/common/common".
            string rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
            into[rel[..^ResConst.BUNDLE_EXTENSION.Length]] = File.ReadAllBytes(file);
        }
    }

    private void Write(string rel, string text)
    {
        string path = Path.Combine(Root, "src", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        // A file still held open must not fail a finished test run, so an IOException leaves the
        // temporary folder behind.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>
/// The class fixture is built once and shared by the tests here, so they must not change its
/// packages. The collection keeps tests that use the same static managers from running side by
/// side.
/// </summary>
[Collection(BundleLoaderCollection.Name)]
public sealed class ResourceMgrLuaTests : IDisposable, IClassFixture<BuiltLuaPackages>
{
    private readonly ResourceMgrFixture _fx = new();
    private readonly BuiltLuaPackages _packages;
    /// <summary>
    /// Read when the instance is created, before a test body can replace the static key, so Dispose
    /// can restore it.
    /// </summary>
    private readonly uint[] _key = ResConst.s_uiKs;

    public ResourceMgrLuaTests(BuiltLuaPackages packages)
    {
        _packages = packages;
        // Only the references are stored in this test's fake backend. Replacing an entry there
        // leaves the shared dictionary alone.
        foreach (var (path, bytes) in packages.Bundles) _fx.Fake.files[FakeAssetBackend.CachePath(path)] = bytes;
    }

    public void Dispose()
    {
        // These statics outlive the test. A wrong key left in place would make encrypted packages
        // unreadable for the tests that follow.
        ResConst.s_uiKs = _key;
        ResConst.b_isTestMode = false;
        LuaLoadFile.ScriptReader = null;
        _fx.Dispose();
    }

    [Fact]
    public void Encrypted_packages_from_the_builder_load_and_run()
    {
        // The encrypted package does not show its scripts.
        Assert.DoesNotContain("double", Encoding.UTF8.GetString(_packages.Bundles["lua/common/common"]));
        Assert.Contains("plain helper", Encoding.UTF8.GetString(_packages.Bundles["lua/cjson/cjson"]));

        LuaLoadFile.ScriptReader = ResourceManager.GetLua;
        using var state = new LuaState { FileSource = new LuaLoadFile() };
        state.DoFile("Main.lua");
        // The result is 21 doubled by common/util, a colon, and the text from cjson/helper, so it
        // proves that both modules were loaded.
        Assert.Equal("42:plain helper", state.DoString("return Result")[0]);
        Assert.Equal(0, _fx.Count("luaTextAssets = null") + _fx.Count("InitLua:luaBytes = null"));
    }

    [Fact]
    public void The_first_listed_package_keeps_a_name_found_in_two()
    {
        // The folder in the request plays no part: "a/util" becomes the key util.lua. Both common
        // and core offer that key, and the text from common is the one kept.
        Assert.Equal("return { double = function(x) return x * 2 end }", Encoding.UTF8.GetString(ResourceManager.GetLua("a/util")!));
        Assert.Equal("return { double = function(x) return x * 2 end }", Encoding.UTF8.GetString(ResourceMgr.s_luaByteTable!["util.lua"]));
    }

    [Fact]
    public void A_wrong_package_key_loads_nothing_from_encrypted_packages_and_says_so()
    {
        // Encrypted packages give no scripts under this key, so Main is not found. The cjson
        // package is plain and still loads.
        ResConst.s_uiKs = [1, 2, 3, 4];
        Assert.Null(ResourceManager.GetLua("Main"));
        Assert.NotNull(ResourceManager.GetLua("cjson/helper"));
        Assert.Equal(1, _fx.Count("1===InitLua:luaTextAssets = null , assetName:lua, lua_res:lua/"));
        Assert.Equal(1, _fx.Count("GetLua, not found lua path file:main.lua"));
    }

    [Fact]
    public void A_miss_reads_the_packages_again_only_after_the_content_changed()
    {
        Assert.NotNull(ResourceManager.GetLua("Main"));
        // The first lookup has filled the table. Later misses are answered from it, so the open
        // count must not move.
        int opens = _fx.Fake.Opens("lua/lua");
        Assert.Null(ResourceManager.GetLua("absent"));
        Assert.Null(ResourceManager.GetLua("absent"));
        Assert.Null(ResourceManager.GetLua("other"));
        Assert.Equal(opens, _fx.Fake.Opens("lua/lua"));
        // Each miss is logged, even when no package was read for it: two lookups of absent give
        // two lines.
        Assert.Equal(2, _fx.Count("GetLua, not found lua path file:absent.lua"));

        ResourceMgr.MarkContentChanged();
        Assert.Null(ResourceManager.GetLua("absent"));
        // Marking the content allows one more reading of the packages, and the next miss triggers
        // it.
        Assert.Equal(opens + 1, _fx.Fake.Opens("lua/lua"));
    }

    [Fact]
    public void Reading_the_packages_again_after_new_content_gives_the_new_scripts()
    {
        Assert.Equal("return 'plain helper'", Encoding.UTF8.GetString(ResourceManager.GetLua("cjson/helper")!));
        // Its own source folder, so the shared packages stay as they are for the other tests.
        using var changed = new BuiltLuaPackages();
        var updated = changed.Rebuild(("lua/cjson/Helper.lua", "return 'new helper'"), ("lua/cjson/Added.lua", "return 'added'"));
        foreach (var (path, bytes) in updated) _fx.Fake.files[FakeAssetBackend.CachePath(path)] = bytes;

        // Without this mark the table filled by the first lookup would go on answering with the
        // old helper text.
        ResourceMgr.MarkContentChanged();
        Assert.Equal("return 'added'", Encoding.UTF8.GetString(ResourceManager.GetLua("cjson/added")!));
        Assert.Equal("return 'new helper'", Encoding.UTF8.GetString(ResourceManager.GetLua("cjson/helper")!));
        // Within one reading the first listed package still keeps a name found in two.
        Assert.Equal("return { double = function(x) return x * 2 end }", Encoding.UTF8.GetString(ResourceManager.GetLua("util")!));
    }

    [Fact]
    public void Clear_drops_the_script_table()
    {
        Assert.NotNull(ResourceManager.GetLua("Main"));
        // A null table, rather than an empty one, is what Clear leaves behind.
        ResourceMgr.Clear();
        Assert.Null(ResourceMgr.s_luaByteTable);
    }

    /// <summary>
    /// The key is the last path segment in lower case, with anything from its dot on replaced by
    /// the pattern. So "common.util" gives common.lua, as the part after the dot counts as an
    /// extension, and "Common/Global.lua" gives global.lua.
    /// </summary>
    [Theory]
    [InlineData("common/util", ".lua", "util.lua")]
    [InlineData("common.util", ".lua", "common.lua")]
    [InlineData("Common/Global.lua", ".lua", "global.lua")]
    [InlineData("proto/Login", ".pb", "login.pb")]
    public void Script_names_map_to_table_keys(string name, string pattern, string key) =>
        Assert.Equal(key, ResourceMgr.LuaKey(name, pattern));

    [Fact]
    public void Played_from_local_assets_a_script_is_a_built_in_text_deciphered_in_test_mode()
    {
        // With updates off, scripts come from built-in resources by full path instead of from the
        // package table.
        AssetLoadMgr.useUpdate = false;
        ResConst.b_isTestMode = true;
        byte[] plain = Encoding.UTF8.GetBytes("return 7");
        _fx.Fake.resources["lua/common/util.lua"] = new Lanternfolk.Engine.Assets.TextAsset(XXTEACode.Encrypt(plain, ResConst.gameXXTKS));
        // Here the dot in the name stands for a folder, so "common.util" finds
        // lua/common/util.lua, unlike the table keys above. An absent script gives null.
        Assert.Equal(plain, ResourceManager.GetLua("common.util"));
        Assert.Null(ResourceManager.GetLua("common/absent"));
    }
}
