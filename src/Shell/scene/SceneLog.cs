namespace LibVokPathFinding;

/// <summary>Error lines of the walk layer and the path finder.</summary>
internal static class SceneLog
{
    /// <summary>Receives the lines written on this thread as well (tests read them here).</summary>
    [ThreadStatic] internal static Action<string>? t_observer;

    /// <summary>Whether an error line would go anywhere; callers skip building it otherwise.</summary>
    public static bool errorEnabled => t_observer != null || GLogger.level > LogLevel.FATAL;

    public static void Error(string message)
    {
        t_observer?.Invoke(message);
        GLogger.LogError(message);
    }
}
