/*
 * Checks how effects registered for a camera are ordered, filtered and dropped when that camera
 * has drawn a frame. Tests register Recorder effects through AddPostRenderEffect, step the host
 * and compare the labels collected in s_ran. The registrations sit in the static
 * CameraPostRenderEffect.handlers, which the dispatchers on different cameras share. StartFresh
 * therefore runs before and after each test, and the constructor also empties s_ran.
 */
using Lanternfolk.Engine.Rendering.Headless;
using Lanternfolk.Shell.Core;
using Lanternfolk.Shell.Effects;

namespace Lanternfolk.Shell.Tests.Effects;

[Collection(EffectsCollection.Name)]
public sealed class PostRenderDispatchTests : IDisposable
{
    private readonly EngineHost _host;
    /// <summary>
    /// Static because the nested Recorder has no reference to the test object. It outlives a single
    /// test, so the constructor has to clear it.
    /// </summary>
    private static readonly List<string> s_ran = new();

    public PostRenderDispatchTests()
    {
        ShellRuntime.StartFresh();
        _host = new EngineHost(new HeadlessBackend(32, 32, rasterize: false));
        s_ran.Clear();
    }

    public void Dispose()
    {
        _host.Dispose();
        ShellRuntime.StartFresh();
    }

    /// <summary>An effect that writes its name down when it runs.</summary>
    private sealed class Recorder : PostRenderEffectBase
    {
        public string label = "";
        protected override void DoPostRender() => s_ran.Add(label);
    }

    private static Camera NewCamera(string name) => new GameObject(name).AddComponent<Camera>();

    /// <summary>
    /// Each effect gets its own object, so destroying that object removes just the one effect.
    /// </summary>
    private static Recorder Effect(string label)
    {
        var r = new GameObject("fx " + label).AddComponent<Recorder>();
        r.label = label;
        return r;
    }

    /// <summary>
    /// In the last row x, a, b, z, y register with 10, 3, 3, 0, 10. Priority 0 runs first, then a
    /// and b in the order they registered, then x and y.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 0, 10 }, new[] { "p3", "p0", "p10" }, new[] { "p0", "p3", "p10" })]
    [InlineData(new[] { 5, 5, 5 }, new[] { "a", "b", "c" }, new[] { "a", "b", "c" })]
    [InlineData(new[] { 10, 3, 3, 0, 10 }, new[] { "x", "a", "b", "z", "y" }, new[] { "z", "a", "b", "x", "y" })]
    public void After_a_frame_effects_run_from_the_lowest_priority_and_equal_priorities_oldest_first(int[] priorities, string[] labels, string[] expected)
    {
        var cam = NewCamera("cam");
        for (int i = 0; i < priorities.Length; i++)
            Effect(labels[i]).AddPostRenderEffect(cam, (PostRenderPriority)priorities[i]);
        _host.Step(0.02f);
        Assert.Equal(expected, s_ran);
        // The list itself keeps the highest priority at the front.
        var order = CameraPostRenderEffect.handlers.Select(h => (int)h.postRenderPriority).ToList();
        // Only the numbers are compared, here 10, 10, 3, 3, 0 for the last row; the order of equal
        // entries inside the list is not checked.
        Assert.Equal(order.OrderByDescending(p => p), order);
    }

    [Fact]
    public void A_handler_of_another_camera_is_skipped_and_kept()
    {
        var a = NewCamera("a");
        var b = NewCamera("b");
        // A disabled camera draws no frame, so its effect must wait without losing its
        // registration.
        b.enabled = false;
        Effect("on-a").AddPostRenderEffect(a, PostRenderPriority.GrabPass);
        Effect("on-b").AddPostRenderEffect(b, PostRenderPriority.CloseUpEffect);
        _host.Step(0.02f, 2);
        Assert.Equal(["on-a", "on-a"], s_ran);
        Assert.Contains(CameraPostRenderEffect.handlers, h => h.postRenderCamera == b);
        b.enabled = true;
        s_ran.Clear();
        _host.Step(0.02f);
        // Two cameras draw and each runs just its own effect. If each ran the whole list there
        // would be four entries. The order of the cameras is left open.
        Assert.Equal(2, s_ran.Count);
        Assert.Contains("on-b", s_ran);
    }

    [Fact]
    public void A_disabled_effect_is_not_run_and_a_destroyed_one_is_dropped()
    {
        var cam = NewCamera("cam");
        var off = Effect("off");
        var gone = Effect("gone");
        off.AddPostRenderEffect(cam, PostRenderPriority.ScreenFlip);
        gone.AddPostRenderEffect(cam, PostRenderPriority.ScreenFlip);
        Effect("live").AddPostRenderEffect(cam, PostRenderPriority.ScreenFlip);
        off.enabled = false;
        // Immediate destruction, so the effect is already gone when the frame is dispatched.
        Lanternfolk.Engine.Objects.Object.DestroyImmediate(gone.gameObject);
        _host.Step(0.02f);
        Assert.Equal(["live"], s_ran);
        // The disabled effect and the live one remain; being switched off does not cost a
        // registration.
        Assert.Equal(2, CameraPostRenderEffect.handlers.Count);
    }

    [Fact]
    public void Removing_drops_one_registration_and_registering_twice_runs_twice()
    {
        var cam = NewCamera("cam");
        var e = Effect("e");
        e.AddPostRenderEffect(cam, PostRenderPriority.GuideMaskEffect);
        e.AddPostRenderEffect(cam, PostRenderPriority.GuideMaskEffect);
        _host.Step(0.02f);
        Assert.Equal(["e", "e"], s_ran);
        // Takes out one of the two equal entries, so the effect still runs once per frame.
        e.DelPostRenderEffect();
        s_ran.Clear();
        _host.Step(0.02f);
        Assert.Equal(["e"], s_ran);
    }

    [Fact]
    public void Registering_adds_a_dispatcher_once_and_the_last_dispatcher_gone_forgets_every_registration()
    {
        var a = NewCamera("a");
        var b = NewCamera("b");
        Effect("1").AddPostRenderEffect(a, PostRenderPriority.GrabPass);
        Effect("2").AddPostRenderEffect(a, PostRenderPriority.GrabPass);
        Effect("3").AddPostRenderEffect(b, PostRenderPriority.GrabPass);
        Assert.Single(a.GetComponents<CameraPostRenderEffect>());
        // The count is of dispatchers, not effects: three registrations on two cameras give 2.
        Assert.Equal(2, CameraPostRenderEffect.instanceCount);
        Assert.Same(a, a.GetComponent<CameraPostRenderEffect>()!.cachePostRenderCamera);

        Lanternfolk.Engine.Objects.Object.DestroyImmediate(a.GetComponent<CameraPostRenderEffect>());
        Assert.Equal(1, CameraPostRenderEffect.instanceCount);
        // The two registrations for camera a stay although its dispatcher is gone; the list is
        // emptied only when the count reaches zero.
        Assert.Equal(3, CameraPostRenderEffect.handlers.Count);
        Lanternfolk.Engine.Objects.Object.DestroyImmediate(b.GetComponent<CameraPostRenderEffect>());
        Assert.Equal(0, CameraPostRenderEffect.instanceCount);
        Assert.Empty(CameraPostRenderEffect.handlers);
    }

    [Fact]
    public void A_fresh_run_starts_with_no_registrations()
    {
        Effect("old").AddPostRenderEffect(NewCamera("cam"), PostRenderPriority.GrabPass);
        // Makes sure there is something to forget, or the empty list below would prove nothing.
        Assert.NotEmpty(CameraPostRenderEffect.handlers);
        ShellRuntime.StartFresh();
        Assert.Empty(CameraPostRenderEffect.handlers);
        Assert.Equal(0, CameraPostRenderEffect.instanceCount);
    }
}
