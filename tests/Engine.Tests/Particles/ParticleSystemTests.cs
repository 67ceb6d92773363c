using Lanternfolk.Engine.Particles;
using Lanternfolk.Engine.Rendering.Headless;

namespace Lanternfolk.Engine.Tests.Particles;

[Collection("Engine")]
public sealed class ParticleSystemTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend(64, 64, rasterize: false));

    public void Dispose() => _host.Dispose();

    private static ParticleSystem Make(GameObject go, bool loop, float duration, float lifetime)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.loop = loop; ps.main.duration = duration; ps.main.startLifetime = lifetime;
        return ps;
    }

    [Fact]
    public void A_system_plays_on_awake_and_a_one_shot_stops_after_delay_plus_the_longer_of_duration_and_lifetime()
    {
        var ps = Make(new GameObject("fx"), false, 1f, 2f);
        ps.main.startDelay = 0.5f;
        Assert.True(ps.isPlaying);
        _host.Step(0.1f, 24);               // 2.4 s
        Assert.True(ps.isPlaying);
        _host.Step(0.1f, 2);                // 2.6 s
        Assert.True(ps.isStopped);
        Assert.Equal(0f, ps.time);
    }

    [Fact]
    public void A_looping_system_wraps_its_time_within_the_cycle()
    {
        var ps = Make(new GameObject("fx"), true, 1f, 1f);
        _host.Step(0.1f, 25);
        Assert.True(ps.isPlaying);
        Assert.InRange(ps.time, 0.4f, 0.6f);
    }

    [Fact]
    public void Play_pause_and_stop_reach_the_systems_below_with_children()
    {
        var root = new GameObject("fx");
        var child = new GameObject("spark");
        child.transform.SetParent(root.transform, false);
        var a = Make(root, true, 5f, 1f);
        var b = Make(child, true, 5f, 1f);
        _host.Step(0.1f, 3);
        a.Pause();
        Assert.True(a.isPaused && b.isPaused);
        float t = b.time;
        _host.Step(0.1f, 3);
        Assert.Equal(t, b.time);
        a.Play(withChildren: false);
        Assert.True(a.isPlaying);
        Assert.True(b.isPaused);
        a.Stop();
        Assert.True(a.isStopped && b.isStopped);
        Assert.Equal(0f, b.time);
    }

    [Fact]
    public void A_copy_has_its_own_settings()
    {
        var ps = Make(new GameObject("fx"), false, 1f, 2f);
        var copy = Object.Instantiate(ps.gameObject).GetComponent<ParticleSystem>()!;
        copy.main.startSize = 9f;
        Assert.Equal(1f, ps.main.startSize);
        Assert.Equal(2f, copy.main.startLifetime);
    }
}
