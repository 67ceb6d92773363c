using Lanternfolk.Shell.Resources;

namespace Lanternfolk.Shell.Tests.Resources;

/// <summary>Screen size is process-wide, so these run with the other resource tests, alone.</summary>
[Collection(BundleLoaderCollection.Name)]
public sealed class RenderTextureCreateMgrTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly (int w, int h) _screen = (Screen.width, Screen.height);

    public void Dispose()
    {
        Screen.SetDisplayMetrics(_screen.w, _screen.h);
        _host.Dispose();
    }

    [Theory]
    [InlineData(1920, 1080, 960, 540, 1280, 720)]
    [InlineData(1920, 1081, 960, 540, 1280, 720)]
    [InlineData(1001, 7, 500, 3, 667, 4)]
    public void Targets_are_sized_from_the_screen(int w, int h, int blurW, int blurH, int capW, int capH)
    {
        Screen.SetDisplayMetrics(w, h);
        var mgr = new GameObject("rt").AddComponent<RenderTextureCreateMgr>();
        Assert.Same(mgr, RenderTextureCreateMgr.instance);
        var blur = mgr.screenBlurRT!;
        Assert.Equal((blurW, blurH), (blur.width, blur.height));
        var cap = mgr.CreateScreenRT();
        Assert.Equal((capW, capH), (cap.width, cap.height));
        Assert.Same(cap, mgr.CreateScreenRT());
        foreach (var rt in new[] { blur, cap })
        {
            Assert.True(rt.IsCreated());
            Assert.Equal(24, rt.depth);
            Assert.Equal(RenderTextureFormat.ARGB32, rt.format);
            Assert.Equal(TextureWrapMode.Clamp, rt.wrapMode);
            Assert.Equal(FilterMode.Bilinear, rt.filterMode);
            Assert.Equal(HideFlags.HideAndDontSave, rt.hideFlags);
            Assert.Equal(rt.width * rt.height, rt.GetPixels().Length);
        }
        Lanternfolk.Engine.Objects.Object.DestroyImmediate(mgr.gameObject);
    }

    [Fact]
    public void Disposing_twice_is_harmless_and_asking_again_makes_a_new_target()
    {
        var mgr = new GameObject("rt").AddComponent<RenderTextureCreateMgr>();
        var first = mgr.CreateScreenRT();
        mgr.DisposeScreenRT();
        mgr.DisposeScreenRT();
        Assert.True(first.IsDestroyed);
        Assert.False(first.IsCreated());
        var second = mgr.CreateScreenRT();
        Assert.NotSame(first, second);
        Assert.True(second.IsCreated());
        Lanternfolk.Engine.Objects.Object.DestroyImmediate(mgr.gameObject);
    }

    [Fact]
    public void Destroying_the_component_destroys_its_targets_and_clears_the_instance()
    {
        var older = new GameObject("older").AddComponent<RenderTextureCreateMgr>();
        var mgr = new GameObject("rt").AddComponent<RenderTextureCreateMgr>();
        var blur = mgr.screenBlurRT!;
        var cap = mgr.CreateScreenRT();

        Lanternfolk.Engine.Objects.Object.Destroy(older.gameObject);
        _host.Step(0.02f);
        Assert.Same(mgr, RenderTextureCreateMgr.instance);

        Lanternfolk.Engine.Objects.Object.Destroy(mgr.gameObject);
        _host.Step(0.02f);
        Assert.True(blur.IsDestroyed);
        Assert.True(cap.IsDestroyed);
        Assert.Null(RenderTextureCreateMgr.instance);
    }

    [Fact]
    public void CreateRT_replaces_the_target_it_is_given()
    {
        var mgr = new GameObject("rt").AddComponent<RenderTextureCreateMgr>();
        var old = mgr.screenBlurRT!;
        var made = mgr.CreateRT(old, 64, 32, 24);
        Assert.True(old.IsDestroyed);
        Assert.Equal((64, 32), (made.width, made.height));
        Lanternfolk.Engine.Objects.Object.DestroyImmediate(made);
        Lanternfolk.Engine.Objects.Object.DestroyImmediate(mgr.gameObject);
    }
}
