using System.Diagnostics;
using System.Text.Json;

namespace Lanternfolk.Engine.Analytics;

/// <summary>
/// A small analytics recorder: the user is identified by a distinct id, events carry it, and
/// each event is written to the engine log as one JSON line ("Analytics: {...}"). Automatic
/// tracking turns application start, end, first install, scene views and crashes into events;
/// the engine's lifecycle reports them through the Notify methods.
/// </summary>
public sealed class AnalyticsService
{
    /// <summary>File in the data folder whose presence means the install event was recorded.</summary>
    public const string InstallMarkerFileName = "analytics-installed";

    public const string AppStartEvent = "app_start";
    public const string AppEndEvent = "app_end";
    public const string AppCrashEvent = "app_crash";
    public const string AppInstallEvent = "app_install";
    public const string AppViewScreenEvent = "app_view_screen";

    private static readonly Lazy<AnalyticsService> s_instance = new(() => new AnalyticsService(() => Application.persistentDataPath));

    private readonly Func<string> _dataFolder;
    private readonly Stopwatch _sinceStart = new();
    private bool _crashHooked;
    private bool _inForeground;

    /// <summary>The application's analytics service.</summary>
    public static AnalyticsService instance => s_instance.Value;

    public AnalyticsService(Func<string> dataFolder)
    {
        _dataFolder = dataFolder ?? throw new ArgumentNullException(nameof(dataFolder));
    }

    /// <summary>The identity every event carries; empty until <see cref="Identify"/>.</summary>
    public string distinctId { get; private set; } = "";

    public AutoTrackEvents autoTrack { get; private set; }

    /// <summary>Raised for every event recorded, on the thread that recorded it.</summary>
    public event Action<AnalyticsEvent>? EventRecorded;

    public void Identify(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        distinctId = id;
    }

    /// <summary>
    /// Switches automatic tracking on for the given events. Switching on start tracking records
    /// the start at once (the application is running); install tracking records the first start.
    /// </summary>
    public void EnableAutoTrack(AutoTrackEvents events)
    {
        var added = events & ~autoTrack;
        autoTrack |= events;
        if ((added & AutoTrackEvents.AppCrash) != 0 && !_crashHooked)
        {
            _crashHooked = true;
            AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        }
        if ((added & AutoTrackEvents.AppInstall) != 0) RecordInstallOnce();
        if ((added & AutoTrackEvents.AppStart) != 0 && !_inForeground) NotifyForeground(true);
    }

    public void DisableAutoTrack()
    {
        autoTrack = AutoTrackEvents.None;
        if (_crashHooked)
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
            _crashHooked = false;
        }
    }

    /// <summary>Records an event of the caller's own.</summary>
    public void Track(string eventName, IReadOnlyDictionary<string, object?>? properties = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        var e = new AnalyticsEvent(eventName, distinctId, DateTimeOffset.UtcNow,
            properties ?? new Dictionary<string, object?>());
        EngineLog.Info("Analytics: " + JsonSerializer.Serialize(new
        {
            @event = e.Name,
            distinct_id = e.DistinctId,
            time = e.Time.ToString("O"),
            properties = e.Properties,
        }));
        EventRecorded?.Invoke(e);
    }

    /// <summary>The application came to the foreground (true) or left it (false).</summary>
    public void NotifyForeground(bool foreground)
    {
        if (foreground == _inForeground) return;
        _inForeground = foreground;
        if (foreground)
        {
            _sinceStart.Restart();
            if ((autoTrack & AutoTrackEvents.AppStart) != 0) Track(AppStartEvent);
        }
        else
        {
            _sinceStart.Stop();
            if ((autoTrack & AutoTrackEvents.AppEnd) != 0)
                Track(AppEndEvent, new Dictionary<string, object?> { ["duration"] = Math.Round(_sinceStart.Elapsed.TotalSeconds, 3) });
        }
    }

    public void NotifyApplicationQuit() => NotifyForeground(false);

    public void NotifySceneShown(string sceneName, int buildIndex)
    {
        if ((autoTrack & AutoTrackEvents.AppViewScreen) != 0)
            Track(AppViewScreenEvent, new Dictionary<string, object?> { ["scene"] = sceneName, ["build_index"] = buildIndex });
    }

    private void RecordInstallOnce()
    {
        string folder = _dataFolder();
        string marker = Path.Combine(folder, InstallMarkerFileName);
        if (File.Exists(marker)) return;
        Track(AppInstallEvent);
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(marker, DateTimeOffset.UtcNow.ToString("O"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Analytics could not keep its install marker: " + e.Message);
        }
    }

    private void OnUnhandledException(object sender, UnhandledExceptionEventArgs args)
    {
        if ((autoTrack & AutoTrackEvents.AppCrash) == 0) return;
        var ex = args.ExceptionObject as Exception;
        Track(AppCrashEvent, new Dictionary<string, object?>
        {
            ["reason"] = ex is null ? args.ExceptionObject?.ToString() : ex.GetType().Name + ": " + ex.Message,
        });
    }
}
