using System.Security.Cryptography;
using Lanternfolk.Engine.Threading;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Packs;
using Lanternfolk.Shell.Resources;
using Lanternfolk.Shell.Update;
using Lanternfolk.ContentBuilder;
using EObject = Lanternfolk.Engine.Objects.Object;

namespace Lanternfolk.Tools.Tests;

/// <summary>Builds the repository's content folder and reads everything back, through the engine and through the bundle loader.</summary>
[Collection(BuilderCollection.Name)]
public sealed class ContentBuilderTests : IDisposable
{
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "lf-cb-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _log = new();

    public ContentBuilderTests() => Directory.CreateDirectory(_tmp);

    public void Dispose()
    {
        try { Directory.Delete(_tmp, true); } catch (IOException) { }
    }

    private static string RepoContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lanternfolk.sln"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("repository root not found");
    }

    private ContentBuild.Result Build(string source, string output, bool publish = false) =>
        new ContentBuild(new BuilderOptions { source = source, output = output, publish = publish, log = _log }).Run();

    private static string[] AllFiles(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f)).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Every_bundle_of_the_content_folder_opens_and_every_asset_loads()
    {
        string outDir = Path.Combine(_tmp, "a");
        var result = Build(RepoContent(), outDir);
        string bundles = Path.Combine(outDir, ContentBuild.BundlesDir);
        var files = Directory.GetFiles(bundles, "*.ravel3d", SearchOption.AllDirectories);
        Assert.Equal(result.bundles, files.Length);
        var kinds = new HashSet<Type>();
        foreach (var file in files)
        {
            Assert.True(AssetBundle.TryLoadFromFile(file, out var bundle, out var error), error);
            var names = bundle!.GetAllAssetNames();
            var assets = bundle.LoadAllAssets();
            Assert.Equal(names.Length, assets.Length);
            foreach (var a in assets) kinds.Add(a.GetType());
            bundle.Unload(true);
        }
        foreach (var t in new[] { typeof(TextAsset), typeof(Texture2D), typeof(SpriteAtlas), typeof(Font), typeof(AudioClip), typeof(Material),
                     typeof(Shader), typeof(SceneAsset), typeof(ObjectTemplate), typeof(AnimationClip), typeof(AnimatorController), typeof(DataAsset), typeof(Mesh) })
            Assert.Contains(t, kinds);

        // The encrypted script package: one text asset that deciphers into the bundle of scripts.
        var package = AssetBundle.LoadFromFile(Path.Combine(bundles, "lua/common/common.ravel3d"))!;
        var sealedBytes = (byte[])package.LoadAsset<TextAsset>("common")!.bytes.Clone();
        Assert.False(AssetBundle.TryLoadFromMemory(sealedBytes, out _, out _));
        EncPacker.DoEnc(sealedBytes, 0, sealedBytes.Length, ShellSettings.packageKey, false);
        var scripts = AssetBundle.LoadFromMemory(sealedBytes)!;
        Assert.Contains("GameName", scripts.LoadAsset<TextAsset>("global.lua")!.text);
        // The top folder's package is encrypted too; its inner bundle holds main.lua.
        var top = AssetBundle.LoadFromFile(Path.Combine(bundles, "lua/lua.ravel3d"))!;
        var topBytes = (byte[])top.LoadAsset<TextAsset>("lua")!.bytes.Clone();
        EncPacker.DoEnc(topBytes, 0, topBytes.Length, ShellSettings.packageKey, false);
        Assert.Contains("function Main(debugFlg)", AssetBundle.LoadFromMemory(topBytes)!.LoadAsset<TextAsset>("main.lua")!.text);
    }

    [Fact]
    public void The_same_content_builds_the_same_bytes_and_only_changes_rebuild()
    {
        string a = Path.Combine(_tmp, "a"), b = Path.Combine(_tmp, "b");
        Build(RepoContent(), a);
        Build(RepoContent(), b);
        var filesA = AllFiles(a);
        Assert.Equal(filesA, AllFiles(b));
        foreach (var f in filesA) Assert.True(File.ReadAllBytes(Path.Combine(a, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b, f))), f);

        Assert.Equal(0, Build(RepoContent(), a).rebuilt);
    }

    [Fact]
    public void Publishing_a_change_writes_the_next_version_in_the_record_formats()
    {
        string src = Path.Combine(_tmp, "src"), outDir = Path.Combine(_tmp, "out");
        FileTree.Copy(RepoContent(), src);
        Assert.Null(Build(src, outDir, publish: true).publishedVersion);
        Assert.Null(Build(src, outDir, publish: true).publishedVersion);

        File.AppendAllText(Path.Combine(src, "main", "welcome.txt"), "See you soon.\n");
        var result = Build(src, outDir, publish: true);
        Assert.Equal(1, result.rebuilt);
        Assert.Equal(2, result.publishedVersion);
        Assert.Equal(["main/welcome.ravel3d"], result.changed);

        string server = Path.Combine(outDir, "server", "android");
        string bundle = Path.Combine(server, "version2", "main", "welcome.ravel3d");
        Assert.True(File.Exists(bundle));
        long size = new FileInfo(bundle).Length;
        var info = new VersionInfo();
        info.SetData(File.ReadAllText(Path.Combine(server, "versionInfo.txt")));
        Assert.Equal((2, "1.1.2"), (info.resVersion, info.updateShowVersion));
        Assert.Equal([1, 2], info.upVersions);
        Assert.Equal(size, info.upVersionsSize[1]);
        Assert.Equal("android;1;1.0;1:0:0,2:" + size + ":0;1.1.2;", File.ReadAllText(Path.Combine(server, "versionInfo.txt")));

        var md5 = ResConst.VerToDic(File.ReadAllText(Path.Combine(server, "res_version_list2.txt")), 0, 1);
        var sizes = ResConst.VerToDic(File.ReadAllText(Path.Combine(server, "res_version_list2.txt")), 0, 2);
        Assert.Equal(Convert.ToHexString(MD5.HashData(File.ReadAllBytes(bundle))), md5["main/welcome.ravel3d"]);
        Assert.Equal(size.ToString(), sizes["main/welcome.ravel3d"]);
        var old = ResConst.VerToDic(File.ReadAllText(Path.Combine(server, "res_version_list1.txt")), 0, 1);
        Assert.Equal(["main/welcome.ravel3d"], ResConst.GetUpdate(old, md5));
    }

    [Fact]
    public void The_packaged_content_is_what_the_update_flow_reads()
    {
        string outDir = Path.Combine(_tmp, "pkg");
        Build(RepoContent(), outDir);
        string config = Path.Combine(outDir, "Resources", "ResConfig");
        string streaming = Path.Combine(outDir, "StreamingAssets", "android");
        var info = new VersionInfo();
        info.SetData(File.ReadAllText(Path.Combine(config, "versionInfo.txt")));
        Assert.Equal(1, info.resVersion);
        var packaged = ResConst.GetComFileList(File.ReadAllText(Path.Combine(config, "buildin_res_config.txt")));
        Assert.Contains("lua/lua.ravel3d", packaged);
        Assert.All(packaged, p => Assert.True(File.Exists(Path.Combine(streaming, p)), p));
        var sizes = ResConst.VerToDic(File.ReadAllText(Path.Combine(config, "res_version_list1.txt")), 0, 2);
        Assert.All(packaged, p => Assert.Equal(new FileInfo(Path.Combine(streaming, p)).Length.ToString(), sizes[p]));
        Assert.True(File.Exists(Path.Combine(outDir, "Resources", "main", "welcome.bytes")));
        Assert.Contains("roles/male_00", ResConst.GetComFileList(File.ReadAllText(Path.Combine(config, "preload_res.txt"))));
    }

    [Fact]
    public void A_damaged_bundle_is_refused_with_a_clear_error()
    {
        string outDir = Path.Combine(_tmp, "dmg");
        Build(RepoContent(), outDir);
        string file = Path.Combine(outDir, "bundles", "gui", "login.ravel3d");
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
        Assert.False(AssetBundle.TryLoadFromFile(file, out var bundle, out var error));
        Assert.Null(bundle);
        Assert.Contains("login.ravel3d", error);
        Assert.Contains("past the end of the file", error);
    }

    [Fact]
    public void The_bundle_loader_serves_the_built_content()
    {
        string outDir = Path.Combine(_tmp, "run");
        Build(RepoContent(), outDir);
        MainThreadQueue.BindToCurrentThread();
        string cache = Path.Combine(outDir, "StreamingAssets", "android") + "/";
        string oldCache = ResConst.localCacheURL, oldRoot = Lanternfolk.Engine.Assets.Resources.root;
        ResConst.localCacheURL = cache;
        Lanternfolk.Engine.Assets.Resources.root = Path.Combine(outDir, "Resources");
        AssetLoadMgr.useUpdate = true;
        try
        {
            var mgr = new AssetLoadMgr();
            Assert.Equal("LoginPanel", mgr.GetAsset<ObjectTemplate>("gui/login")!.root.name);
            Assert.Equal("Welcome to Lanternfolk.\n", mgr.GetAsset<TextAsset>("main/welcome")!.text);
            Assert.Equal(2, mgr.GetAsset<SpriteAtlas>("comatlas/common")!.spriteCount);
            Assert.Equal("DejaVuSans.ttf", mgr.GetAsset<Font>("font/main")!.ttfReference);
            mgr.GetAsset<Shader>("shader/shader", isPack: true);
            Assert.NotNull(mgr.GetAssetsAB("shader/shader")!.LoadAsset<Shader>("unlit"));

            AudioClip? clip = null;
            mgr.GetAssetAsync<AudioClip>("sound/ui/click", c => clip = c);
            EObject? scene = null;
            bool sceneDone = false;
            mgr.LoadUpdateScene("city_01", null, r => { scene = r; sceneDone = true; });
            var until = DateTime.UtcNow.AddSeconds(15);
            while ((clip is null || !sceneDone) && DateTime.UtcNow < until)
            {
                MainThreadQueue.Drain();
                mgr.Step();
                Thread.Sleep(1);
            }
            Assert.Equal(22050, clip!.frequency);
            Assert.IsType<AssetBundle>(scene);
            SceneManager.LoadScene("city_01");
            var camera = GameObject.Find("Main Camera")!.GetComponent<Camera>()!;
            Assert.Equal(50f, camera.fieldOfView);
            mgr.DestroyLastScene();
            Assert.Null(mgr.GetCite("scenes/city_01"));

            // The demo town: a scene description with its own meshes, materials, colliders, light, fog and sky.
            SceneLib.SceneComponentBinders.Register();
            bool townDone = false;
            EObject? town = null;
            mgr.LoadUpdateScene("demo_town", null, r => { town = r; townDone = true; });
            until = DateTime.UtcNow.AddSeconds(15);
            while (!townDone && DateTime.UtcNow < until)
            {
                MainThreadQueue.Drain();
                mgr.Step();
                Thread.Sleep(1);
            }
            Assert.IsType<AssetBundle>(town);
            Assert.NotNull(mgr.GetAssetsAB("scenes/demo_com/demo_com"));
            SceneManager.LoadScene("demo_town");
            Assert.True(FogSettings.fog);
            Assert.Equal(FogMode.Linear, FogSettings.fogMode);
            var walls = GameObject.Find("Scene/Terrain/Walls")!;
            Assert.True(walls.transform.childCount > 10);
            Assert.All(walls.GetComponentsInChildren<MeshRenderer>(), r => Assert.NotNull(r.sharedMaterial));
            Assert.NotNull(GameObject.Find("Scene/Terrain/demo_town_phy")!.GetComponent<MeshColliderComponent>()!.sharedMesh);
            Assert.NotNull(GameObject.Find("Scene/Terrain/demo_town_obstacle/7_gate"));
            Assert.NotNull(GameObject.Find("Main Camera")!.GetComponent<Skybox>()!.material);
            Assert.Single(GameObject.Find("FogRoot")!.GetComponentsInChildren<SceneLib.RegineFogSetting>());
            var follow = GameObject.Find("CameraRig")!.GetComponent<CoreScripts.SceneObjSmoothFollow>()!;
            Assert.Equal("Hero", follow.target!.name);
            mgr.DestroyLastScene();
        }
        finally
        {
            ResConst.localCacheURL = oldCache;
            Lanternfolk.Engine.Assets.Resources.root = oldRoot;
        }
    }

    [Fact]
    public void A_bundle_folder_leads_with_the_asset_named_after_it()
    {
        string src = Path.Combine(_tmp, "src"), outDir = Path.Combine(_tmp, "out");
        string folder = Path.Combine(src, "ui", "login.bundle");
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(RepoContent(), "comtextures", "white.png"), Path.Combine(folder, "bg.png"));
        File.Copy(Path.Combine(RepoContent(), "gui", "login.prefab"), Path.Combine(folder, "login.prefab"));
        File.Copy(Path.Combine(RepoContent(), "comtextures", "white.png"), Path.Combine(folder, "zz.png"));
        Build(src, outDir);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(outDir, ContentBuild.BundlesDir, "ui", "login.ravel3d"))!;
        try
        {
            Assert.Equal(["login.prefab", "bg.png", "zz.png"], bundle.GetAllAssetNames());
            Assert.Equal("LoginPanel", Assert.IsType<ObjectTemplate>(AssetLoadMgr.GetMainAsset(bundle)).root.name);
        }
        finally { bundle.Unload(true); }
    }

}

public sealed class ContentBuilderCommandLineTests
{
    [Theory]
    [InlineData(0, "--help")]
    [InlineData(2, "--bogus")]
    [InlineData(2, "--key", "1,2,3")]
    [InlineData(2, "--out")]
    [InlineData(1, "--source", "/nonexistent/content/folder", "--out", "/tmp/lf-cb-never")]
    public void The_command_line_answers_with_its_exit_code(int expected, params string[] args) =>
        Assert.Equal(expected, Lanternfolk.ContentBuilder.Program.Main(args));

    [Fact]
    public void Key_words_read_as_hex_or_decimal() =>
        Assert.Equal([0x10u, 16u, 0xFFFFFFFFu, 7u], Lanternfolk.ContentBuilder.Program.ParseKey("0x10, 16,0xFFFFFFFF,7"));
}
