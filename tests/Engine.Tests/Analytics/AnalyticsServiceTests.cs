using Lanternfolk.Engine.Analytics;

namespace Lanternfolk.Engine.Tests.Analytics;

[Collection(MainThreadCollection.Name)]
public sealed class AnalyticsServiceTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Automatic_tracking_records_install_once_start_and_end_with_the_identity()
    {
        var events = new List<AnalyticsEvent>();
        var svc = new AnalyticsService(() => _dir.Path);
        svc.EventRecorded += events.Add;
        svc.Identify("device-123");
        using (var log = new LogCapture())
        {
            svc.EnableAutoTrack(AutoTrackEvents.All);
            svc.NotifySceneShown("MainScene", 1);
            svc.NotifyForeground(false);
            Assert.Contains("[info] Analytics: {\"event\":\"app_install\",\"distinct_id\":\"device-123\"", log.Text);
        }
        Assert.Equal(["app_install", "app_start", "app_view_screen", "app_end"], events.Select(e => e.Name));
        Assert.All(events, e => Assert.Equal("device-123", e.DistinctId));
        Assert.Equal("MainScene", events[2].Properties["scene"]);
        Assert.IsType<double>(events[3].Properties["duration"]);

        var again = new List<string>();
        var second = new AnalyticsService(() => _dir.Path);
        second.EventRecorded += e => again.Add(e.Name);
        second.EnableAutoTrack(AutoTrackEvents.All);
        Assert.Equal(["app_start"], again);
    }

    [Fact]
    public void Without_automatic_tracking_only_own_events_are_recorded()
    {
        var names = new List<string>();
        var svc = new AnalyticsService(() => _dir.Path);
        svc.EventRecorded += e => names.Add(e.Name);
        svc.NotifyForeground(true);
        svc.NotifySceneShown("MainScene", 1);
        svc.Track("level_up", new Dictionary<string, object?> { ["level"] = 3 });
        Assert.Equal(["level_up"], names);
        Assert.False(File.Exists(Path.Combine(_dir.Path, AnalyticsService.InstallMarkerFileName)));
    }
}
