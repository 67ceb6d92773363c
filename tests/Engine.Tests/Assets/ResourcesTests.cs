namespace Lanternfolk.Engine.Tests.Assets;

[Collection(MainThreadCollection.Name)]
public sealed class ResourcesTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly string _previousRoot = Resources.root;

    public ResourcesTests()
    {
        Threading.MainThreadQueue.BindToCurrentThread();
        Directory.CreateDirectory(_dir.File("Main"));
        File.WriteAllText(_dir.File("Main/Notice.txt"), "built in");
        File.WriteAllBytes(_dir.File("Main/logo.png"), AssetFixtures.Png(4, 2, new Color(0, 1, 0, 1)));
        File.WriteAllBytes(_dir.File("Main/logo.bytes"), [1, 2, 3]);
        Resources.root = _dir.Path;
    }

    public void Dispose()
    {
        Resources.root = _previousRoot;
        _dir.Dispose();
    }

    [Fact]
    public void A_path_without_extension_loads_case_insensitively_and_once()
    {
        var a = Resources.Load<TextAsset>("main/notice")!;
        Assert.Equal("built in", a.text);
        Assert.Same(a, Resources.Load<TextAsset>("MAIN/Notice"));
        Assert.Null(Resources.Load<Texture2D>("main/notice"));
        Assert.Null(Resources.Load("main/nothing"));
    }

    [Fact]
    public void An_unforeseen_fault_in_a_background_load_completes_the_request_with_nothing()
    {
        using var log = new LogCapture();
        AssetWorkerFault.hook.Value = _ => throw new NullReferenceException("worker broke");
        ResourceRequest request;
        try { request = Resources.LoadAsync<TextAsset>("main/notice"); }
        finally { AssetWorkerFault.hook.Value = null; }
        MainThreadPump.Until(() => request.isDone, 5000);
        Assert.Null(request.asset);
        Assert.Contains("worker broke", log.Text);
    }

    [Theory]
    [InlineData("logo.png", true)]
    [InlineData("outside-relative", false)]
    [InlineData("outside-absolute", false)]
    public void An_atlas_texture_is_read_only_from_the_atlas_folder(string texture, bool loads)
    {
        using var outside = new TempFolder();
        File.WriteAllBytes(outside.File("o.png"), AssetFixtures.Png(4, 2, new Color(1, 0, 0, 1)));
        string name = texture switch
        {
            "outside-relative" => Path.GetRelativePath(_dir.File("Main"), outside.File("o.png")),
            "outside-absolute" => outside.File("o.png"),
            _ => texture,
        };
        File.WriteAllText(_dir.File("Main/atlas_t.asset"),
            "{\"kind\":\"atlas\",\"texture\":" + System.Text.Json.JsonSerializer.Serialize(name) + ",\"sprites\":[{\"name\":\"a\",\"rect\":[0,0,2,2]}]}");
        Resources.Refresh();
        using var log = new LogCapture();
        var atlas = Resources.Load<SpriteAtlas>("main/atlas_t");
        Assert.Equal(loads, atlas is not null);
        if (!loads) Assert.Contains("outside its folder", log.Text);
    }

    [Fact]
    public void The_asked_type_picks_between_files_of_one_path()
    {
        Assert.Equal(4, Resources.Load<Texture2D>("main/logo")!.width);
        Assert.Equal([1, 2, 3], Resources.Load<TextAsset>("main/logo")!.bytes);
    }

    [Fact]
    public void Unloading_an_asset_makes_the_next_load_read_the_file_again()
    {
        var a = Resources.Load<TextAsset>("main/notice")!;
        Resources.UnloadAsset(a);
        Assert.True(a.IsDestroyed);
        var b = Resources.Load<TextAsset>("main/notice")!;
        Assert.NotSame(a, b);
        Assert.False(b.IsDestroyed);
    }

    [Fact]
    public void An_asynchronous_load_completes_on_the_main_thread()
    {
        var request = Resources.LoadAsync<Texture2D>("main/logo");
        var missing = Resources.LoadAsync<Texture2D>("main/none");
        MainThreadPump.Until(() => request.isDone && missing.isDone);
        Assert.Equal(2, ((Texture2D)request.asset!).height);
        Assert.Null(missing.asset);
        Assert.Same(request.asset, Resources.Load<Texture2D>("main/logo"));
    }

    [Fact]
    public void Unused_assets_are_forgotten_by_a_sweep()
    {
        LoadAndDrop();
        Assert.True(Resources.cachedCount >= 1);
        Assert.True(Resources.UnloadUnusedAssets().isDone);
        Assert.Equal(0, Resources.cachedCount);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void LoadAndDrop() => Assert.NotNull(Resources.Load<TextAsset>("main/notice"));
}
