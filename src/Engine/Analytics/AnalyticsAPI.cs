namespace Lanternfolk.Engine.Analytics;

/// <summary>
/// The analytics component: the scene-side face of <see cref="AnalyticsService"/>. It passes
/// identify, automatic tracking and own events to the service, and turns the engine's pause,
/// quit and scene-loaded notices into the automatic events.
/// </summary>
public sealed class AnalyticsAPI : MonoBehaviour
{
    private AnalyticsService _service = AnalyticsService.instance;

    /// <summary>The service this component reports to (the application's one unless replaced).</summary>
    public AnalyticsService service
    {
        get => _service;
        set => _service = value ?? throw new ArgumentNullException(nameof(value));
    }

    public void Identify(string distinctId) => _service.Identify(distinctId);

    public void EnableAutoTrack(AutoTrackEvents events) => _service.EnableAutoTrack(events);

    public void Track(string eventName, IReadOnlyDictionary<string, object?>? properties = null) => _service.Track(eventName, properties);

    protected override void OnApplicationPause(bool pauseStatus) => _service.NotifyForeground(!pauseStatus);

    protected override void OnApplicationQuit() => _service.NotifyApplicationQuit();

    protected override void OnLevelWasLoaded(int level) => _service.NotifySceneShown(SceneManager.GetActiveScene().name, level);
}
