using Lanternfolk.Engine.Analytics;

namespace Lanternfolk.Engine.Tests.Analytics;

[Collection("Engine")]
public sealed class AnalyticsAPITests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly EngineHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void The_component_turns_engine_notices_into_automatic_events()
    {
        var names = new List<string>();
        var service = new AnalyticsService(() => _dir.Path);
        service.EventRecorded += e => names.Add(e.Name + ":" + e.DistinctId + (e.Properties.TryGetValue("scene", out var sc) ? ":" + sc : ""));
        SceneManager.RegisterScene("AnalyticsScene", _ => { });

        var api = new GameObject("analytics").AddComponent<AnalyticsAPI>();
        Object.DontDestroyOnLoad(api.gameObject);
        api.service = service;
        api.Identify("dev-1");
        api.EnableAutoTrack(AutoTrackEvents.All);
        _host.Step(0.016f);
        SceneManager.LoadScene("AnalyticsScene");
        for (int i = 0; i < 3; i++) _host.Step(0.016f);
        _host.SendQuitNotices();

        Assert.Equal(["app_install:dev-1", "app_start:dev-1", "app_view_screen:dev-1:AnalyticsScene", "app_end:dev-1"], names);
    }
}
